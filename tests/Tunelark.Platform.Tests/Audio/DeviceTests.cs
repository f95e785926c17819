/*
 * Exercises the audio engine's output device and the microphone from start to shutdown: lockstep,
 * real-time, opened later, missing, failed and removed. Most tests start a device, run frames with
 * Frames or FramesUntil so that queued work and per-frame checks happen, and judge progress by
 * dspSampleClock. Those that capture shut the engine down first and only then read the WAV back.
 * Runtime.Options, AudioEngine, Microphone and Debug.Lines are static state, so a test that needs
 * a certain driver or microphone source sets it before the call that opens one.
 */
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Tests.Scenes;
using Tunelark.Tests.Shared;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>
/// xUnit runs the tests of one collection one after another, which they need because they share the
/// static engine and options.
/// </summary>
[Collection(SdlCollection.Name)]
public class DeviceTests : EngineTest
{
    /// <summary>A source looping a constant 0.5, which the WAV holds as 16383.</summary>
    static void PlayHalfScale()
    {
        var s = new Tunelark.Platform.Scenes.Node("s").AddComponent<AudioSource>();
        // 96000 values over 2 channels are 48000 frames, one second at 48 kHz, so any longer
        // render depends on the loop.
        s.clip = new AudioClip("dc", Enumerable.Repeat(0.5f, 96000).ToArray(), 2, 48000);
        s.loop = true;
        // The play takes effect at the end of a frame, so callers must run at least one frame
        // before they expect sound.
        s.Play();
    }

    [Fact]
    public void Lockstep_renders_exactly_the_frames_asked_and_captures_a_wav()
    {
        var path = Path.Combine(Path.GetTempPath(), "tunelark-capture-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            AudioEngine.StartDevice(lockstep: true, capturePath: path);
            Assert.Equal("lockstep", AudioEngine.DeviceName);
            PlayHalfScale();
            // 60 steps of 800 frames make 48000, exactly one second on the clock.
            for (var i = 0; i < 60; i++)
            {
                // Running the frame before the render lets the queued play start before the first
                // buffer is drawn.
                Frames(1);
                AudioEngine.RenderLockstep(800);
            }
            Assert.Equal(48000, AudioEngine.dspSampleClock);
            AudioEngine.Shutdown();
            var b = File.ReadAllBytes(path);
            // A 44-byte header, then 48000 frames of 2 channels at 2 bytes each: 192044 bytes.
            Assert.Equal(44 + 48000 * 4, b.Length);
            // Offset 40 holds the data chunk's length, which must match the bytes that follow the
            // header.
            Assert.Equal(48000u * 4, BitConverter.ToUInt32(b, 40));
            Assert.Equal(16383, BitConverter.ToInt16(b, b.Length - 2));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_capture_on_a_real_device_holds_what_the_device_played_and_no_disk_call_runs_on_the_audio_thread()
    {
        var path = Path.Combine(Path.GetTempPath(), "tunelark-capture-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // SDL's dummy driver needs no sound card, yet pulls buffers from its own thread as a
            // real device would.
            Runtime.Options.AudioDriver = "dummy";
            AudioEngine.StartDevice(lockstep: false, capturePath: path);
            Assert.StartsWith("sdl", AudioEngine.DeviceName);
            PlayHalfScale();
            // Every frame's checks run: one tripped on the audio thread would throw here.
            FramesUntil(() => AudioEngine.dspSampleClock > 48000 / 2, "the device did not play half a second");
            AudioEngine.Shutdown();

            // Read after the shutdown, when nothing pulls audio any more; a value taken earlier
            // could lag behind what the file holds.
            var played = AudioEngine.dspSampleClock;
            var b = File.ReadAllBytes(path);
            var frames = (b.Length - 44) / 4;
            Assert.Equal((uint)(frames * 4), BitConverter.ToUInt32(b, 40));
            // The division above drops a remainder, so this makes sure the file does not end
            // inside a frame.
            Assert.Equal(0, (b.Length - 44) % 4);
            // All of it, from the first buffer on: the limiter's latency in silence, then the source.
            Assert.Equal(played, frames);
            Assert.Equal(16383, BitConverter.ToInt16(b, b.Length - 2));
            Assert.DoesNotContain(Debug.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_device_asked_to_open_later_pulls_nothing_until_it_opens_then_plays_and_captures_from_its_first_buffer()
    {
        var path = Path.Combine(Path.GetTempPath(), "tunelark-capture-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            Runtime.Options.AudioDriver = "dummy";
            AudioEngine.StartDevice(lockstep: false, capturePath: path, openLater: true);
            PlayHalfScale();
            // Leaves time for a device opened too early to pull audio, without which a clock of 0
            // would prove little.
            Thread.Sleep(100);
            Frames(3);
            Assert.Equal("offline", AudioEngine.DeviceName);
            Assert.Equal(0, AudioEngine.dspSampleClock);
            // Until it opens, nothing else may render the graph either.
            Assert.Throws<InvalidOperationException>(() => AudioEngine.Render(16));

            AudioEngine.OpenPendingDevice();
            AudioEngine.OpenPendingDevice(); // a second call opens nothing more
            Assert.StartsWith("sdl", AudioEngine.DeviceName);
            FramesUntil(() => AudioEngine.dspSampleClock > 48000 / 4, "the late device did not play");
            AudioEngine.Shutdown();

            var b = File.ReadAllBytes(path);
            Assert.Equal(AudioEngine.dspSampleClock, (b.Length - 44) / 4);
            Assert.Equal(16383, BitConverter.ToInt16(b, b.Length - 2));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_device_left_to_open_later_and_never_opened_shuts_down_cleanly()
    {
        Runtime.Options.AudioDriver = "dummy";
        AudioEngine.StartDevice(lockstep: false, capturePath: null, openLater: true);
        AudioEngine.Shutdown();
        // The shutdown must drop the pending request, so this late call finds nothing to open.
        AudioEngine.OpenPendingDevice();
        Assert.Equal("offline", AudioEngine.DeviceName);
    }

    /// <summary>A filter that writes each buffer straight to a file.</summary>
    sealed class DiskOnTheAudioThread(Stream file) : IAudioFilter
    {
        /// <summary>
        /// Leaves the audio untouched; the write matters only because the engine calls it from the
        /// audio thread.
        /// </summary>
        public void OnAudioFilterRead(float[] data, int offset, int count, int channels) => file.Write(new byte[4]);
    }

    [Fact]
    public void A_disk_call_on_the_audio_thread_stops_the_run_at_the_next_frame()
    {
        var path = Path.Combine(Path.GetTempPath(), "tunelark-disk-" + Guid.NewGuid().ToString("N"));
        using var file = new Tunelark.Platform.Audio.Writing.CheckedFileStream(path);
        try
        {
            Runtime.Options.AudioDriver = "dummy";
            AudioEngine.StartDevice(lockstep: false, capturePath: null);
            AudioEngine.AddFinalMixCallback(new DiskOnTheAudioThread(file));

            // The condition never holds, so the loop ends only by the exception or by running out
            // of time.
            var stopped = Assert.Throws<WrongThreadException>(() => FramesUntil(() => false, "no check tripped"));
            Assert.Contains("A disk call runs on thread", stopped.Message);
            // The check trips before the write, so none of the four bytes reaches the file.
            Assert.Equal(0, new FileInfo(path).Length);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Without_a_sound_card_the_device_falls_back_and_the_clock_still_runs()
    {
        // On machines without a sound card this ends on SDL's dummy driver or the null device; either pulls audio.
        AudioEngine.StartDevice(lockstep: false, capturePath: null);
        var start = AudioEngine.dspSampleClock;
        Thread.Sleep(300);
        Frames(1);
        // 4800 frames are 100 ms at 48 kHz, a third of the time slept, which leaves room for a
        // slow start.
        Assert.True(AudioEngine.dspSampleClock - start > 4800, AudioEngine.DeviceName + " did not pull audio");
    }

    [Fact]
    public void A_device_that_fails_to_open_gives_the_null_device_logged_once()
    {
        Runtime.Options.AudioDriver = "no-such-driver";
        AudioEngine.StartDevice(lockstep: false, capturePath: null);
        Assert.Equal("null", AudioEngine.DeviceName);
        Assert.Single(Debug.Lines, l => l.Contains("using the null device"));
        var start = AudioEngine.dspSampleClock;
        Thread.Sleep(300);
        // 300 ms is about 14400 frames at 48 kHz; the bounds allow from 100 ms to one second of
        // audio.
        Assert.InRange(AudioEngine.dspSampleClock - start, 4800, 48000); // real-time pace, not flat out
        // The null device already pulls the graph, so a manual render beside it is refused.
        Assert.Throws<InvalidOperationException>(() => AudioEngine.Render(16));
    }

    [Fact]
    public void A_device_that_vanishes_is_reopened_then_replaced_and_the_clock_keeps_running()
    {
        AudioEngine.StartDevice(lockstep: false, capturePath: null);
        // The second removal hits whatever the first recovery put in place, so recovery has to
        // work more than once.
        for (var round = 0; round < 2; round++)
        {
            AudioEngine.NotifyDeviceRemoved();
            Frames(1); // the main thread notices and recovers
            var start = AudioEngine.dspSampleClock;
            Thread.Sleep(300);
            Assert.True(AudioEngine.dspSampleClock - start > 4800, AudioEngine.DeviceName + " stopped after a removal");
        }
        // Which recovery happens depends on the machine, so the final message is required only
        // where a stop was logged.
        if (Debug.Lines.Any(l => l.Contains("output device stopped")))
            Assert.Contains(Debug.Lines, l => l.Contains("null device from now on"));
    }

    [Fact]
    public void No_microphone_is_a_clear_result()
    {
        Runtime.Options.MicrophoneSource = _ => null;
        Assert.False(Microphone.Start(null, false, 5, 48000));
        Assert.Equal(Microphone.NoMicrophone, Microphone.LastError);
        Assert.Contains(Debug.Lines, l => l.Contains(Microphone.NoMicrophone));
        Assert.False(Microphone.IsRecording(null));
        Assert.Null(Microphone.End(null));
    }

    [Fact]
    public void A_probe_says_whether_a_microphone_opens_and_closes_it_again()
    {
        Runtime.Options.MicrophoneSource = _ => null;
        // The probe returns the reason for failure, or null when the microphone opens.
        Assert.Equal(Microphone.NoMicrophone, Microphone.Probe(44100));

        var fake = new FakeMic();
        Runtime.Options.MicrophoneSource = _ => fake;
        Assert.Null(Microphone.Probe(44100));
        Assert.True(fake.Disposed);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void A_microphone_recording_comes_back_as_a_clip()
    {
        var fake = new FakeMic();
        Runtime.Options.MicrophoneSource = _ => fake;
        Assert.True(Microphone.Start(null, false, 1, 16000));
        Assert.True(Microphone.IsRecording(null));
        // 3000 stays below the 4000 samples the fake hands out, so the wait can end.
        Waits.Until(() => Microphone.GetPosition(null) >= 3000, "the microphone's thread delivered too little");
        var clip = Microphone.End(null);
        Assert.NotNull(clip);
        Assert.Equal(16000, clip!.frequency);
        Assert.True(clip.samples >= 3000);
        Assert.Equal(0.25f, clip.GetData()[10]);
        Assert.True(fake.Disposed);
    }

    sealed class FakeMic : IRecordingSource
    {
        public bool Disposed;
        int _sent;

        public int Read(Span<float> destination)
        {
            // Checked before each read: with room for 1000 samples a time, four reads deliver 4000
            // and the fifth gives 0.
            if (_sent >= 4000) return 0;
            var n = Math.Min(1000, destination.Length);
            destination[..n].Fill(0.25f);
            _sent += n;
            return n;
        }

        public void Dispose() => Disposed = true;
    }
}
