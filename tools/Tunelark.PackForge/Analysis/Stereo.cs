namespace Tunelark.PackForge.Analysis;

/// <summary>How wide a signal is: its side against its mid, how alike its channels are, what a mono speaker loses.</summary>
internal static class Stereo
{
    /// <summary>Energy of the side signal (L - R) / 2.</summary>
    public static double SideEnergy(Signal s)
    {
        double e = 0;
        for (int i = 0; i < s.Frames; i++)
        {
            double side = 0.5 * (s.L[i] - s.R[i]);
            e += side * side;
        }
        return e;
    }

    /// <summary>Side energy over mid energy, in dB (minus infinity for a mono signal).</summary>
    public static double SideOverMidDb(Signal s)
    {
        double mid = 0;
        for (int i = 0; i < s.Frames; i++)
        {
            double m = 0.5 * (s.L[i] + s.R[i]);
            mid += m * m;
        }
        double side = SideEnergy(s);
        return side > 0 && mid > 0 ? 10 * Math.Log10(side / mid) : double.NegativeInfinity;
    }

    /// <summary>Pearson correlation of the left and right channels.</summary>
    public static double Correlation(Signal s) => Measures.Correlation(new Signal(s.L, s.L), new Signal(s.R, s.R));

    /// <summary>
    /// How much quieter the signal is folded to mono ((L + R) / 2 on both speakers), in LU: 0 for a mono signal,
    /// about 3 for two unrelated channels.
    /// </summary>
    public static double MonoCostLu(Signal s, bool loop = true)
    {
        var mono = s.Mono();
        return Loudness.Integrated(s, loop) - Loudness.Integrated(new Signal(mono, mono), loop);
    }

    /// <summary>
    /// Side energy of <paramref name="after"/> (a coded copy) against <paramref name="before"/>, in dB (negative:
    /// width lost), with any overall gain between the two (the pack's) taken out by fitting their mids.
    /// </summary>
    public static double SideChangeDb(Signal before, Signal after)
    {
        double cross = 0, own = 0;
        for (int i = 0; i < before.Frames; i++)
        {
            double m0 = before.L[i] + before.R[i], m1 = after.L[i] + after.R[i];
            cross += m0 * m1;
            own += m0 * m0;
        }
        double gain = own > 0 ? cross / own : 1;
        double a = SideEnergy(before) * gain * gain, b = SideEnergy(after);
        return a > 0 && b > 0 ? 10 * Math.Log10(b / a) : double.NaN;
    }
}
