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

    /// <summary>Power per FFT bin of an 8192-point Hann-windowed spectrum, averaged over the loop and both channels.</summary>
    public static double[] LongTermSpectrum(Signal s)
    {
        const int n = 8192;
        var window = Fft.Hann(n);
        var re = new double[n];
        var im = new double[n];
        var power = new double[n / 2];
        foreach (var ch in new[] { s.L, s.R })
            for (int start = 0; start < ch.Length; start += n / 2)
            {
                Fft.Frame(ch, start, window, re, im);
                for (int k = 1; k < n / 2; k++) power[k] += re[k] * re[k] + im[k] * im[k];
            }
        return power;
    }

    /// <summary>
    /// How far the loudest sixth of an octave between 2 and 6 kHz stands over the loop's own spectrum around it (the
    /// mean of the sixths from a third of an octave to an octave either side), in dB: a resonance that bites, where
    /// a broad presence reads near 0.
    /// </summary>
    public static double PresencePeakDb(Signal s)
    {
        var power = LongTermSpectrum(s);
        double binHz = Signal.Rate / 8192.0;
        double Band(double centre)
        {
            double lo = centre * Math.Pow(2, -1 / 12.0), hi = centre * Math.Pow(2, 1 / 12.0), sum = 0;
            for (int k = Math.Max(1, (int)Math.Ceiling(lo / binHz)); k < power.Length && k * binHz < hi; k++) sum += power[k];
            return sum;
        }
        double worst = double.NegativeInfinity;
        for (int b = 0; ; b++)
        {
            double centre = 2000 * Math.Pow(2, b / 6.0);
            if (centre > 6000) break;
            double around = 0;
            int count = 0;
            foreach (var d in new[] { -6, -5, -4, -3, -2, 2, 3, 4, 5, 6 })
            {
                around += Band(centre * Math.Pow(2, d / 6.0));
                count++;
            }
            double own = Band(centre);
            if (own > 0 && around > 0) worst = Math.Max(worst, 10 * Math.Log10(own / (around / count)));
        }
        return worst;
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
