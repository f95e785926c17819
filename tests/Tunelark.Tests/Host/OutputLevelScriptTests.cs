using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Recording;
using Tunelark.Tests.GameScene;

namespace Tunelark.Tests.Host;

/// <summary>
/// Two volume-down presses in a scripted run while a loop plays and the output recorder records: the capture
/// (what the device plays) steps down by a sixteenth each time, the recording keeps the full level throughout.
/// </summary>
public sealed class OutputLevelScriptTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-level-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_capture_follows_two_key_presses_and_the_recording_does_not()
    {
        var capture = Path.Combine(_dir, "capture.wav");
        using (var game = new GameHarness(new TestPack(), capture: capture).Load())
        {
            AppPaths.persistentDataPath = _dir;
            var recorder = new Node("Recorder").Add(new OutputAudioRecorder());
            game.TapItem(game.Item(0));
            game.StepSeconds(0.5f);
            recorder.StartRecording("level");
            game.RunScript("wait 1", "key VolumeDown", "wait 1", "key VolumeDown", "wait 1");
            recorder.StopRecording();
        }

        var heard = Wav16(capture);
        var kept = Wav16(Path.Combine(_dir, OutputAudioRecorder.RECORDINGS_FOLDER, "level.wav"));
        // The recording began later than the capture: line them up on the recording's first frame.
        var offset = Offset(heard, kept);
        var seconds = new[] { Rms(kept, 0.1, 0.9), Rms(kept, 1.2, 1.9), Rms(kept, 2.2, 2.9) };
        var device = new[] { Rms(heard, 0.1, 0.9, offset), Rms(heard, 1.2, 1.9, offset), Rms(heard, 2.2, 2.9, offset) };

        Assert.True(seconds[0] > 0.03, "the loop is not in the recording");
        Assert.Equal(seconds[0], seconds[1], 3);
        Assert.Equal(seconds[0], seconds[2], 3);
        // Both files are 16-bit, rounded a little differently: the ratios hold to 0.2 %, a sixteenth is 6 %.
        Assert.InRange(device[0] / seconds[0], 0.998, 1.002);
        Assert.InRange(device[1] / seconds[1], 15 / 16.0 - 0.002, 15 / 16.0 + 0.002);
        Assert.InRange(device[2] / seconds[2], 14 / 16.0 - 0.002, 14 / 16.0 + 0.002);
    }

    /// <summary>Where the recording's start sits in the capture (the first frame that matches a run of 64).</summary>
    static int Offset(float[] heard, float[] kept)
    {
        for (var at = 0; at + 128 < heard.Length; at += 2)
        {
            var same = true;
            for (var i = 0; i < 128 && same; i++) same = Math.Abs(heard[at + i] - kept[i]) < 2e-4f;
            if (same) return at;
        }
        throw new InvalidOperationException("the recording's start is not in the capture");
    }

    static double Rms(float[] s, double from, double to, int offset = 0)
    {
        int a = offset + (int)(from * 48000) * 2, b = offset + (int)(to * 48000) * 2;
        double sum = 0;
        for (var i = a; i < b; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / (b - a));
    }

    static float[] Wav16(string path)
    {
        var b = File.ReadAllBytes(path);
        var n = (b.Length - 44) / 2;
        var s = new float[n];
        for (var i = 0; i < n; i++) s[i] = BitConverter.ToInt16(b, 44 + 2 * i) / 32767f;
        return s;
    }
}
