/*
 * Times each effect on identical noise and returns the report lines that EffectsBench.Run prints.
 * Lines builds the processors and passes each one's work as a delegate to Nanoseconds, which warms
 * it up, reads the thread's CPU clock around each round and returns the median. RoundTrip isolates
 * the oversampler in the same harness. The last line must stay the byte total, because Run takes
 * its exit code from that line ending in ": 0".
 */
using Tunelark.Bench.Audio;
using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Bench.Effects;

/// <summary>
/// What each effect's processor costs per 512-frame buffer on this thread's CPU clock (median of rounds, after a
/// warm-up), what it allocates, and the distortion's oversampling (up four times, the curve, down) on its own.
/// </summary>
internal static unsafe class EffectsCost
{
    const int Rate = 48000, Frames = 512, Buffers = 20000, Rounds = 7;

    public static List<string> Lines()
    {
        var lines = new List<string>();
        var input = new float[2 * Frames];
        var rnd = new Random(1);
        // Noise within ±0.125; the fixed seed gives every run the same samples.
        for (var i = 0; i < input.Length; i++) input[i] = 0.25f * (float)(rnd.NextDouble() - 0.5);
        var work = new float[2 * Frames];
        var processors = new (string name, IGroupProcessor p)[]
        {
            ("chorus", new Chorus(Rate)), ("distortion", new Distortion(Rate)), ("flanger", new Flanger(Rate)), ("equalizer", new PeakingEqualizer(Rate)),
        };
        long bytes = 0;
        foreach (var (name, p) in processors)
        {
            var ns = Nanoseconds(() =>
            {
                // Processing overwrites work, so each buffer starts again from the same input; the
                // copy is part of the measured time.
                Array.Copy(input, work, work.Length);
                p.Process(work, Frames);
            }, out var allocated);
            bytes += allocated;
            lines.Add($"effects {name} ns-per-buffer: {ns:0} ({allocated} B)");
        }
        var over = new Oversampler(Rate, _ => 1);
        var drive = new float[2 * (Oversampler.MaxFrames + 4)];
        Array.Fill(drive, 5 / SoftClip.Knee);
        var oversampling = Nanoseconds(() =>
        {
            Array.Copy(input, work, work.Length);
            RoundTrip(over, work, drive);
        }, out _);
        lines.Add($"effects distortion oversampling ns-per-buffer: {oversampling:0}");
        lines.Add($"effects bytes-per-buffer (all four): {bytes}");
        return lines;
    }

    /// <summary>
    /// Frames must be a multiple of Oversampler.MaxFrames, since each pass handles a full block and
    /// a partial last one would run past work. Samples are interleaved stereo, so frame at starts
    /// at float 2 * at.
    /// </summary>
    static void RoundTrip(Oversampler over, float[] work, float[] drive)
    {
        fixed (float* x = work, d = drive)
            for (var at = 0; at < Frames; at += Oversampler.MaxFrames)
            {
                over.Up(x + 2 * at, Oversampler.MaxFrames, d);
                over.Down(x + 2 * at, Oversampler.MaxFrames);
            }
    }

    /// <summary>
    /// The allocated figure is the sum over all rounds, 7 * 20000 = 140000 buffers, with the
    /// warm-up excluded.
    /// </summary>
    static double Nanoseconds(Action buffer, out long allocated)
    {
        for (var i = 0; i < Buffers; i++) buffer();
        ThreadCpuNanoseconds(); // its first call binds the clock's entry point, which allocates
        var rounds = new double[Rounds];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < Rounds; r++)
        {
            var cpu0 = ThreadCpuNanoseconds();
            for (var i = 0; i < Buffers; i++) buffer();
            rounds[r] = (ThreadCpuNanoseconds() - cpu0) / (double)Buffers;
        }
        // Read before the sort, so only the rounds are counted.
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(rounds);
        // With 7 sorted rounds this is index 3, the median, which a single disturbed round barely
        // moves.
        return rounds[Rounds / 2];
    }

    static long ThreadCpuNanoseconds()
    {
        Interop.ClockGetTime(Interop.ThreadCpuClock, out var ts);
        return ts.Seconds * 1_000_000_000 + ts.Nanoseconds;
    }
}
