using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;

namespace Tunelark.Tests.Effects;

/// <summary>
/// The real program in a scripted run with virtual time and captured audio: a shipped loop plays, the pad centre is
/// held with the equaliser for one whole loop, then released.
/// </summary>
[Collection(SdlCollection.Name)]
public sealed class ScriptedEqualizerTests : IDisposable
{
    const int Rate = 48000;
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-effects-run").FullName;
    readonly string? _renderer = Environment.GetEnvironmentVariable("SDL_RENDER_DRIVER");

    public ScriptedEqualizerTests()
    {
        // No pixels are checked here: the GL renderer draws the 1080 x 1920 frames many times faster than software.
        Environment.SetEnvironmentVariable("SDL_RENDER_DRIVER", "opengl");
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("SDL_RENDER_DRIVER", _renderer);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static float[] ReadWavLeft(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        var pos = 12;
        while (System.Text.Encoding.ASCII.GetString(bytes, pos, 4) != "data") pos += 8 + BitConverter.ToInt32(bytes, pos + 4);
        var size = BitConverter.ToInt32(bytes, pos + 4);
        var frames = size / 4;
        var left = new float[frames];
        for (var i = 0; i < frames; i++) left[i] = BitConverter.ToInt16(bytes, pos + 8 + i * 4) / 32768f;
        return left;
    }

    [Fact]
    public void Holding_the_pad_centre_for_a_loop_lifts_the_band_near_7780_Hz_by_about_8_dB_and_release_is_dry_again()
    {
        // Pack 5 (140 bpm); its cymbals loop carries the high band the equaliser's peak sits in.
        var loopFile = Path.Combine(AppContext.BaseDirectory, "assets", "Sound", "5", "03_cymbals.ogg");
        var loop = AudioClipDecoder.Load(loopFile, Rate).samples;
        var seconds = loop / (double)Rate;
        var script = Path.Combine(_dir, "run.txt");
        File.WriteAllLines(script, new[]
        {
            "frames 30",
            "tap 571 746", // the third palette item: cymbals
            $"wait {seconds + 1:0.###}", // one whole dry cycle at least
            $"hold 540 1344 {seconds:0.###}", // the pad centre: screen (540, 576)
            "wait 2",
        });
        var wav = Path.Combine(_dir, "mix.wav");

        var code = Program.Main(new[]
        {
            "--headless", "--virtual-time", "--capture-audio", wav, "--window", "1080x1920", "--scene", "Game Scene",
            "--pref-int", "Level=5", "--pref-int", "LevelID=5", "--script", script, "--data-dir", Path.Combine(_dir, "data"),
        });
        Assert.Equal(0, code);

        var y = ReadWavLeft(wav);
        // The loop repeats sample for sample while the mix is dry, so the hold shows as the first place where the
        // mix differs from itself one loop earlier (past the first cycle's fade-in of a few milliseconds).
        var start = Array.FindIndex(y, v => Math.Abs(v) > 1e-3f);
        Assert.True(start > 0, "the loop never started");
        var settled = start + loop + Rate / 20;
        var hold = Enumerable.Range(settled, y.Length - settled).First(n => Math.Abs(y[n] - y[n - loop]) > 2e-3f);
        Assert.InRange(hold, settled, settled + 2 * Rate);

        const int edge = 2400; // the hand-over at each end of the hold
        var dry = BandPower.Power(y.AsSpan(hold - loop + edge, loop - 2 * edge));
        var held = BandPower.Power(y.AsSpan(hold + edge, loop - 2 * edge));
        var share = BandPower.BandShare(dry, 7780, Rate);
        Assert.True(share > 1e-3, $"the loop has too little in the band for the test to mean anything ({share})");

        // The band's shape, over the mids; the whole may sit lower, as the equaliser lets its boost raise the
        // loudness by 2 LU at most and a cymbals loop is all treble.
        var mids = BandPower.BandGainDb(held, dry, 1000, Rate);
        Assert.InRange(BandPower.BandGainDb(held, dry, 7780, Rate) - mids, 7.0, 8.6);
        var peak = Enumerable.Range(0, 36).Select(i => 2000 * Math.Pow(2, i / 12.0)).MaxBy(f => BandPower.BandGainDb(held, dry, f, Rate));
        Assert.InRange(peak, 7780 / Math.Pow(2, 1 / 6.0), 7780 * Math.Pow(2, 1 / 6.0));
        Assert.InRange(mids, -4, 0.5);

        // After the release (and the equaliser's short ring), the mix equals the dry loop from before the hold.
        var after = hold + loop + Rate / 10;
        Assert.True(y.Length > after + Rate, "the capture ends too soon after the release");
        var worst = 0f;
        for (var n = after; n < y.Length; n++) worst = Math.Max(worst, Math.Abs(y[n] - y[n - 2 * loop]));
        Assert.True(worst < 2e-3f, $"after release the mix differs from the dry loop by {worst}");
    }
}
