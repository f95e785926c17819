using Tunelark.PackForge.Synth;

namespace Tunelark.PackForge.Analysis;

/// <summary>The kick against the bass where they meet: the 30-150 Hz band in the moments after each kick.</summary>
internal static class LowEnd
{
    public const double LowHz = 30, HighHz = 150;

    /// <summary>The window after a hit that the kick's body fills.</summary>
    public const double WindowSeconds = 0.06;

    /// <summary>
    /// At <paramref name="Hits"/> kicks: the kick over the bass in the band, median and least (dB), and how far the two
    /// together swing from hit to hit (half the spread of their summed band energy, +- dB).
    /// </summary>
    public sealed record Margin(int Hits, double MedianDb, double MinDb, double SwingDb);

    /// <summary>The mono 30-150 Hz band of a loop as it plays round and round (filters run in over a cycle).</summary>
    public static double[] Band(Signal s)
    {
        var mono = s.Mono();
        var stages = new[] { Biquad.HighPass(LowHz), Biquad.HighPass(LowHz), Biquad.LowPass(HighHz), Biquad.LowPass(HighHz) };
        var y = new double[mono.Length];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < mono.Length; i++)
            {
                double v = mono[i];
                for (int k = 0; k < stages.Length; k++) v = stages[k].Run(v);
                if (pass == 1) y[i] = v;
            }
        return y;
    }

    /// <summary>How much a signal's energy rises across <paramref name="at"/>: the 5 ms after it over the 5 ms before, in dB.</summary>
    public static double RiseDb(double[] band, long at)
    {
        int n = band.Length, w = Signal.Rate / 200;
        double before = 0, after = 0;
        for (int i = 0; i < w; i++)
        {
            double a = band[(int)(((at + i) % n + n) % n)], b = band[(int)(((at - 1 - i) % n + n) % n)];
            after += a * a;
            before += b * b;
        }
        return 10 * Math.Log10(Math.Max(after, 1e-30) / Math.Max(before, 1e-30));
    }

    public static Margin AtHits(Signal kick, Signal bass, IReadOnlyList<double> hits)
    {
        if (hits.Count == 0) return new Margin(0, double.NaN, double.NaN, double.NaN);
        var k = Band(kick);
        var b = Band(bass);
        int n = k.Length, window = (int)(WindowSeconds * Signal.Rate);
        var margins = new List<double>();
        var together = new List<double>();
        foreach (var hit in hits)
        {
            double ek = 0, eb = 0, es = 0;
            for (int i = 0; i < window; i++)
            {
                int at = (int)(((long)Math.Round(hit) + i) % n);
                ek += k[at] * k[at];
                eb += b[at] * b[at];
                es += (k[at] + b[at]) * (k[at] + b[at]);
            }
            margins.Add(10 * Math.Log10(Math.Max(ek, 1e-20) / Math.Max(eb, 1e-20)));
            together.Add(10 * Math.Log10(Math.Max(es, 1e-20)));
        }
        var sorted = margins.Order().ToArray();
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : 0.5 * (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]);
        return new Margin(hits.Count, median, sorted[0], 0.5 * (together.Max() - together.Min()));
    }
}
