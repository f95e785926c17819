using System.Diagnostics;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.SceneDescriptions;
using Tunelark.Tests.Scripted;

namespace Tunelark.Tests.Voice;

/// <summary>
/// The real binary on the voice screen, its microphone fed by SDL's disk audio driver from a raw file: a scripted
/// press on record, a second later on "End rec", and the answer is in the data folder as a WAV of what was fed.
/// </summary>
public sealed class VoiceScriptedRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-voice-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_recording_through_the_disk_driver_is_kept_with_the_first_question()
    {
        // A minute of a 0.3 sine at 44.1 kHz, float mono: the format the recorder asks for, so the driver reads it as is.
        var input = Path.Combine(_dir, "voice.raw");
        var samples = new float[44100 * 60];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 300 * i / 44100);
        await File.WriteAllBytesAsync(input, samples.SelectMany(BitConverter.GetBytes).ToArray());
        var script = Path.Combine(_dir, "record.txt");
        await File.WriteAllLinesAsync(script, new[]
        {
            "expect-scene " + VoiceScene.Name, "wait 0.3", "tapnode " + VoiceScene.RECORD_BUTTON, "wait 1",
            "tapnode " + VoiceScene.RECORD_BUTTON, "wait 0.2", "quit",
        });
        var data = Path.Combine(_dir, "data");
        var run = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "Tunelark.dll"), "--headless", "--virtual-time",
                "--data-dir", data, "--scene", VoiceScene.Name, "--script", script,
            },
            Environment = { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_INPUT_FILE"] = input },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        string errors;
        using (var p = Process.Start(run)!)
        {
            int exitCode;
            (exitCode, _, errors) = await AppRun.Finish(p, TimeSpan.FromSeconds(120), "the voice run");
            Assert.True(exitCode == 0, "exit code " + exitCode + ": " + AppRun.Tail(errors));
        }

        Assert.DoesNotContain("No microphone", errors);
        var clip = AudioClipDecoder.Load(Path.Combine(data, "Voice Prompts", "0", "AudioRecording_Recording_0.wav"), 44100);
        Assert.Equal((1, 44100), (clip.channels, clip.frequency));
        Assert.True(clip.samples > 44100 / 2, "only " + clip.samples + " frames were kept");
        var rms = Math.Sqrt(clip.GetData().Average(s => (double)s * s));
        Assert.InRange(rms, 0.3 / Math.Sqrt(2) * 0.97, 0.3 / Math.Sqrt(2) * 1.03);
        var collection = await File.ReadAllTextAsync(Path.Combine(data, "Application Data", "0Brindlecall.json"));
        Assert.Contains("\"_Prompt\": \"" + VoiceScene.Questions[0] + "\"", collection);
        Assert.True(File.Exists(Path.Combine(data, "Application Data", "DBInfo.json")));
    }
}
