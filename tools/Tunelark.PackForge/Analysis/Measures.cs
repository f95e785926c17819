namespace Tunelark.PackForge.Analysis;

/// <summary>Band energies and sample correlation.</summary>
internal static class Measures
{
    /// <summary>The bands a mix is judged by: sub, low, mids, presence, air (Hz edges).</summary>
    public static readonly double[] BandEdges = { 0, 60, 250, 2000, 6000, 24000 };

    /// <summary>Share of the loop's power in each band between <paramref name="edges"/>, from Hann-windowed 8192-point spectra.</summary>
    public static double[] BandShares(Signal s, IReadOnlyList<double>? edges = null)
    {
        edges ??= BandEdges;
        const int n = 8192;
        var window = Fft.Hann(n);
        var re = new double[n];
        var im = new double[n];
        var bands = new double[edges.Count - 1];
        foreach (var ch in new[] { s.L, s.R })
            for (int start = 0; start < ch.Length; start += n / 2)
            {
                Fft.Frame(ch, start, window, re, im);
                for (int k = 1; k < n / 2; k++)
                {
                    double hz = k * (double)Signal.Rate / n;
                    for (int b = 0; b < bands.Length; b++)
                        if (hz >= edges[b] && hz < edges[b + 1]) bands[b] += re[k] * re[k] + im[k] * im[k];
                }
            }
        double total = bands.Sum();
        return bands.Select(b => total > 0 ? b / total : 0).ToArray();
    }

    /// <summary>Pearson correlation of two loops' mono sums, sample for sample.</summary>
    public static double Correlation(Signal a, Signal b)
    {
        var x = a.Mono();
        var y = b.Mono();
        int n = Math.Min(x.Length, y.Length);
        double mx = 0, my = 0;
        for (int i = 0; i < n; i++) { mx += x[i]; my += y[i]; }
        mx /= n;
        my /= n;
        double sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < n; i++)
        {
            double dx = x[i] - mx, dy = y[i] - my;
            sxy += dx * dy;
            sxx += dx * dx;
            syy += dy * dy;
        }
        return sxx > 0 && syy > 0 ? sxy / Math.Sqrt(sxx * syy) : 0;
    }
}
