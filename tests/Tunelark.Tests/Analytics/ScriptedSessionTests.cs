/*
 * Runs the whole program through Program.Main with a script file written for the case, then reads
 * back the JSON lines that the run left in the data folder. The constructor overrides an
 * environment variable, and Dispose restores it and deletes the temporary folder. The script's
 * inputs are compared with the logged events in order, so a change to the script needs a matching
 * change to the expected names.
 */
using System.Text.Json;
using Tunelark.Platform.Services.Analytics;

namespace Tunelark.Tests.Analytics;

/// <summary>The real program in a short scripted session: the usage events land as JSON lines in the data folder.</summary>
[Collection(SdlCollection.Name)]
public sealed class ScriptedSessionTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-analytics-run").FullName;
    /// <summary>
    /// Read before the constructor body sets the override, because field initialisers run first.
    /// Null means the variable was unset, and handing null back removes it again.
    /// </summary>
    readonly string? _renderer = Environment.GetEnvironmentVariable("SDL_RENDER_DRIVER");

    public ScriptedSessionTests()
    {
        Environment.SetEnvironmentVariable("SDL_RENDER_DRIVER", "opengl"); // no pixels are checked
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("SDL_RENDER_DRIVER", _renderer);
        // A file still held open leaves the folder behind instead of failing the case.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Choosing_effects_in_a_session_writes_one_line_per_event_with_the_open_pack()
    {
        var script = Path.Combine(_dir, "run.txt");
        File.WriteAllLines(script, new[]
        {
            "frames 70", // the services start one second in
            "tapnode \"Chorus Effect\"",
            "key T",
            "key T", // the same effect again: no event
            "tapnode \"Tremolo Effect\"",
            "key Q",
            "frames 2",
        });
        var data = Path.Combine(_dir, "data");

        var code = Program.Main(new[]
        {
            "--headless", "--virtual-time", "--scene", "Game Scene", "--pref-int", "Level=3", "--pref-int", "LevelID=3",
            "--script", script, "--data-dir", data, "--window", "1080x1920",
        });

        Assert.Equal(0, code);
        var all = File.ReadAllLines(Path.Combine(data, AppAnalytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // The scene's start reports the opened pack first.
        Assert.Equal("game_pack_opened", all[0].GetProperty("name").GetString());
        Assert.Equal("False", all[0].GetProperty("parameters").GetProperty("is_continues").GetString());
        var lines = all[1..];
        Assert.All(lines, l => Assert.Equal("game_effect_touched", l.GetProperty("name").GetString()));
        // Five inputs give three events: the Chorus tap, the first T and Q. The second T and the
        // Tremolo tap choose the effect that is already on, so they add no line.
        Assert.Equal(new[] { "chorus", "tremolo", "equalizer" }, lines.Select(l => l.GetProperty("parameters").GetProperty("effect_name").GetString()));
        Assert.All(all, l => Assert.Equal("3", l.GetProperty("parameters").GetProperty("pack_id").GetString()));
        Assert.True(AppAnalytics.IsInitialized);
        Assert.Equal(1, SocialAppEvents.Activations);
    }
}
