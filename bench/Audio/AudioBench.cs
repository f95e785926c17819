using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Tunelark.Platform.Audio;

namespace Tunelark.Bench.Audio;

/// <summary>
/// `audio [--quick]`: BenchmarkDotNet's per-buffer figures (time and allocated bytes; skipped with --quick),
/// then a timed harness: real-time factor of each group and of the full board (metronome and recorder on), all on
/// pack 1's first six shipped loops, and allocations per buffer. The groups count this thread's CPU; the full
/// board counts the whole process's, from the first measured buffer until its recorder's writer thread has
/// written the last byte, so every thread it starts is paid for. Then each effect against sox's nearest effect
/// on the same signal (those loops mixed into one stereo loop), ours and sox's runs interleaved, several rounds,
/// the median ratio of the pairs. Both sides are timed on the effect alone: ours renders from memory, and sox's
/// figure is its effect run less its read-only run of the same file, paired round by round.
/// </summary>
public static class AudioBench
{
    /// <summary>Our group, the effect's name, and sox's arguments that do what the group does at rest.</summary>
    static readonly (string group, string effect, string[] soxArgs)[] Effects =
    {
        // drive 10^(2 * 0.4) = 16 dB into a symmetric soft clip
        ("Distortion", "overdrive", new[] { "overdrive", "16", "0" }),
        // 1 ms plus a 9 ms sweep at 0.1 Hz, feedback 0.5, linear interpolation
        ("Flanger", "flanger", new[] { "flanger", "1", "9", "50", "100", "0.1", "sine", "0", "lin" }),
        // one peaking band at 8 kHz, one octave wide, gain 3 (+9.5 dB)
        ("Equalizer", "equalizer", new[] { "equalizer", "8000", "1o", "9.54" }),
        // three sine-swept taps at 20, 27 and 34 ms, 3 % of each delay deep at 0.8 Hz, dry and taps at half level
        ("Chorus", "chorus", new[] { "chorus", "1", "0.5", "20", "1", "0.8", "0.6", "-s", "27", "1", "0.8", "0.81", "-s", "34", "1", "0.8", "1.02", "-s" }),
    };

    public static int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        if (!quick)
        {
            var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(Job.ShortRun).WithOptions(ConfigOptions.DisableOptimizationsValidator);
            BenchmarkRunner.Run<MixBenchmarks>(config);
            BenchmarkRunner.Run<LimiterBenchmarks>(config);
        }

        var seconds = quick ? 60.0 : 300.0;
        var ours = new Dictionary<string, double>();
        foreach (var g in new[] { "Master", "Chorus", "Distortion", "Flanger", "Equalizer" })
        {
            using var board = new AudioBoard(g, fullPath: false);
            ours[g] = RealtimeFactor(board, seconds, out _);
            Console.WriteLine($"six sources through {g}: {ours[g]:0} x real time");
        }
        double full, fullRender;
        double bytes;
        float fullGain;
        using (var board = new AudioBoard("Equalizer", fullPath: true))
        {
            (full, fullRender) = FullBoardFactor(board, seconds, out bytes);
            fullGain = board.LimiterLowestGain;
        }
        Console.WriteLine($"full board (six sources, equalizer, metronome, recorder): {full:0} x real time with every thread counted ({fullRender:0} x on the rendering thread alone)");
        var (duckRatio, duckFactor, duckBytes) = SidechainCost(quick ? 3 : 5, quick ? 20.0 : 60.0);
        Console.WriteLine($"full board with the sidechain on (the kick keys, the bass dips): {duckFactor:0} x real time on the rendering thread, " +
                          $"{duckRatio:0.000} of the speed with it off (median of interleaved pairs)");
        var quiet = LimiterNanoseconds(loud: false);
        var limiting = LimiterNanoseconds(loud: true);

        var soxLines = SoxComparison(quick ? 5 : 9, 60.0);

        Console.WriteLine($"full-board realtime-factor: {full:0}");
        Console.WriteLine($"full-board bytes-per-buffer: {bytes:0}");
        Console.WriteLine($"full-board limiter-lowest-gain: {fullGain:0.000}");
        Console.WriteLine($"limiter ns-per-buffer quiet: {quiet:0}");
        Console.WriteLine($"limiter ns-per-buffer limiting: {limiting:0}");
        Console.WriteLine($"full-board-sidechain realtime-factor: {duckFactor:0}");
        Console.WriteLine($"full-board-sidechain bytes-per-buffer: {duckBytes:0}");
        Console.WriteLine($"full-board-sidechain speed-ratio: {duckRatio:0.000}");
        foreach (var l in soxLines) Console.WriteLine(l);
        return 0;
    }

    /// <summary>
    /// The full board with the sidechain on against the same board with it off, in interleaved rounds: the median of
    /// the pairs' speed ratios, the median speed with it on, and its allocations per buffer.
    /// </summary>
    static (double Ratio, double Factor, double Bytes) SidechainCost(int rounds, double seconds)
    {
        var ratios = new List<double>();
        var factors = new List<double>();
        double bytes = 0;
        for (var r = 0; r < rounds; r++)
        {
            double on, off;
            using (var board = new AudioBoard("Equalizer", fullPath: true, sidechain: true))
            {
                (_, on) = FullBoardFactor(board, seconds, out var b);
                bytes = Math.Max(bytes, b);
            }
            using (var board = new AudioBoard("Equalizer", fullPath: true))
                (_, off) = FullBoardFactor(board, seconds, out _);
            ratios.Add(on / off);
            factors.Add(on);
        }
        return (Median(ratios), Median(factors), bytes);
    }

    /// <summary>The output limiter's cost per 512-frame buffer on this thread's CPU clock, in nanoseconds.</summary>
    static double LimiterNanoseconds(bool loud)
    {
        var limiter = new Tunelark.Platform.Audio.Dsp.SafetyLimiter(AudioBoard.Rate);
        var signal = LimiterSignals.Make(loud);
        var buffer = new float[AudioBoard.Frames * 2];
        var span = signal.Length - buffer.Length;
        var at = 0;
        void One()
        {
            Array.Copy(signal, at, buffer, 0, buffer.Length);
            at = (at + buffer.Length) % span;
            limiter.Process(buffer, AudioBoard.Frames);
        }
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) One();
        const int buffers = 200000;
        var cpu0 = ThreadCpu();
        for (var i = 0; i < buffers; i++) One();
        return (ThreadCpu() - cpu0).TotalMilliseconds * 1e6 / buffers;
    }

    /// <summary>
    /// Ours and sox on the same signal, interleaved round by round: pack 1's first six loops mixed at half level
    /// into one stereo loop (sox reads it from a float WAV file; we play it as one looping source).
    /// </summary>
    static List<string> SoxComparison(int rounds, double seconds)
    {
        var lines = new List<string>();
        var mix = Premix(AudioBoard.Loops());
        var input = WriteWav(mix, seconds);
        try
        {
            if (SoxCpu(input, Array.Empty<string>()) == null)
            {
                Console.WriteLine("sox not found: its comparison is left out");
                return lines;
            }
            Console.WriteLine($"sox against ours: pack 1's {string.Join(", ", AudioBoard.PackLoops)} mixed into one stereo signal, {seconds:0} s per run, {rounds} rounds interleaved, the output limiter off (sox has none); the effect alone on both sides: ours from memory, sox's effect run less its read-only run");
            foreach (var (group, effect, soxArgs) in Effects)
            {
                var ratios = new List<double>();
                var soxFactors = new List<double>();
                var ourFactors = new List<double>();
                for (var r = 0; r < rounds; r++)
                {
                    double oursFactor;
                    using (var board = new AudioBoard(group, fullPath: false, new[] { mix }, 1f, limiter: false))
                        oursFactor = RealtimeFactor(board, seconds, out _, warmMs: r == 0 ? 1500 : 200);
                    // The read-only run right beside the effect run, so both see the same machine.
                    var soxReading = SoxCpu(input, Array.Empty<string>()) ?? double.NaN;
                    var soxCpu = (SoxCpu(input, soxArgs) ?? double.NaN) - soxReading;
                    var soxFactor = seconds / soxCpu;
                    ourFactors.Add(oursFactor);
                    soxFactors.Add(soxFactor);
                    ratios.Add(oursFactor / soxFactor);
                }
                Console.WriteLine($"  {effect}: ours {Median(ourFactors):0} x real time ({ourFactors.Min():0} to {ourFactors.Max():0}), sox {Median(soxFactors):0} ({soxFactors.Min():0} to {soxFactors.Max():0}), ratio median {Median(ratios):0.00} ({ratios.Min():0.00} to {ratios.Max():0.00})");
                Console.WriteLine($"    {effect} ratio per round: {string.Join(" ", ratios.Select(x => x.ToString("0.00")))}");
                lines.Add($"sox-speed-ratio {effect}: {Median(ratios):0.00}");
            }
        }
        finally
        {
            File.Delete(input);
        }
        return lines;
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    static AudioClip Premix(List<AudioClip> clips)
    {
        var frames = clips.Max(c => c.samples);
        var d = new float[frames * 2];
        foreach (var c in clips)
        {
            var samples = c.GetData();
            for (var i = 0; i < c.samples * 2; i++) d[i] += 0.5f * samples[i];
        }
        return new AudioClip("pack 1 mix", d, 2, AudioBoard.Rate);
    }

    /// <summary>Audio seconds rendered per second of this thread's CPU time.</summary>
    static double RealtimeFactor(AudioBoard board, double audioSeconds, out double bytesPerBuffer, int warmMs = 1500)
    {
        var buffers = (int)(audioSeconds * AudioBoard.Rate / AudioBoard.Frames);
        // Warm up long enough for tiered compilation to install optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < warmMs) board.Render();
        board.RestartRecording();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var cpu0 = ThreadCpu();
        for (var i = 0; i < buffers; i++) board.Render();
        var cpu = ThreadCpu() - cpu0;
        bytesPerBuffer = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / buffers;
        return buffers * (double)AudioBoard.Frames / AudioBoard.Rate / cpu.TotalSeconds;
    }

    /// <summary>
    /// The full board's real-time factor counting the whole process's CPU (the rendering thread, the recorder's
    /// writer thread and anything else running) from the first measured buffer until the take is finished on
    /// disk; and, beside it, the rendering thread's alone.
    /// </summary>
    static (double All, double Render) FullBoardFactor(AudioBoard board, double audioSeconds, out double bytesPerBuffer)
    {
        var buffers = (int)(audioSeconds * AudioBoard.Rate / AudioBoard.Frames);
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) board.Render();
        board.RestartRecording();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var all0 = Interop.ProcessCpu();
        var cpu0 = ThreadCpu();
        for (var i = 0; i < buffers; i++) board.Render();
        var render = ThreadCpu() - cpu0;
        bytesPerBuffer = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / buffers;
        // The writer drains what is left and the header gets its sizes: that work belongs to these buffers too.
        board.FinishRecording();
        var all = Interop.ProcessCpu() - all0;
        var audio = buffers * (double)AudioBoard.Frames / AudioBoard.Rate;
        return (audio / all, audio / render.TotalSeconds);
    }

    static TimeSpan ThreadCpu()
    {
        // The rendering thread's own CPU time (user + system) at nanosecond resolution.
        Interop.ClockGetTime(Interop.ThreadCpuClock, out var ts);
        return TimeSpan.FromTicks(ts.Seconds * TimeSpan.TicksPerSecond + ts.Nanoseconds / 100);
    }

    /// <summary>A loop repeated for <paramref name="seconds"/> into one 32-bit float stereo WAV.</summary>
    static string WriteWav(AudioClip loop, double seconds)
    {
        var frames = (int)(seconds * AudioBoard.Rate);
        var path = Path.Combine(Path.GetTempPath(), "tunelark-sox-" + Environment.ProcessId + ".wav");
        using var w = new BinaryWriter(new BufferedStream(File.Create(path), 1 << 20));
        w.Write("RIFF"u8); w.Write(36 + frames * 8); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((ushort)3); w.Write((ushort)2); w.Write(AudioBoard.Rate);
        w.Write(AudioBoard.Rate * 8); w.Write((ushort)8); w.Write((ushort)32);
        w.Write("data"u8); w.Write(frames * 8);
        var samples = loop.GetData();
        for (var i = 0; i < frames; i++)
        {
            var at = i % loop.samples * 2;
            w.Write(samples[at]);
            w.Write(samples[at + 1]);
        }
        return path;
    }

    /// <summary>CPU seconds sox takes for one effect over the file (output discarded), or null without sox.</summary>
    static double? SoxCpu(string input, string[] effect)
    {
        var psi = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-q", "-V1", input, "-n" }.Concat(effect)) psi.ArgumentList.Add(a);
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
        return Interop.ChildrenCpu() - before;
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

    /// <summary>CPU seconds of this process, every thread of it.</summary>
    public static double ProcessCpu()
    {
        GetRUsage(0, out var u); // RUSAGE_SELF
        return u.UserSeconds + u.UserMicros / 1e6 + u.SystemSeconds + u.SystemMicros / 1e6;
    }

    /// <summary>CPU seconds of all reaped child processes.</summary>
    public static double ChildrenCpu()
    {
        GetRUsage(-1, out var u); // RUSAGE_CHILDREN
        return u.UserSeconds + u.UserMicros / 1e6 + u.SystemSeconds + u.SystemMicros / 1e6;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    public static extern int ClockGetTime(int clock, out TimeSpec time);
}
