/*
 * Drives the voice screen by taps and stepped frames through a VoiceHarness, then checks its
 * state, labels, files and log. The record button is a toggle: one tap starts, the next ends and
 * keeps the answer. FakeMicrophone hands back a tone as long as its Seconds says, whatever time
 * was stepped, so clip length and recording time are set apart. The first class shares one ready
 * harness per test, while the second builds its own, because a missing or failing microphone must
 * be in place before the screen opens.
 */
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;
using Tunelark.SceneDescriptions;
using Tunelark.Voice;
using State = Tunelark.Voice.RecordAndSerializeAudio.State;

namespace Tunelark.Tests.Voice;

/// <summary>The voice screen's flows: record, keep, play back, stop by itself, and without a microphone.</summary>
public sealed class VoiceRecorderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test begins with an empty
    /// collection 0.
    /// </summary>
    readonly VoiceHarness _v = new();

    public void Dispose() => _v.Dispose();

    [Fact]
    public void A_recording_is_kept_as_a_wav_with_the_prompt_shown_and_plays_back_with_it()
    {
        // Read before recording begins, since the prompt is changed while the recording runs.
        var asked = _v.Prompt;
        _v.Tap(VoiceScene.RECORD_BUTTON);
        Assert.Equal(State.Recording, _v.Voice._State);
        // The values are the device, looping, the longest clip in seconds and the sample rate, as
        // FakeMicrophone.Start received them.
        Assert.Equal(("Test microphone", true, 10, 44100), _v.Mic.Started);
        Assert.False(_v.Voice._PlayButton.interactable);
        Assert.Equal(RecordAndSerializeAudio.END_REC_LABEL, _v.Voice._RecordButtonLabel!.text);
        _v.Tap(VoiceScene.RANDOMIZE_BUTTON); // the answer belongs to the question shown when it began

        _v.Tap(VoiceScene.RECORD_BUTTON);

        Assert.Equal((State.Idle, RecordAndSerializeAudio.REC_LABEL), (_v.Voice._State, _v.Voice._RecordButtonLabel!.text));
        var wav = AudioClipDecoder.Load(_v.ClipFile(0, 0), 44100);
        // The same tone the microphone gave: 0.5 s at 44100 Hz is 22050 samples.
        var tone = FakeMicrophone.Tone(44100, 0.5f);
        Assert.Equal((1, tone.Length), (wav.channels, wav.samples));
        var samples = wav.GetData();
        // The file holds 16-bit samples, whose step is 1/32768 or about 0.00003, so the tolerance
        // of 0.0001 allows roughly three steps of rounding.
        for (var i = 0; i < tone.Length; i++) Assert.Equal(tone[i], samples[i], 1e-4f);
        var entry = Assert.Single(_v.Voice._ClipPromptPairs);
        Assert.Equal(("Voice Prompts/0/AudioRecording_Recording_0.wav", asked), (entry._ClipPath, entry._Prompt));
        // Saved at once, so a crash does not lose it.
        Assert.Contains("\"_Prompt\": \"" + asked + "\"", File.ReadAllText(_v.CollectionFile(0)));
        Assert.True(File.Exists(Path.Combine(_v.AppData, RecordAndSerializeAudio.DB_INFO_FILE)));
        Assert.Equal("Collection 0 · 1 answer", _v.Voice._CollectionText!.text);

        // Playing must bring back the prompt stored with the answer, whichever one this tap leaves
        // on the screen.
        _v.Tap(VoiceScene.RANDOMIZE_BUTTON);
        _v.Tap(VoiceScene.PLAY_BUTTON);
        Assert.Equal((State.Playing, asked), (_v.Voice._State, _v.Prompt));
        Assert.Same(entry._Clip, _v.Voice._AudioSource.clip);
        Assert.True(_v.Voice._AudioSource.isPlaying);
        Assert.False(_v.CanRecord);
        // One frame of 1/60 s is about 0.033 of a 0.5 s clip, so the range accepts a few frames
        // after the tap but not an empty ring.
        Assert.InRange(_v.Voice._PlaybackRadial.fillAmount, 0.01f, 0.5f);

        _v.StepSeconds(0.5f);
        Assert.Equal((State.Idle, 0f, true), (_v.Voice._State, _v.Voice._PlaybackRadial.fillAmount, _v.CanRecord));
    }

    [Fact]
    public void Recording_stops_by_itself_after_the_longest_clip_and_the_ring_then_reads_0()
    {
        // Five seconds of the ten allowed should fill about half the ring.
        _v.Tap(VoiceScene.RECORD_BUTTON);
        _v.StepSeconds(5f);
        Assert.InRange(_v.Voice._RecordRadial.fillAmount, 0.45f, 0.55f);
        Assert.Equal("0:05 / 0:10", _v.Voice._TimeText!.text);

        // StepSeconds rounds up and adds a frame, so the two calls together pass the ten second
        // limit without a second tap on record.
        _v.StepSeconds(5f);

        Assert.Equal((State.Idle, 0f), (_v.Voice._State, _v.Voice._RecordRadial.fillAmount));
        Assert.False(_v.Mic.Recording);
        Assert.Single(_v.Voice._ClipPromptPairs);
        Assert.Contains("Recording stopped.", Debug.Lines);
    }

    [Fact]
    public void Nothing_recorded_keeps_nothing_and_says_so()
    {
        // Zero seconds makes the tone an empty array, so the microphone returns a clip without
        // samples rather than null.
        _v.Mic.Seconds = 0;
        _v.Tap(VoiceScene.RECORD_BUTTON);
        _v.Tap(VoiceScene.RECORD_BUTTON);

        Assert.Empty(_v.Voice._ClipPromptPairs);
        Assert.Equal("Nothing was recorded, so nothing was kept.", _v.Status);
    }

    [Fact]
    public void Play_with_an_empty_collection_does_nothing()
    {
        _v.Tap(VoiceScene.PLAY_BUTTON);
        Assert.Equal(State.Idle, _v.Voice._State);
        // A state that changed and went back to Idle would escape the check above, but it would
        // leave a line in the log.
        Assert.DoesNotContain(Debug.Lines, l => l.StartsWith("State: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_prompt_list_gives_a_message_not_a_crash()
    {
        // Emptied after the screen has opened, so a prompt is already showing and must stay when
        // none can be chosen.
        _v.Voice._PromptQuestions.Clear();
        var before = _v.Prompt;

        _v.Tap(VoiceScene.RANDOMIZE_BUTTON);

        Assert.Equal("There are no prompt questions to choose from.", _v.Status);
        Assert.Equal(before, _v.Prompt);
    }

    [Fact]
    public void The_prompt_is_one_of_the_questions_and_each_can_come_up()
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            // Called directly instead of through the button, so 200 draws need no frames.
            _v.Voice.RandomizePrompt();
            Assert.Equal(VoiceScene.Questions[_v.Voice._CurrentPromptIndex], _v.Prompt);
            seen.Add(_v.Prompt);
        }
        // The set holds distinct texts, so equal counts also require that no two questions are
        // alike.
        Assert.Equal(VoiceScene.Questions.Length, seen.Count);
    }

    [Fact]
    public void Names_of_recordings_follow_the_prefix_and_the_number()
    {
        Assert.Equal("AudioRecording_Recording_5.wav", _v.Voice.GetRecordingName(5));
    }
}

/// <summary>Without a microphone the record button is off and the screen says why; playing still works.</summary>
public sealed class VoiceWithoutMicrophoneTests
{
    [Fact]
    public void No_microphone_found_at_start_turns_recording_off_with_a_message()
    {
        // Missing is what Probe returns; both it and the empty device list are set before the
        // harness opens the screen.
        using var v = new VoiceHarness(new FakeMicrophone { Names = Array.Empty<string>(), Missing = "No microphone available" });

        Assert.False(v.CanRecord);
        Assert.StartsWith("No microphone available: recording is off.", v.Status);
        v.Tap(VoiceScene.RECORD_BUTTON);
        Assert.Equal(State.Idle, v.Voice._State);
        Assert.Null(v.Voice.InputDevice);
        // Returning to Idle (as after playing) must not switch it back on.
        v.Voice.SetState(State.Idle);
        Assert.False(v.CanRecord);
    }

    /// <summary>
    /// Missing is not set, so the probe finds no problem and recording starts out enabled; the
    /// failure appears only when Start returns false.
    /// </summary>
    [Fact]
    public void A_microphone_that_fails_when_recording_starts_turns_recording_off_too()
    {
        using var v = new VoiceHarness(new FakeMicrophone { FailStart = true });
        Assert.True(v.CanRecord);

        v.Tap(VoiceScene.RECORD_BUTTON);

        Assert.Equal((State.Idle, false), (v.Voice._State, v.CanRecord));
        Assert.StartsWith("No microphone available: recording is off.", v.Status);
        // Only recording is turned off; play must stay available for answers already kept.
        Assert.True(v.Voice._PlayButton.interactable);
    }
}
