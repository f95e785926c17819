using System.Diagnostics;
using Tunelark.Platform.Storage;
using Tunelark.Tests.Shared;

namespace Tunelark.Tests.Hostile;

/// <summary>
/// The real binary twice on one data folder: the second says so in one line, asks the first for its window and
/// exits 3, touching nothing; once the first is killed, the folder is free again at once.
/// </summary>
public sealed class SecondLaunchTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-second-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string Data => Path.Combine(_dir, "data");

    Process Launch(string script)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, script);
        return Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Tunelark.dll"), "--headless", "--scene", "Game Scene", "--data-dir", Data, "--script", path },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
    }

    // A whole app's start-up, beside the other suites: a minute, reading the log a few times a second.
    static void Until(Func<bool> condition, string what) =>
        Waits.Until(condition, "timed out waiting until " + what, () => Thread.Sleep(50), seconds: 60);

    string Log => File.Exists(Path.Combine(Data, "tunelark.log")) ? ReadShared(Path.Combine(Data, "tunelark.log")) : "";

    static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd();
    }

    [Fact]
    public async Task A_second_launch_on_one_data_folder_exits_3_in_one_line_and_the_folder_is_free_once_the_first_is_killed()
    {
        using var first = Launch("wait 120\n");
        // Its log goes to stderr too: read, or a full pipe would hold it up.
        _ = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            Until(() => Log.Contains("First frame", StringComparison.Ordinal), "the first run shows its first frame");
            // Written from the frame after the first.
            Until(() => File.Exists(Path.Combine(Data, Prefs.FileName)), "the first run writes its preferences");
            var prefs = File.ReadAllBytes(Path.Combine(Data, Prefs.FileName));

            using var second = Launch("quit\n");
            var stderr = second.StandardError.ReadToEndAsync();
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await second.WaitForExitAsync(timeout.Token);
            var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, second.ExitCode);
            var line = Assert.Single(lines);
            Assert.StartsWith($"Tunelark: another Tunelark (process {first.Id}) is already using the data folder '{Data}'", line);
            Until(() => Log.Contains("Another launch on this data folder asked for this window.", StringComparison.Ordinal), "the first run hears the second");
            Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(Data, Prefs.FileName)));
        }
        finally
        {
            first.Kill();
            await first.WaitForExitAsync();
        }

        // A run killed holds nothing: the system let go of its lock.
        using var third = Launch("quit\n");
        _ = third.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await third.WaitForExitAsync(timeout.Token);
        Assert.Equal(0, third.ExitCode);
    }
}
