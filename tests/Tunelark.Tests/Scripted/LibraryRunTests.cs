using Tunelark.Platform.Audio.Decoding;
using Xunit.Abstractions;

namespace Tunelark.Tests.Scripted;

/// <summary>
/// The real binary end to end: from the game screen to the library, a preview, pack 4 opened from its row and one
/// of its loops placed. The output holds the preview, then silence, then pack 4's loop, unclipped.
/// </summary>
[Collection(SdlCollection.Name)]
public sealed class LibraryRunTests : IDisposable
{
    const int Rate = 48000;
    const int Window = Rate / 10;
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-library-run-").FullName;
    readonly ITestOutputHelper _out;

    public LibraryRunTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static string Asset(string relative) => Path.Combine(AppContext.BaseDirectory, "assets", relative);

    /// <summary>RMS in dBFS of each 0.1 s window of interleaved stereo samples (scaled to -1..1).</summary>
    static double[] Envelope(float[] stereo) =>
        Enumerable.Range(0, stereo.Length / 2 / Window).Select(w =>
        {
            var sum = 0.0;
            for (var i = w * Window * 2; i < (w + 1) * Window * 2; i++) sum += stereo[i] * (double)stereo[i];
            return 10 * Math.Log10(Math.Max(sum / (Window * 2), 1e-12));
        }).ToArray();

    static double Rms(float[] stereo, int from, int to)
    {
        var sum = 0.0;
        for (var i = from * 2; i < to * 2; i++) sum += stereo[i] * (double)stereo[i];
        return 10 * Math.Log10(Math.Max(sum / ((to - from) * 2), 1e-12));
    }

    /// <summary>The largest sample-to-sample change of either channel between two frames.</summary>
    static double MaxStep(float[] stereo, int from, int to)
    {
        var max = 0.0;
        for (var i = Math.Max(from, 1) * 2; i < to * 2; i++) max = Math.Max(max, Math.Abs(stereo[i] - stereo[i - 2]));
        return max;
    }

    /// <summary>The windows from <paramref name="from"/> on while the level stays above <paramref name="floor"/>.</summary>
    static int RunOf(double[] env, int from, double floor, bool loud)
    {
        var i = from;
        while (i < env.Length && env[i] > floor == loud) i++;
        return i;
    }

    [Fact]
    public async Task A_preview_then_pack_4s_loop_are_heard_one_after_the_other_unclipped()
    {
        await AppRun.Run(_dir, "library-tour.txt", "Game Scene", "tour.wav", Path.Combine(_dir, "data"), "--pref-int", "Level=1", "--pref-int", "LevelID=1");
        var raw = AppRun.Samples16(Path.Combine(_dir, "tour.wav"));
        var output = raw.Select(v => v / 32768f).ToArray();
        var env = Envelope(output);
        _out.WriteLine(string.Join(" ", env.Select((d, i) => $"{i / 10.0:0.0}:{d:0}")));

        Assert.DoesNotContain(raw, v => v is short.MaxValue or short.MinValue);
        const double silent = -70, audible = -45;
        // The game screen with an empty board, then the preview from its tap until pack 4 is opened.
        var previewStart = RunOf(env, 0, silent, loud: false);
        // It is read on a worker while virtual time runs on, so how soon it sounds says nothing here.
        Assert.InRange(previewStart / 10.0, 1.0, 5.0);
        var previewEnd = RunOf(env, previewStart, audible, loud: true);
        Assert.InRange(previewEnd / 10.0, 6.9, 7.5); // the tap on pack 4's row
        Assert.True(previewEnd - previewStart >= 20, "the preview sounded under 2 s");
        // Opening the pack stopped it: quiet until the loop is tapped, then the loop until the game screen closes.
        var loopStart = RunOf(env, previewEnd, silent, loud: false);
        Assert.InRange((loopStart - previewEnd) / 10.0, 0.7, 1.5);
        var loopEnd = RunOf(env, loopStart, audible, loud: true);
        Assert.True((loopEnd - loopStart) / 10.0 >= 4, "pack 4's loop did not go on playing");

        // Each part at the level of its own file: pack 1's preview at full volume, pack 4's kick at the board's 0.5.
        var preview = AudioClipDecoder.Load(Asset("Preview/1.ogg"), Rate).GetData();
        var heard = Rms(output, (previewStart + 2) * Window, (previewEnd - 2) * Window);
        var file = Rms(preview, 2 * Window, (previewEnd - previewStart - 2) * Window);
        _out.WriteLine($"preview: heard {heard:0.0} dBFS, file {file:0.0} dBFS");
        Assert.InRange(heard - file, -1.5, 1.5);
        // Its first seconds play while the whole file decodes, then the whole goes on from there: sample for sample
        // the file (the capture writes 32767 times each value, cut toward zero), but for a rounding step.
        var expected = preview.Select(v => (short)(v * 32767f)).ToArray();
        var at = AppRun.IndexOf(raw, expected.AsSpan(2 * Rate, 2 * 480)) - 2 * Rate;
        Assert.True(at >= 0 && at % 2 == 0, "the preview's second second is not in the output");
        var span = (previewEnd - previewStart - 3) * Window * 2;
        var worst = Enumerable.Range(2 * 480, span - 2 * 480).Max(i => Math.Abs(raw[at + i] - expected[i]));
        _out.WriteLine($"preview against its file over {span / 2.0 / Rate:0.0} s: largest difference {worst} LSB");
        Assert.InRange(worst, 0, 2);
        // The stop fades out: no step at the cut beyond the preview's own largest steps over the part that played.
        var fileStep = MaxStep(preview, 0, (previewEnd - previewStart + 3) * Window);
        var cutStep = MaxStep(output, (previewEnd - 3) * Window, (previewEnd + 3) * Window);
        _out.WriteLine($"largest step: in the preview file {fileStep:0.0000}, at its stop {cutStep:0.0000}");
        Assert.True(cutStep <= 1.2 * fileStep, "the preview's stop clicks");
        var kick = AudioClipDecoder.Load(Asset("Sound/4/01_kick.ogg"), Rate).GetData();
        var loop = Rms(output, (loopStart + 2) * Window, (loopStart + 32) * Window);
        var kickFile = Rms(kick, 2 * Window, 32 * Window) + 20 * Math.Log10(0.5);
        _out.WriteLine($"loop: heard {loop:0.0} dBFS, file at 0.5 {kickFile:0.0} dBFS; peak {raw.Max(v => Math.Abs((int)v)) / 32768.0:0.000}");
        Assert.InRange(loop - kickFile, -1.5, 1.5);
    }
}
