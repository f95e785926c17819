using Tunelark.PackForge.Analysis;
using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Audio;

/// <summary>Sets each loop's level and measures how loops add up when mixed.</summary>
internal static class Levels
{
    /// <summary>Where a full board of six loops at volume 0.5 sits, and every preview with it (LUFS).</summary>
    public const double BoardLufs = -14;

    /// <summary>
    /// The true peak the forge holds every loop and preview under (dBTP): a decibel and a half under full scale, so that
    /// what the coding adds stays under the -1 dBTP a master may reach.
    /// </summary>
    public const double TruePeakCeilingDb = -1.5;

    /// <summary>
    /// Where each role sits before the pack's headroom gain, in LUFS: drums and bass carry the loop, harmony sits
    /// under the leads and voices; a moment (fill, riser, crash, scratch, effect) by its loudest three seconds.
    /// </summary>
    public static double TargetLufs(LoopDef loop) => loop.LevelOffset + (loop.Moment ? -20 : loop.Role switch
    {
        Role.Drums or Role.Bass => -18,
        Role.Harmony => -21,
        _ => -20,
    });

    /// <summary>
    /// How far a loop's peaks may stand over its loudness: a rim click or a crackle at its role's loudness would
    /// otherwise peak near full scale and set the headroom of the whole pack.
    /// </summary>
    public const double MaxCrestDb = 13;

    /// <summary>
    /// Brings a loop to its role's loudness, measured as the loop plays (gated, round the wrap), with its peaks
    /// limited to <see cref="MaxCrestDb"/> over that loudness.
    /// </summary>
    public static void Normalise(StereoBuffer buf, LoopDef loop)
    {
        double target = TargetLufs(loop);
        for (int pass = 0; pass < 2; pass++)
        {
            double level = PackMeasure.LevelOf(loop, new Signal(buf.L, buf.R));
            if (!double.IsFinite(level)) throw new InvalidOperationException($"{loop.Name} rendered silent");
            buf.Scale((float)Math.Pow(10, (target - level) / 20));
            if (pass == 0) Limit(buf, (float)Math.Pow(10, (target + MaxCrestDb) / 20));
        }
    }

    /// <summary>
    /// A look-ahead peak limiter over a loop, offline and round the wrap: the gain falls over the millisecond before
    /// a peak so that the peak just meets the ceiling, and recovers over 40 ms after it. Nothing under the ceiling
    /// is touched. There is no delay, so the loop keeps its timing.
    /// </summary>
    public static void Limit(StereoBuffer buf, float ceiling, float[]? peaks = null, bool loop = true)
    {
        int n = buf.Frames;
        var gain = new float[n];
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            float p = peaks?[i] ?? Math.Max(Math.Abs(buf.L[i]), Math.Abs(buf.R[i]));
            gain[i] = p > ceiling ? ceiling / p : 1f;
            any |= p > ceiling;
        }
        if (!any) return;
        const int look = 48;
        double release = 1 - Math.Exp(-1.0 / (0.040 * StereoBuffer.Rate));
        // Recovery after each dip (forward, twice round so the wrap is settled; in double, as a float recovery
        // stalls short of unity)...
        double g = 1;
        for (int k = loop ? 0 : n; k < 2 * n; k++)
        {
            int i = k % n;
            g = Math.Min(gain[i], g + (1 - g) * release);
            if (g > 0.99999) g = 1; // back to unity, exactly, so what lies between peaks is untouched
            gain[i] = (float)g;
        }
        // ...then a linear fall over the look-ahead before it (backward), never rising above what a later peak needs.
        var need = (float[])gain.Clone();
        for (int i = 0; i < n; i++)
        {
            float d = 1 - need[i];
            if (d <= 0) continue;
            for (int k = 1; k <= look; k++)
            {
                if (!loop && i - k < 0) break;
                int j = ((i - k) % n + n) % n;
                gain[j] = Math.Min(gain[j], 1 - d * (look - k) / look);
            }
        }
        for (int i = 0; i < n; i++)
        {
            buf.L[i] *= gain[i];
            buf.R[i] *= gain[i];
        }
    }

    /// <summary>
    /// Holds the true peak under <paramref name="ceilingDb"/>: the look-ahead limiter, fed the true peak of every
    /// frame, twice (the first pass's gain changes what lies between the samples a little).
    /// </summary>
    public static void LimitTruePeak(StereoBuffer buf, bool loop = true, double ceilingDb = TruePeakCeilingDb)
    {
        var ceiling = (float)Math.Pow(10, ceilingDb / 20);
        for (int pass = 0; pass < 2; pass++) Limit(buf, ceiling * (pass == 0 ? 0.995f : 1f), TruePeak.PerFrame(buf.L, buf.R, loop), loop);
    }

    /// <summary>Brings a mix (a preview) to <paramref name="lufs"/> with its true peak held, as a master is made.</summary>
    public static void Master(StereoBuffer buf, double lufs, bool loop)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            double level = Loudness.Integrated(new Signal(buf.L, buf.R), loop);
            if (!double.IsFinite(level)) return;
            buf.Scale((float)Math.Pow(10, (lufs - level) / 20));
            LimitTruePeak(buf, loop);
        }
    }

    /// <summary>Peak of all the given loops summed at <paramref name="volume"/> each.</summary>
    public static float MixPeak(IReadOnlyList<(float[] L, float[] R)> loops, float volume)
    {
        int frames = loops[0].L.Length;
        float peak = 0;
        for (int i = 0; i < frames; i++)
        {
            float l = 0, r = 0;
            foreach (var loop in loops)
            {
                l += loop.L[i];
                r += loop.R[i];
            }
            peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)) * volume);
        }
        return peak;
    }

    /// <summary>
    /// An upper bound on the peak of any <paramref name="count"/> of the loops mixed at <paramref name="volume"/>:
    /// per frame and channel, the sum of the largest same-signed samples.
    /// </summary>
    public static float WorstPeak(IReadOnlyList<(float[] L, float[] R)> loops, int count, float volume)
    {
        int frames = loops[0].L.Length;
        var pos = new float[loops.Count];
        var neg = new float[loops.Count];
        float worst = 0;
        for (int i = 0; i < frames; i++)
            for (int ch = 0; ch < 2; ch++)
            {
                for (int k = 0; k < loops.Count; k++)
                {
                    float v = ch == 0 ? loops[k].L[i] : loops[k].R[i];
                    pos[k] = Math.Max(v, 0);
                    neg[k] = Math.Max(-v, 0);
                }
                worst = Math.Max(worst, Math.Max(TopSum(pos, count), TopSum(neg, count)) * volume);
            }
        return worst;
    }

    static float TopSum(float[] values, int count)
    {
        Array.Sort(values);
        float s = 0;
        for (int k = 0; k < count && k < values.Length; k++) s += values[values.Length - 1 - k];
        return s;
    }
}
