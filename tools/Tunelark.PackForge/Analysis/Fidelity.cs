namespace Tunelark.PackForge.Analysis;

/// <summary>How faithfully a coded copy gives back its original, stretch by stretch.</summary>
internal static class Fidelity
{
    const int Block = 4800;

    /// <summary>Stretches quieter than this under the loudest are left out: coding noise there is inaudible.</summary>
    const double WithinDb = 40;

    /// <summary>
    /// Signal over error of every 100 ms stretch of <paramref name="coded"/> against <paramref name="original"/>, in
    /// dB, both channels together; NaN for the quiet ones.
    /// </summary>
    public static double[] Blocks(Signal original, Signal coded)
    {
        int blocks = original.Frames / Block;
        var sig = new double[blocks];
        var err = new double[blocks];
        for (int b = 0; b < blocks; b++)
            for (int i = b * Block; i < (b + 1) * Block; i++)
            {
                double l = original.L[i], r = original.R[i], dl = coded.L[i] - l, dr = coded.R[i] - r;
                sig[b] += l * l + r * r;
                err[b] += dl * dl + dr * dr;
            }
        double loudest = sig.DefaultIfEmpty(0).Max();
        return Enumerable.Range(0, blocks)
            .Select(b => sig[b] > 0 && sig[b] >= loudest * Math.Pow(10, -WithinDb / 10) ? 10 * Math.Log10(sig[b] / Math.Max(err[b], 1e-30)) : double.NaN)
            .ToArray();
    }

    /// <summary>A coding garbles a stretch when it gives it back this much worse than another coding of the same loop does.</summary>
    public const double WorseDb = 3;

    /// <summary>True when no stretch of <paramref name="candidate"/> is more than <see cref="WorseDb"/> worse than in <paramref name="reference"/>.</summary>
    public static bool AtLeast(double[] candidate, double[] reference)
    {
        for (int b = 0; b < Math.Min(candidate.Length, reference.Length); b++)
            if (double.IsFinite(candidate[b]) && double.IsFinite(reference[b]) && candidate[b] < reference[b] - WorseDb) return false;
        return true;
    }
}
