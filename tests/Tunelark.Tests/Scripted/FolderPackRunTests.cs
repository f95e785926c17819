using Tunelark.Packs;
using Tunelark.Tests.Packs;

namespace Tunelark.Tests.Scripted;

/// <summary>
/// The real binary on a folder pack: three of its loops, one a beat long and repeated, are in the captured output
/// at one common position through every wrap; lowering one device's level changes only that loop's share.
/// </summary>
[Collection(SdlCollection.Name)]
public sealed class FolderPackRunTests : IDisposable
{
    const int Rate = 48000;
    const int Bar = 2 * Rate; // 120 BPM
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-folder-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A loop's 16-bit samples (mono): a tone of its own with a slow ramp, so no two positions agree.</summary>
    static short[] Loop(int i, int frames) =>
        Enumerable.Range(0, frames).Select(n => (short)Math.Round(3000 * Math.Sin(2 * Math.PI * 110 * (i + 2) * n / Rate) + 1500.0 * n / frames)).ToArray();

    static void Write(string path, short[] mono) =>
        File.WriteAllBytes(path, PackFolder.Wav(mono.Length, Rate, 16, n => mono[n] / 32767f));

    [Fact]
    public async Task Three_loops_play_in_phase_through_every_wrap_and_a_lowered_level_changes_only_its_loop()
    {
        var data = Path.Combine(_dir, "data");
        var pack = Directory.CreateDirectory(Path.Combine(data, FolderPacks.FOLDER_NAME, "Run Pack")).FullName;
        var kick = Loop(0, Bar);
        var bass = Loop(1, Bar);
        var clap = Loop(2, Bar / 4);
        Write(Path.Combine(pack, "01_kick.wav"), kick);
        Write(Path.Combine(pack, "02_bass.wav"), bass);
        Write(Path.Combine(pack, "03_clap.wav"), clap);
        File.WriteAllText(Path.Combine(pack, PackManifest.FILE_NAME), "{\"bpm\": 120}");
        // The decoder reads v / 32768 of the values written as v / 32767 * 32767.
        var loops = new[] { kick, bass, Enumerable.Repeat(clap, 4).SelectMany(c => c).ToArray() };

        await AppRun.Run(_dir, "folder-pack.txt", "Game Scene", "folder-pack.wav", data,
            "--pref-int", "Level=7", "--pref-int", "LevelID=" + FolderPacks.IdOf("Run Pack"));
        Assert.True(File.Exists(Path.Combine(_dir, "folder-pack-level.png")));
        var left = AppRun.Samples16(Path.Combine(_dir, "folder-pack.wav")).Where((_, i) => i % 2 == 0).ToArray();

        // The capture writes 32767 times the mix, cut toward zero.
        double Mix(int n, int origin, double[] w)
        {
            var p = ((n - origin) % Bar + Bar) % Bar;
            var sum = 0.0;
            for (var c = 0; c < 3; c++) sum += w[c] * 0.5 * loops[c][p] / 32768.0;
            return sum * 32767;
        }
        bool Fits(int from, int to, int origin, double[] w)
        {
            for (var n = from; n < to; n++)
                if (Math.Abs(left[n] - Mix(n, origin, w)) > 1.5) return false;
            return true;
        }
        var full = new[] { 1.0, 1, 1 };
        var at = (int)(4.5 * Rate);
        var origin = Enumerable.Range(0, Bar).FirstOrDefault(o => Fits(at, at + 2000, o, full), -1);
        Assert.True(origin >= 0, "no common position of the three loops explains the output");

        // From the clap's start (the third tap, on a bar) to the level change: across two wraps of the pack and
        // eight of the repeated clap, every sample is the three loops at one position.
        var changed = Enumerable.Range(at, left.Length - at).First(n => Math.Abs(left[n] - Mix(n, origin, full)) > 1.5);
        var start = Enumerable.Range(0, at).Reverse().First(n => Math.Abs(left[n] - Mix(n, origin, full)) > 1.5) + 1;
        Assert.True(changed - start >= 2 * Bar, $"only {(changed - start) / (double)Rate:0.00} s of all three before the change");
        Assert.True(Fits(start, changed, origin, full));

        // After its 5 ms ramp, the output is the other two loops alone plus the clap at half.
        var half = new[] { 1.0, 1, 0.5 };
        var settled = changed + Rate / 200;
        Assert.True(Fits(settled, left.Length, origin, half), "the output after the change is not the other two plus the lowered clap");
        Assert.False(Fits(settled, settled + 4800, origin, full));
        // No click: no step between samples round the change is larger than the music's own largest.
        int MaxStep(int from, int to) => Enumerable.Range(from, to - from - 1).Max(n => Math.Abs(left[n + 1] - left[n]));
        Assert.True(MaxStep(changed - 2400, changed + 2400) <= MaxStep(start, changed - 2400));
        Assert.DoesNotContain(left, v => Math.Abs((int)v) >= 32767);
    }

    [Fact]
    public async Task Hostile_own_packs_open_and_list_without_a_hang_an_unhandled_error_or_a_raw_line()
    {
        if (!Shared.NotRegularFiles.Supported) return;
        var data = Path.Combine(_dir, "data");
        var root = Path.Combine(data, FolderPacks.FOLDER_NAME);
        string Pack(string name)
        {
            var dir = Directory.CreateDirectory(Path.Combine(root, name)).FullName;
            Write(Path.Combine(dir, "01_good.wav"), Loop(0, Bar));
            return dir;
        }
        // The manifest that ended every launch: 17 bytes, one of them no UTF-8.
        File.WriteAllBytes(Path.Combine(Pack("Broken Text"), PackManifest.FILE_NAME),
            new byte[] { (byte)'{', (byte)'"', (byte)'n', (byte)'a', (byte)'m', (byte)'e', (byte)'"', (byte)':', (byte)'"', (byte)'A', 0xFF, (byte)'B', (byte)'"', (byte)',', (byte)' ', (byte)'}', (byte)'\n' });
        var specials = Pack("Specials");
        using var fifo = Shared.NotRegularFiles.Make("fifo", Path.Combine(specials, PackManifest.FILE_NAME));
        using var fifoLoop = Shared.NotRegularFiles.Make("fifo", Path.Combine(specials, "02_pipe.wav"));
        using var device = Shared.NotRegularFiles.Make("device", Path.Combine(specials, "03_zero.ogg"));
        Pack("Evil\nERROR: forged \u001b[31mred");
        var many = Pack("Seventy");
        for (var i = 2; i <= 70; i++) Write(Path.Combine(many, $"{i:00}_more.wav"), Loop(0, Bar));

        var stderr = await AppRun.Run(_dir, "hostile-packs.txt", "Game Scene", "hostile.wav", data,
            "--pref-int", "Level=7", "--pref-int", "LevelID=" + FolderPacks.IdOf("Broken Text"));

        Assert.DoesNotContain("unhandled", stderr, StringComparison.OrdinalIgnoreCase);
        // The log file holds every line, plain ones too (stderr has the warnings and errors).
        var lines = File.ReadAllLines(Path.Combine(data, "tunelark.log")).Select(l => l.Length > 13 ? l[13..] : l).ToList();
        Assert.Contains(lines, l => l.Contains("Broken Text' read:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("not valid UTF-8", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("02_pipe.wav' left out: cannot read (it is a named pipe", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("03_zero.ogg' left out: cannot read (it is a character device", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(@"Evil\nERROR: forged \x1B[31mred", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR: forged", StringComparison.Ordinal) || l.Any(c => char.IsControl(c) && c != '\r'));
        // Seventy loops: six past the sixty-four a folder may have, in one line.
        Assert.Single(lines, l => l.Contains("6 files left out: the pack holds more than 64 loops", StringComparison.Ordinal));
        // The loop of the pack played last sounded.
        Assert.Contains(AppRun.Samples16(Path.Combine(_dir, "hostile.wav")), v => Math.Abs((int)v) > 1000);
    }
}
