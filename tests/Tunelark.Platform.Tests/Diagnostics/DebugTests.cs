/*
 * Checks that log lines reach both the in-memory capture and a file, and that the file is rotated
 * once it outgrows its limit. Each case gets its own runtime and temporary folder. The static
 * Debug calls act on that runtime, whose Log carries the size limit. Cases close the file before
 * reading it back.
 */
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Tests.Storage;

namespace Tunelark.Platform.Tests.Diagnostics;

public class DebugTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly EngineRuntime _runtime = new();

    public DebugTests()
    {
        Debug.EchoToConsole = false;
        Debug.Capture = true;
    }

    public void Dispose()
    {
        // The folder is removed last, after the runtime that may have logged into it is gone.
        _runtime.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Plain_and_error_lines_reach_the_capture_and_the_file()
    {
        var log = System.IO.Path.Combine(_dir.Path, "tunelark.log");
        Debug.OpenFile(log);
        Debug.Log("AUDIO MANAGER: started");
        Debug.LogError("bad thing");
        Debug.LogFormat("{0}/{1}", 1, 2);

        Assert.Equal(new[] { "AUDIO MANAGER: started", "ERROR: bad thing", "1/2" }, Debug.Lines);
        Debug.CloseFile();
        var lines = File.ReadAllLines(log);
        Assert.Equal(3, lines.Length);
        // The leading space shows that the file puts something before the message, which the
        // captured lines do not have.
        Assert.EndsWith(" ERROR: bad thing", lines[1]);
    }

    [Fact]
    public void The_log_file_stays_small_by_rotating()
    {
        var log = System.IO.Path.Combine(_dir.Path, "tunelark.log");
        _runtime.Log.MaxFileBytes = 1000;
        Debug.OpenFile(log);
        // 200 lines of 46 characters make at least 9200 bytes, far more than one 1000-byte file
        // and its predecessor can hold.
        for (var i = 0; i < 200; i++) Debug.Log($"line {i:000} with some padding to fill the file up");

        Debug.Log("the newest line");
        Debug.CloseFile();
        // The 100 spare bytes allow for a line that crosses the limit.
        Assert.True(new FileInfo(log).Length <= 1100, $"log is {new FileInfo(log).Length} bytes");
        Assert.True(new FileInfo(log + ".1").Length <= 1100);
        Assert.Contains("the newest line", File.ReadAllText(log));
        // Just the log and its ".1" remain, so repeated rotation replaces the older file.
        Assert.Equal(2, Directory.GetFiles(_dir.Path).Length);
    }

    [Fact]
    public void An_oversized_file_from_an_earlier_run_is_rotated_on_opening()
    {
        var log = System.IO.Path.Combine(_dir.Path, "tunelark.log");
        File.WriteAllText(log, new string('x', 5000));
        // Set before opening, since the size is checked at that moment.
        _runtime.Log.MaxFileBytes = 1000;
        Debug.OpenFile(log);
        Debug.Log("fresh");
        Debug.CloseFile();
        Assert.Equal(5000, new FileInfo(log + ".1").Length);
        Assert.EndsWith("fresh", File.ReadAllText(log).Trim());
    }
}
