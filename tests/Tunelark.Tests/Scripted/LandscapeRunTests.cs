using System.Text.Json;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Tests.Effects;
using Xunit.Abstractions;

namespace Tunelark.Tests.Scripted;

/// <summary>
/// The real program in landscape windows, in scripted runs with virtual time: the palette's twelve loops all in view,
/// the pad sounding the same in both layouts, and a live change of shape while loops play.
/// </summary>
[Collection(SdlCollection.Name)]
public sealed class LandscapeRunTests : IDisposable
{
    const int Rate = 48000;
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-landscape-run").FullName;
    readonly string? _renderer = Environment.GetEnvironmentVariable("SDL_RENDER_DRIVER");

    readonly ITestOutputHelper _output;

    public LandscapeRunTests(ITestOutputHelper output)
    {
        _output = output;
        Environment.SetEnvironmentVariable("SDL_RENDER_DRIVER", "opengl"); // no pixels are checked
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("SDL_RENDER_DRIVER", _renderer);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Runs a script on the game screen of pack <paramref name="pack"/>; returns the capture's path.</summary>
    string Run(string name, string window, int pack, params string[] lines)
    {
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(script, lines);
        var wav = Path.Combine(_dir, name + ".wav");
        var code = Program.Main(new[]
        {
            "--headless", "--virtual-time", "--capture-audio", wav, "--window", window, "--scene", "Game Scene",
            "--pref-int", $"Level={pack}", "--pref-int", $"LevelID={pack}", "--script", script, "--data-dir", Path.Combine(_dir, name + "-data"),
        });
        Assert.Equal(0, code);
        return wav;
    }

    static JsonElement Dump(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    static IEnumerable<JsonElement> Flatten(JsonElement nodes)
    {
        foreach (var n in nodes.EnumerateArray())
        {
            yield return n;
            if (n.TryGetProperty("children", out var children))
                foreach (var c in Flatten(children)) yield return c;
        }
    }

    static (double X, double Y, double W, double H) Rect(JsonElement node)
    {
        var r = node.GetProperty("rect");
        return (r.GetProperty("x").GetDouble(), r.GetProperty("y").GetDouble(), r.GetProperty("w").GetDouble(), r.GetProperty("h").GetDouble());
    }

    static float[] Left(string wav)
    {
        var s = AppRun.Samples16(wav);
        var left = new float[s.Length / 2];
        for (var i = 0; i < left.Length; i++) left[i] = s[2 * i] / 32768f;
        return left;
    }

    [Theory]
    [InlineData("1920x1080")]
    [InlineData("1280x720")]
    public void The_dump_of_a_landscape_game_screen_has_all_twelve_loops_wholly_inside_the_palettes_view(string window)
    {
        var tree = Path.Combine(_dir, "tree-" + window + ".json");
        Run("palette-" + window, window, 1, "wait 0.5", "dump " + tree);

        var dump = Dump(tree);
        Assert.Equal("reference canvas 1920x1080, origin top-left, y down", dump.GetProperty("coordinates").GetString());
        Assert.Equal("landscape", dump.GetProperty("layout").GetString());
        var nodes = Flatten(dump.GetProperty("nodes")).ToList();
        var view = Rect(nodes.Single(n => n.GetProperty("name").GetString() == "Palette"));
        var items = nodes.Where(n => n.GetProperty("components").EnumerateArray().Any(c => c.GetString() == "LoopController")).ToList();
        Assert.Equal(12, items.Count);
        foreach (var item in items)
        {
            var r = Rect(item);
            var name = item.GetProperty("name").GetString();
            Assert.True(item.GetProperty("activeInHierarchy").GetBoolean(), name + " is hidden");
            Assert.True(r.X >= view.X && r.Y >= view.Y && r.X + r.W <= view.X + view.W && r.Y + r.H <= view.Y + view.H,
                $"{name} at {r} is not wholly inside the palette's view {view}");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= 1920 && r.Y + r.H <= 1080, $"{name} at {r} is off the canvas");
        }
    }

    [Fact]
    public void Holding_the_pads_centre_sounds_the_same_in_a_portrait_and_a_landscape_window()
    {
        // Pack 5's cymbals carry the high band the equaliser's peak sits in (as in the portrait equaliser run).
        var loop = AudioClipDecoder.Load(Path.Combine(AppContext.BaseDirectory, "assets", "Sound", "5", "03_cymbals.ogg"), Rate).samples;
        var seconds = loop / (double)Rate;
        string[] script = { "frames 30", "tapnode 03_cymbals", $"wait {seconds + 1:0.###}", $"holdnode Effect Pad {seconds:0.###}", "wait 2" };
        var portrait = Left(Run("eq-portrait", "540x960", 5, script));
        var landscape = Left(Run("eq-landscape", "1920x1080", 5, script));

        Assert.Equal(portrait.Length, landscape.Length);
        var worst = 0f;
        for (var i = 0; i < portrait.Length; i++) worst = Math.Max(worst, Math.Abs(portrait[i] - landscape[i]));
        Assert.True(worst == 0f, $"the two captures differ by up to {worst}");

        // What both captures measure: the band of the peak lifted by the held pad, as the portrait run finds it.
        var start = Array.FindIndex(portrait, v => Math.Abs(v) > 1e-3f);
        var settled = start + loop + Rate / 20;
        var hold = Enumerable.Range(settled, portrait.Length - settled).First(n => Math.Abs(portrait[n] - portrait[n - loop]) > 2e-3f);
        const int edge = 2400;
        var dry = BandPower.Power(landscape.AsSpan(hold - loop + edge, loop - 2 * edge));
        var held = BandPower.Power(landscape.AsSpan(hold + edge, loop - 2 * edge));
        var gain = BandPower.BandGainDb(held, dry, 7780, Rate);
        var mids = BandPower.BandGainDb(held, dry, 1000, Rate);
        _output.WriteLine($"band at 7780 Hz: {gain:0.00} dB in both captures; 1 kHz: {mids:0.00} dB");
        // Over the mids: the equaliser lets its boost raise the loudness by 2 LU at most, so the whole may sit lower.
        Assert.InRange(gain - mids, 7.0, 8.6);
    }

    [Fact]
    public void Four_loops_play_on_through_a_change_to_landscape_and_back_without_a_gap_or_a_click()
    {
        var loop = AudioClipDecoder.Load(Path.Combine(AppContext.BaseDirectory, "assets", "Sound", "1", "01_kick.ogg"), Rate).samples;
        var seconds = loop / (double)Rate;
        var wide = Path.Combine(_dir, "wide.json");
        var tall = Path.Combine(_dir, "tall.json");
        var wav = Run("resize", "540x960", 1,
            // A tap places its loop a moment after the press; the next tap waits for that.
            "frames 30", "tapnode 01_kick", "wait 0.3", "tapnode 02_clap", "wait 0.3", "tapnode 03_cymbals", "wait 0.3", "tapnode 04_bass",
            $"wait {2 * seconds + 1:0.###}", // every loop started, and a whole loop of all four
            "window 1920 1080", "wait 1", "dump " + wide,
            "window 800 960", "window 540 960", "wait 1", "dump " + tall, $"wait {seconds:0.###}");

        foreach (var (dump, layout) in new[] { (wide, "landscape"), (tall, "portrait") })
        {
            var tree = Dump(dump);
            Assert.Equal(layout, tree.GetProperty("layout").GetString());
            var onBoard = Flatten(tree.GetProperty("nodes")).Count(n => n.GetProperty("path").GetString()!.Contains("/Board/", StringComparison.Ordinal)
                && n.GetProperty("components").EnumerateArray().Any(c => c.GetString() == "LoopController"));
            Assert.Equal(4, onBoard);
        }

        // Once all four play, the mix repeats loop for loop: any gap, click or restart shows as a difference.
        var y = Left(wav);
        var start = Array.FindIndex(y, v => Math.Abs(v) > 1e-3f);
        Assert.True(start > 0, "nothing played");
        var from = start + 2 * loop;
        Assert.True(y.Length > from + loop + Rate, "the capture ends too soon");
        var worst = 0f;
        var at = 0;
        for (var n = from; n < y.Length; n++)
        {
            var d = Math.Abs(y[n] - y[n - loop]);
            if (d > worst) (worst, at) = (d, n);
        }
        Assert.True(worst < 2e-3f, $"the mix differs from itself a loop earlier by {worst} at {at / (double)Rate:0.000} s");
        var loud = y.AsSpan(from).ToArray().Max(Math.Abs);
        Assert.True(loud > 0.05f, $"the mix is nearly silent ({loud})");
    }
}
