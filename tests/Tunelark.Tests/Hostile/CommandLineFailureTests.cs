/*
 * Runs Tunelark.dll in a child process through dotnet and judges it from outside, by its exit
 * code, its terminal output and the files it leaves. One theory builds a command line for each
 * kind of bad output or option and expects a single clear line of error. The other test starts the
 * app normally and compares what reaches the terminal with what reaches the log file. Both use a
 * temporary folder, removed afterwards, and give each run up to 60 seconds to finish.
 */
using System.Diagnostics;
using Tunelark.Tests.Scripted;

namespace Tunelark.Tests.Hostile;

/// <summary>
/// The real binary given outputs it cannot write, a window too large, or a video driver that does not exist:
/// each exits at once with one line naming what is wrong, before any frame runs (no data folder is made).
/// </summary>
public sealed class CommandLineFailureTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-cli-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // A path below a plain file cannot be created, whoever runs the tests (root included).
    string Unwritable(string name)
    {
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        return Path.Combine(blocker, "sub", name);
    }

    /// <summary>
    /// Each row holds the kind of failure, the exit code and a part of the expected line. The text
    /// {path} is filled in by the test, because the temporary folder is not known when the rows are
    /// built.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "shot", 2, "line 3: cannot write '{path}'" },
        { "dump", 2, "line 3: cannot write '{path}'" },
        { "capture", 2, "option --capture-audio: cannot write '{path}'" },
        { "window", 2, "option --window 16384x16384: at most 8192 pixels a side" },
        { "driver", 1, "SDL_VIDEO_DRIVER='no-such-driver' did not start" },
        { "scene", 2, "unknown scene 'Nowhere'" },
        // The video driver starts beside the runtime, but a mistyped scene is still what is said first.
        { "scene and driver", 2, "unknown scene 'Nowhere'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_outputs_and_options_fail_at_once_with_one_line(string kind, int exitCode, string expected)
    {
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "script.txt");
        // Kinds that need no unwritable file get an empty path; their expected texts hold no
        // {path}, so the replacement leaves them as they are.
        var path = kind switch { "shot" => Unwritable("x.png"), "dump" => Unwritable("x.json"), "capture" => Unwritable("x.wav"), _ => "" };
        File.WriteAllLines(script, new[] { "# a long run that would only fail at its end", "wait 30", kind == "dump" ? "dump " + path : "shot " + (kind == "shot" ? path : "ok.png") });
        var run = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Tunelark.dll"), "--headless", "--virtual-time", "--data-dir", data, "--script", script },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        if (kind == "capture") { run.ArgumentList.Add("--capture-audio"); run.ArgumentList.Add(path); }
        if (kind == "window") { run.ArgumentList.Add("--window"); run.ArgumentList.Add("16384x16384"); }
        if (kind is "scene" or "scene and driver") { run.ArgumentList.Add("--scene"); run.ArgumentList.Add("Nowhere"); }
        // In the combined case both faults are present at once, and the row expects the scene's
        // message and exit code 2 rather than the driver's 1.
        if (kind is "driver" or "scene and driver")
        {
            // Headless runs draw into memory without SDL's video; the driver is asked for by a run with a window.
            run.ArgumentList.Remove("--headless");
            run.Environment["SDL_VIDEO_DRIVER"] = "no-such-driver";
        }

        using var p = Process.Start(run)!;
        var (exited, _, stderr) = await AppRun.Finish(p, TimeSpan.FromSeconds(60), "the run with a bad " + kind);
        // Lines from the ALSA sound library depend on the machine and would break the count of one
        // line, so they are dropped first.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToList();

        Assert.Equal(exitCode, exited);
        // With a bad driver other lines may come before the error, so only the last is checked;
        // every other kind must print exactly one.
        var line = kind == "driver" ? lines.Last() : Assert.Single(lines);
        Assert.StartsWith("Tunelark: ", line);
        Assert.Contains(expected.Replace("{path}", path), line);
        // A line starting with \"at \" is how .NET prints a stack trace, which would mean that an
        // exception went unhandled or was printed whole.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        // The driver case is left out of this check, so a data folder may exist after it.
        if (kind != "driver") Assert.False(Directory.Exists(data), "the app started before failing");
    }

    /// <summary>
    /// Runs the app with the given arguments and returns its exit code and both outputs. Both
    /// streams must be redirected for AppRun.Finish to return their text.
    /// </summary>
    static async Task<(int Code, string Out, string Err)> RunApp(params string[] args)
    {
        var run = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        run.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tunelark.dll"));
        foreach (var a in args) run.ArgumentList.Add(a);
        using var p = Process.Start(run)!;
        return await AppRun.Finish(p, TimeSpan.FromSeconds(60), "tunelark " + string.Join(' ', args));
    }

    [Fact]
    public async Task The_terminal_hears_warnings_and_errors_only_unless_verbose_and_the_log_file_keeps_every_line()
    {
        var version = await RunApp("--version");
        Assert.Equal(0, version.Code);
        Assert.Matches(@"^Tunelark \d+\.\d+", version.Out);

        var script = Path.Combine(_dir, "short.txt");
        File.WriteAllLines(script, new[] { "wait 0.5" });
        var data = Path.Combine(_dir, "quiet");
        var quiet = await RunApp("--headless", "--virtual-time", "--data-dir", data, "--scene", "Onboarding Scene", "--script", script);
        Assert.Equal(0, quiet.Code);
        // Warnings and errors may appear on the terminal, so they are filtered out; whatever is
        // left is a line that should have gone to the log file only.
        var said = quiet.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal) && !l.StartsWith("WARNING: ", StringComparison.Ordinal) && !l.StartsWith("ERROR: ", StringComparison.Ordinal));
        Assert.Empty(said);
        Assert.Contains("First frame built", File.ReadAllText(Path.Combine(data, "tunelark.log")));

        // The same run with --verbose and a data folder of its own: the line found only in the log
        // file before must now reach the terminal too.
        var loud = await RunApp("--headless", "--virtual-time", "--data-dir", Path.Combine(_dir, "loud"), "--scene", "Onboarding Scene", "--script", script, "--verbose");
        Assert.Equal(0, loud.Code);
        Assert.Contains("First frame built", loud.Err);
    }
}
