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
    public void Control_characters_from_names_on_the_disk_are_escaped_so_a_line_stays_one_line()
    {
        var log = System.IO.Path.Combine(_dir.Path, "tunelark.log");
        Debug.OpenFile(log);
        // A folder named to forge a line of its own, and to paint the terminal red.
        Debug.LogError("FOLDER PACKS: 'My\nERROR: forged' \u001b[31mred\u001b[0m\r\u0007 \u2028 café");
        Debug.LogException(new InvalidOperationException("bad\nname"));

        Assert.Equal(@"ERROR: FOLDER PACKS: 'My\nERROR: forged' \x1B[31mred\x1B[0m\r\x07 \u2028 café", Debug.Lines[0]);
        Assert.StartsWith(@"ERROR: InvalidOperationException: bad\nname", Debug.Lines[1]);
        Debug.CloseFile();
        var lines = File.ReadAllLines(log);
        Assert.Single(lines, l => l.Contains("forged", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Any(c => char.IsControl(c)));
    }

    [Fact]
    public void A_disk_that_fills_up_stops_the_log_file_and_closing_it_throws_nothing()
    {
        var disk = new FillingDisk(200);
        _runtime.Log.OpenStream = _ => disk;
        Debug.OpenFile(System.IO.Path.Combine(_dir.Path, "tunelark.log"));
        for (var i = 0; i < 20; i++) Debug.Log("line " + i + " of the session, long enough to fill the disk soon");
        var kept = disk.Written;
        Assert.InRange(kept, 1, 200);
        Debug.Log("after the file stopped");
        Assert.Equal(kept, disk.Written);
        Debug.CloseFile();
        // Every line still reached the capture (and stderr).
        Assert.Equal(21, Debug.Lines.Count);
    }

    /// <summary>A stream that takes a number of bytes, then fails every write as a full disk does.</summary>
    sealed class FillingDisk(int capacity) : MemoryStream
    {
        public long Written { get; private set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Written + count > capacity) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
            Written += count;
        }

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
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
