using System.Text.Json;
using Tunelark.Platform.Services.Analytics;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Tests.GameScene;

namespace Tunelark.Tests.Screens;

/// <summary>
/// The real program on a fresh data folder, scripted through a whole first launch: splash, consent, the four
/// onboarding pages, the game, the menu with each tab, and back. The script checks the scene at each step.
/// </summary>
[Collection(SdlCollection.Name)]
public sealed class FirstLaunchRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-first-launch-").FullName;
    readonly string? _renderer = Environment.GetEnvironmentVariable("SDL_RENDER_DRIVER");

    // Only coarse colours are checked: the GL renderer runs the whole launch in a few seconds.
    public FirstLaunchRunTests() => Environment.SetEnvironmentVariable("SDL_RENDER_DRIVER", "opengl");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("SDL_RENDER_DRIVER", _renderer);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_scripted_first_launch_reaches_the_game_and_the_menu_and_leaves_the_flags_and_events_behind()
    {
        var script = Path.Combine(_dir, "first-launch.txt");
        File.Copy(ScriptedRunTests.RepoFile("tests/Tunelark.Tests/Screens/Scripts/first-launch.txt"), script);
        var data = Path.Combine(_dir, "data");

        var code = Program.Main(new[] { "--headless", "--virtual-time", "--script", script, "--data-dir", data, "--window", "540x960" });

        Assert.Equal(0, code);
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement.GetProperty("ints");
        foreach (var key in new[] { "GdprApplied", "OnboardingWatched", "Level", "LevelID", "Pack Opened Count" })
            Assert.Equal(1, prefs.GetProperty(key).GetInt32());
        var events = File.ReadAllLines(Path.Combine(data, AppAnalytics.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToArray();
        Assert.Equal(new[]
        {
            "app_accepted_policies", "game_pack_opened", "game_back_touched", "tapbar_my_records_touched", "tapbar_more_touched",
            "tapbar_library_touched", "game_pack_opened",
        }, events);

        // Each tab's shot shows its own tab in the accent colour.
        var tabs = new[] { ("09-menu-collection.png", 0), ("10-menu-my-records.png", 1), ("11-menu-more.png", 3) };
        foreach (var (file, active) in tabs)
        {
            var shot = (PicturePixels)Pictures.Decode(file, File.ReadAllBytes(Path.Combine(_dir, file))).Texture!;
            for (var tab = 0; tab < TabCount; tab++)
                Assert.True(AccentPixels(shot, tab) > 20 == (tab == active), $"{file}: tab {tab} accent pixels {AccentPixels(shot, tab)}");
        }
    }

    const int TabCount = 4;

    /// <summary>Accent-coloured pixels in one tab's share of the tab bar (the bottom 166 of 1920 units).</summary>
    static int AccentPixels(PicturePixels p, int tab)
    {
        var s = p.Width / 1080f;
        const float width = 1080f / TabCount;
        int x0 = (int)(tab * width * s), x1 = (int)((tab + 1) * width * s), y0 = (int)((1920 - 166) * s), n = 0;
        for (var y = y0; y < p.Height; y++)
            for (var x = x0; x < x1; x++)
            {
                var i = (y * p.Width + x) * 4;
                if (Math.Abs(p.Rgba[i] - 153) < 30 && Math.Abs(p.Rgba[i + 1] - 143) < 30 && p.Rgba[i + 2] > 220) n++;
            }
        return n;
    }
}
