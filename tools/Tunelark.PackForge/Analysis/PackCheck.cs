/*
 * Judges a measured pack against fixed limits and turns each breach into a line of text. Problems
 * does the comparing and returns the whole list, empty when the pack passes; Verify calls it and
 * throws one exception carrying all of them. The limits are tested as negated comparisons, so a
 * value that could not be measured (NaN) counts as a failure.
 */
namespace Tunelark.PackForge.Analysis;

/// <summary>A pack that does not hold up: every loop that failed, and why.</summary>
internal sealed class PackCheckException(string message) : Exception(message);

/// <summary>What a pack must measure before it ships; each failure names its loop.</summary>
internal static class PackCheck
{
    public const double MaxSpreadLu = 3;
    public const double MinInScale = 0.85;
    public const double MaxCents = 5;
    public const double MaxBeatKickCorrelation = 0.9;

    public static IReadOnlyList<string> Problems(PackMeasure m)
    {
        var problems = new List<string>();
        string Where(LoopMeasure l) => $"pack {m.Pack.Id} {l.Def.Name}";
        double median = m.MedianLevel;
        // Only palette loops are held to the level limit. A silent loop measures minus infinity,
        // which fails against a finite median.
        foreach (var l in m.Palette)
            if (!(Math.Abs(l.Level - median) <= MaxSpreadLu))
                problems.Add($"{Where(l)}: {l.Level:0.0} LUFS is {l.Level - median:+0.0;-0.0} LU from the palette's median {median:0.0} (at most {MaxSpreadLu} allowed)");
        foreach (var l in m.Loops)
        {
            if (l.Frames != m.Pack.Frames)
                problems.Add($"{Where(l)}: {l.Frames} frames, not the pack's {m.Pack.Frames}");
            // A tonal loop in which no notes were heard fails here with a share of 0, and below
            // with NaN cents.
            if (l.Def.Tonal && !(l.InScale >= MinInScale))
                problems.Add($"{Where(l)}: {100 * l.InScale:0}% of its notes' power is in {m.Pack.Key.Name} (at least {100 * MinInScale:0}%)");
            if (l.Def.Tonal && !(Math.Abs(l.Cents) <= MaxCents))
                problems.Add($"{Where(l)}: median tuning {l.Cents:+0.0;-0.0} cents (within {MaxCents} allowed)");
            // With no kick loop in the pack the correlation is NaN, so a beat loop is reported
            // then too.
            if (PackMeasure.IsBeat(l.Def) && !(l.KickCorrelation <= MaxBeatKickCorrelation))
                problems.Add($"{Where(l)}: correlates {l.KickCorrelation:0.00} with the kick loop (at most {MaxBeatKickCorrelation})");
        }
        return problems;
    }

    /// <summary>Throws with every problem, then <paramref name="detail"/> (the pack's table) to judge them by.</summary>
    public static void Verify(PackMeasure m, string detail = "")
    {
        var problems = Problems(m);
        if (problems.Count > 0)
            throw new PackCheckException(string.Join(Environment.NewLine, problems) + Environment.NewLine + detail);
    }
}
