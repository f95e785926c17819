using System.Text.Json;
using Tunelark.Tests.Shared;

namespace Tunelark.Tests.Scripted;

/// <summary>The real binary's launch: what it keeps on disk while it runs, before any quit.</summary>
public sealed class LaunchRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-launch-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Preferences_given_at_launch_reach_the_disk_while_the_app_runs_and_outlive_a_kill()
    {
        var data = Path.Combine(_dir, "data");
        using (var run = AppRun.Start(_dir, "idle-until-killed.txt", "Game Scene", "idle.wav", data, "--pref-int", "LaunchProbe=7"))
        {
            _ = run.StandardError.ReadToEndAsync();
            _ = run.StandardOutput.ReadToEndAsync();
            Waits.Until(() => Saved(data) == 7 || run.HasExited, "the preferences were not written while the app ran", () => Thread.Sleep(20), seconds: 120);
            Assert.False(run.HasExited, "the run ended before its preferences were written");
            run.Kill(); // SIGKILL: no quit, so nothing is saved on the way out
            using var exited = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await run.WaitForExitAsync(exited.Token);
        }
        Assert.Equal(7, Saved(data));
    }

    /// <summary>The probe's value in the preferences file, or null while there is none.</summary>
    static int? Saved(string data)
    {
        var path = Path.Combine(data, "prefs.json");
        if (!File.Exists(path)) return null;
        // The file is replaced by a rename, so what is there is always whole.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("ints").TryGetProperty("LaunchProbe", out var v) ? v.GetInt32() : null;
    }
}
