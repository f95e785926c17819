namespace Tunelark.PackForge.Analysis;

/// <summary>
/// True peak as a meter reads it (ITU-R BS.1770 annex 2): the signal oversampled four times through a 48-tap
/// interpolator and the largest magnitude of either channel, in dBTP. A loop is read round the wrap.
/// </summary>
internal static class TruePeak
{
    const int Factor = 4;
    const int TapsPerPhase = 12;

    // Windowed-sinc low-pass at a quarter of the oversampled band, split into its four phases.
    static readonly double[][] Phases = Build();

    static double[][] Build()
    {
        int taps = Factor * TapsPerPhase;
        var h = new double[taps];
        double centre = (taps - 1) / 2.0;
        for (int k = 0; k < taps; k++)
        {
            double x = (k - centre) / Factor;
            double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
            double window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (k + 0.5) / taps);
            h[k] = sinc * window;
        }
        var phases = new double[Factor][];
        for (int p = 0; p < Factor; p++)
        {
            phases[p] = new double[TapsPerPhase];
            double sum = 0;
            for (int j = 0; j < TapsPerPhase; j++) sum += phases[p][j] = h[j * Factor + p];
            // Each phase passes DC at unity, so a constant reads as itself.
            for (int j = 0; j < TapsPerPhase; j++) phases[p][j] /= sum;
        }
        return phases;
    }

    /// <summary>Per frame, the largest magnitude of the frame and of the interpolated points around it, one channel.</summary>
    static void Channel(float[] x, bool wrap, float[] peaks)
    {
        int n = x.Length;
        // The channel with the filter's reach on either side: the loop's other end, or silence.
        var padded = new double[n + TapsPerPhase];
        for (int k = 0; k < padded.Length; k++)
        {
            int at = k - TapsPerPhase / 2;
            padded[k] = at >= 0 && at < n ? x[at] : wrap && n > 0 ? x[((at % n) + n) % n] : 0;
        }
        for (int i = 0; i < n; i++)
        {
            double peak = Math.Abs(x[i]);
            foreach (var phase in Phases)
            {
                double y = 0;
                for (int j = 0; j < TapsPerPhase; j++) y += phase[j] * padded[i + TapsPerPhase - j];
                peak = Math.Max(peak, Math.Abs(y));
            }
            peaks[i] = Math.Max(peaks[i], (float)peak);
        }
    }

    /// <summary>Per frame, the true peak of either channel there (linear), for a limiter that must hold the true peak.</summary>
    public static float[] PerFrame(float[] left, float[] right, bool loop = true)
    {
        var l = new float[left.Length];
        var r = new float[right.Length];
        Parallel.Invoke(() => Channel(left, loop, l), () => Channel(right, loop, r));
        for (int i = 0; i < l.Length; i++) l[i] = Math.Max(l[i], r[i]);
        return l;
    }

    /// <summary>True peak in dBTP; <paramref name="loop"/> reads past the end into the start, as a loop plays.</summary>
    public static double Dbtp(Signal s, bool loop = true) => 20 * Math.Log10(Math.Max(PerFrame(s.L, s.R, loop).DefaultIfEmpty(0f).Max(), 1e-9));
}
