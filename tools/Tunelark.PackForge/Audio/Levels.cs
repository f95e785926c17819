using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Audio;

/// <summary>Sets each loop's level and measures how loops add up when mixed.</summary>
internal static class Levels
{
    /// <summary>Before the pack gain: no loop louder than this, so one loud hit cannot set the level of a whole loop.</summary>
    public const float PeakCap = 0.6f;

    /// <summary>The loudest any six loops of a pack may reach together at volume 0.5, leaving room for coding overshoot.</summary>
    public const float SixHeadroom = 0.88f;

    /// <summary>The loudest one loop may be on its own.</summary>
    public const float SinglePeak = 0.9f;

    public static double TargetRms(Role role) => role switch
    {
        Role.Drums => 0.11,
        Role.Bass => 0.12,
        Role.Harmony => 0.075,
        Role.Lead => 0.07,
        Role.Vocal => 0.075,
        _ => 0.05,
    };

    public static void Normalise(StereoBuffer buf, Role role)
    {
        double rms = buf.Rms();
        float peak = buf.Peak();
        if (peak <= 0 || rms <= 0) throw new InvalidOperationException("a loop rendered silent");
        double gain = Math.Min(TargetRms(role) / rms, PeakCap / peak);
        buf.Scale((float)gain);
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
