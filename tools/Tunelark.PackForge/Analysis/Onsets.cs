namespace Tunelark.PackForge.Analysis;

/// <summary>Where a loop's notes start, and how those starts sit against the sixteenth grid.</summary>
internal static class Onsets
{
    const int Frame = 48;              // 1 ms energy frames
    const int Look = 25;               // frames of history a rise is measured against
    const double RiseDb = 6;
    const int MinGapFrames = 25;       // two onsets at least 25 ms apart

    /// <summary>Onset positions in frames (fractional), in order.</summary>
    public static List<double> Find(Signal s)
    {
        var mono = s.Mono();
        int n = mono.Length, frames = n / Frame;
        var e = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double sum = 0;
            for (int i = f * Frame; i < (f + 1) * Frame; i++) sum += mono[i] * (double)mono[i];
            e[f] = sum / Frame;
        }
        double peak = e.Max();
        if (peak <= 0) return new List<double>();
        double floor = peak * 1e-5; // -50 dB under the loudest millisecond
        double At(int f) => e[((f % frames) + frames) % frames];

        // A candidate: energy over the next 3 ms stands RiseDb over the loudest millisecond of the 25 before (the
        // loudest, so that the cycles of a low note do not read as hits).
        var rise = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double before = double.MaxValue;
            for (int k = 1; k <= Look; k++) before = k == 1 ? At(f - k) : Math.Max(before, At(f - k));
            double after = Math.Max(At(f), Math.Max(At(f + 1), At(f + 2)));
            rise[f] = after > floor ? 10 * Math.Log10(after / Math.Max(before, floor * 1e-3)) : 0;
        }
        var onsets = new List<double>();
        int last = -MinGapFrames;
        for (int f = 0; f < frames; f++)
        {
            if (rise[f] < RiseDb || f - last < MinGapFrames) continue;
            // The first frame of the rise, then the sample where the envelope passes a tenth of the hit's peak.
            int best = f;
            for (int k = 1; k < 4 && f + k < frames && rise[f + k] > rise[best]; k++) best = f + k;
            double at = Refine(mono, best * Frame);
            last = best;
            f = best;
            // Near the end the look-ahead wraps to the start: a hit already found there is not found twice.
            if (onsets.Count > 0 && Math.Min(Math.Abs(at - onsets[0]), n - Math.Abs(at - onsets[0])) < MinGapFrames * Frame) continue;
            onsets.Add(at);
        }
        return onsets;
    }

    /// <summary>The first sample, from 10 ms before the candidate frame, whose |x| reaches a tenth of the next 10 ms's peak.</summary>
    static double Refine(float[] mono, int around)
    {
        int n = mono.Length;
        float Get(int i) => mono[((i % n) + n) % n];
        float hit = 0;
        for (int i = around; i < around + 480; i++) hit = Math.Max(hit, Math.Abs(Get(i)));
        float before = 0;
        for (int i = around - 480; i < around - 96; i++) before = Math.Max(before, Math.Abs(Get(i)));
        float threshold = Math.Max(hit * 0.1f, before * 1.5f);
        for (int i = around - 96; i < around + 480; i++)
            if (Math.Abs(Get(i)) >= threshold) return ((i % n) + n) % n;
        return around;
    }

    /// <summary>How the onsets of a loop sit against the straight sixteenth grid.</summary>
    /// <param name="RangeMs">From the earliest to the latest of the even sixteenths against the grid.</param>
    public sealed record GridFit(int Count, double MeanMs, double SpreadMs, double OffLateSteps, double RangeMs);

    /// <summary>
    /// Deviation from the nearest straight sixteenth: mean and standard deviation of the onsets on even sixteenths
    /// (where swing does not move them), and the median lateness of those on odd sixteenths in sixteenths (swing).
    /// </summary>
    public static GridFit Grid(IReadOnlyList<double> onsets, double stepFrames)
    {
        var even = new List<double>();
        var odd = new List<double>();
        foreach (var t in onsets)
        {
            double step = t / stepFrames;
            double nearEven = 2 * Math.Round(step / 2);
            // Within a quarter step of an even sixteenth it is that note, pushed or pulled; anything else is an
            // off-sixteenth, as late as its swing makes it.
            if (Math.Abs(step - nearEven) <= 0.25) even.Add((step - nearEven) * stepFrames / Signal.Rate * 1000);
            else odd.Add(step - (2 * Math.Floor(step / 2) + 1));
        }
        double mean = even.Count > 0 ? even.Average() : double.NaN;
        double spread = even.Count > 1 ? Math.Sqrt(even.Sum(d => (d - mean) * (d - mean)) / (even.Count - 1)) : double.NaN;
        double late = odd.Count > 0 ? odd.Order().ElementAt(odd.Count / 2) : double.NaN;
        double range = even.Count > 0 ? even.Max() - even.Min() : double.NaN;
        return new GridFit(onsets.Count, mean, spread, late, range);
    }

    /// <summary>
    /// How much the hits' strength varies: from the softest to the loudest peak of the 15 ms after each onset, in dB,
    /// over the hits within <paramref name="mainDb"/> of the loudest (ghost notes are a pattern's, not a hand's).
    /// </summary>
    public static double LevelRangeDb(Signal s, IReadOnlyList<double> onsets, double mainDb = 6)
    {
        var mono = s.Mono();
        int n = mono.Length;
        var peaks = onsets.Select(t =>
        {
            float p = 0;
            for (int i = 0; i < 720; i++) p = Math.Max(p, Math.Abs(mono[((int)t + i) % n]));
            return 20 * Math.Log10(Math.Max(p, 1e-9));
        }).ToArray();
        if (peaks.Length == 0) return double.NaN;
        double top = peaks.Max();
        var main = peaks.Where(p => p >= top - mainDb).ToArray();
        return main.Max() - main.Min();
    }
}
