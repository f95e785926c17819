using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Tunelark.Platform.Audio;

namespace Tunelark.Bench.Audio;

/// <summary>
/// `audio [--quick]`: BenchmarkDotNet's per-buffer figures (time and allocated bytes; skipped with --quick),
/// then a timed harness on this thread: real-time factor of each group and of the full board (metronome and
/// recorder on), allocations per buffer, and sox's nearest effect on the same loops (pre-mixed into one
/// stereo file, so sox does less work than we do: it does not mix six sources).
/// </summary>
public static class AudioBench
{
    static readonly (string group, string effect, string[] soxArgs)[] Effects =
    {
        ("Distortion", "overdrive", new[] { "overdrive", "20" }),
        ("Flanger", "flanger", new[] { "flanger" }),
        ("Equalizer", "equalizer", new[] { "equalizer", "1000", "1o", "9.5" }),
        ("Chorus", "chorus", new[] { "chorus", "0.5", "0.9", "50", "0.4", "0.25", "2", "-t", "60", "0.32", "0.4", "2.3", "-t", "40", "0.3", "0.3", "1.3", "-s" }),
    };

    public static int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        if (!quick)
        {
            var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(Job.ShortRun).WithOptions(ConfigOptions.DisableOptimizationsValidator);
            BenchmarkRunner.Run<MixBenchmarks>(config);
        }

        var seconds = quick ? 60.0 : 300.0;
        var ours = new Dictionary<string, double>();
        foreach (var g in new[] { "Master", "Chorus", "Distortion", "Flanger", "Equalizer" })
        {
            using var board = new AudioBoard(g, fullPath: false);
            ours[g] = RealtimeFactor(board, seconds, out _);
            Console.WriteLine($"six sources through {g}: {ours[g]:0} x real time");
        }
        double full;
        double bytes;
        using (var board = new AudioBoard("Equalizer", fullPath: true))
            full = RealtimeFactor(board, seconds, out bytes);
        Console.WriteLine($"full board (six sources, equalizer, metronome, recorder): {full:0} x real time");

        var soxLines = new List<string>();
        var input = WriteMix(seconds);
        try
        {
            foreach (var (group, effect, soxArgs) in Effects)
            {
                var sox = SoxFactor(input, soxArgs, seconds);
                if (sox == null) break;
                Console.WriteLine($"sox {effect} on the pre-mixed loops: {sox:0} x real time; ours {ours[group]:0}");
                soxLines.Add($"sox-speed-ratio {effect}: {ours[group] / sox.Value:0.00}");
            }
            if (soxLines.Count == 0) Console.WriteLine("sox not found: its comparison is left out");
        }
        finally
        {
            File.Delete(input);
        }

        Console.WriteLine($"full-board realtime-factor: {full:0}");
        Console.WriteLine($"full-board bytes-per-buffer: {bytes:0}");
        foreach (var l in soxLines) Console.WriteLine(l);
        return 0;
    }

    /// <summary>Audio seconds rendered per second of this thread's CPU time.</summary>
    static double RealtimeFactor(AudioBoard board, double audioSeconds, out double bytesPerBuffer)
    {
        var buffers = (int)(audioSeconds * AudioBoard.Rate / AudioBoard.Frames);
        // Warm up long enough for tiered compilation to install optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) board.Render();
        board.RestartRecording();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var cpu0 = ThreadCpu();
        for (var i = 0; i < buffers; i++) board.Render();
        var cpu = ThreadCpu() - cpu0;
        bytesPerBuffer = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / buffers;
        return buffers * (double)AudioBoard.Frames / AudioBoard.Rate / cpu.TotalSeconds;
    }

    static TimeSpan ThreadCpu()
    {
        // The rendering thread's own CPU time (user + system) at nanosecond resolution.
        Interop.ClockGetTime(Interop.ThreadCpuClock, out var ts);
        return TimeSpan.FromTicks(ts.Seconds * TimeSpan.TicksPerSecond + ts.Nanoseconds / 100);
    }

    /// <summary>The six loops summed at volume 0.5 into one 32-bit float stereo WAV.</summary>
    static string WriteMix(double seconds)
    {
        var loops = AudioBoard.Loops();
        var frames = (int)(seconds * AudioBoard.Rate);
        var path = Path.Combine(Path.GetTempPath(), "tunelark-sox-" + Environment.ProcessId + ".wav");
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + frames * 8); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((ushort)3); w.Write((ushort)2); w.Write(AudioBoard.Rate);
        w.Write(AudioBoard.Rate * 8); w.Write((ushort)8); w.Write((ushort)32);
        w.Write("data"u8); w.Write(frames * 8);
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < 2; c++)
            {
                var v = 0f;
                foreach (var l in loops) v += 0.5f * l.Data[(i % l.samples) * 2 + c];
                w.Write(v);
            }
        }
        return path;
    }

    /// <summary>sox's real-time factor for one effect (median of three runs), or null without sox.</summary>
    static double? SoxFactor(string input, string[] effect, double seconds)
    {
        var runs = new List<double>();
        for (var r = 0; r < 3; r++)
        {
            var psi = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("-q");
            psi.ArgumentList.Add(input);
            psi.ArgumentList.Add("-n");
            foreach (var a in effect) psi.ArgumentList.Add(a);
            Process p;
            try
            {
                p = Process.Start(psi)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
            var before = Interop.ChildrenCpu();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) return null;
            // The reaped child's user + system time, from our children's resource usage.
            var cpu = Interop.ChildrenCpu() - before;
            runs.Add(seconds / cpu);
        }
        runs.Sort();
        return runs[1];
    }
}

static class Interop
{
    public const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    public struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    public struct RUsage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
    static extern int GetRUsage(int who, out RUsage usage);

    /// <summary>CPU seconds of all reaped child processes.</summary>
    public static double ChildrenCpu()
    {
        GetRUsage(-1, out var u); // RUSAGE_CHILDREN
        return u.UserSeconds + u.UserMicros / 1e6 + u.SystemSeconds + u.SystemMicros / 1e6;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    public static extern int ClockGetTime(int clock, out TimeSpec time);
}
