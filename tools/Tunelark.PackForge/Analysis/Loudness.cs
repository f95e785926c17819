namespace Tunelark.PackForge.Analysis;

/// <summary>
/// Loudness as broadcast meters read it (ITU-R BS.1770): K-weighted mean square over 400 ms blocks overlapping by
/// 75 %, gated at -70 LUFS and then 10 LU under the ungated result. A loop is measured as it plays, round and round:
/// the filters are run in over one cycle first and blocks wrap past the end.
/// </summary>
internal static class Loudness
{
    public const double AbsoluteGate = -70;
    public const double RelativeGate = -10;
    const int Rate = Signal.Rate;
    const int Hop = Rate / 10;

    /// <summary>The K-weighting at 48 kHz: a high shelf for the head, then a high-pass for the low end.</summary>
    static readonly double[] ShelfB = { 1.53512485958697, -2.69169618940638, 1.19839281085285 };
    static readonly double[] ShelfA = { -1.69065929318241, 0.73248077421585 };
    static readonly double[] HighB = { 1.0, -2.0, 1.0 };
    static readonly double[] HighA = { -1.99004745483398, 0.99007225036621 };

    /// <summary>The K-weighted signal, squared and summed over both channels, one value a frame.</summary>
    public static double[] WeightedPower(Signal s, bool loop = true)
    {
        var p = new double[s.Frames];
        foreach (var ch in new[] { s.L, s.R })
        {
            var shelf = new Biquad2(ShelfB, ShelfA);
            var high = new Biquad2(HighB, HighA);
            // A loop runs its filters in over one cycle first, as it has been playing; anything else starts at rest.
            for (int pass = loop ? 0 : 1; pass < 2; pass++)
                for (int i = 0; i < ch.Length; i++)
                {
                    double y = high.Run(shelf.Run(ch[i]));
                    if (pass == 1) p[i] += y * y;
                }
        }
        return p;
    }

    /// <summary>
    /// Mean weighted power of every window of <paramref name="window"/> frames starting on a 100 ms hop: round the
    /// wrap for a loop, else only the windows that lie wholly inside the signal.
    /// </summary>
    static double[] Windows(double[] power, int window, bool loop = true)
    {
        int n = power.Length;
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + power[i];
        double Sum(long from, long count)
        {
            // Whole cycles first, then the wrapped remainder.
            double s = prefix[n] * (count / n);
            count %= n;
            long a = from % n, b = a + count;
            return s + (b <= n ? prefix[b] - prefix[a] : prefix[n] - prefix[a] + prefix[b - n]);
        }
        int blocks = loop ? Math.Max(1, (int)Math.Round(n / (double)Hop)) : Math.Max(1, (n - window) / Hop + 1);
        var z = new double[blocks];
        int count = loop ? window : Math.Min(window, n);
        for (int k = 0; k < blocks; k++) z[k] = Sum((long)k * Hop, count) / count;
        return z;
    }

    public static double Lufs(double meanPower) => meanPower > 0 ? -0.691 + 10 * Math.Log10(meanPower) : double.NegativeInfinity;

    /// <summary>
    /// Gated integrated loudness in LUFS; minus infinity when every block lies under the absolute gate. A loop is
    /// measured round its wrap; anything else (a preview, a capture) from its start to its end.
    /// </summary>
    public static double Integrated(Signal s, bool loop = true) => Gated(Windows(WeightedPower(s, loop), Rate * 4 / 10, loop), RelativeGate);

    static double Gated(double[] z, double relative)
    {
        var loud = z.Where(v => Lufs(v) > AbsoluteGate).ToArray();
        if (loud.Length == 0) return double.NegativeInfinity;
        double gate = Lufs(loud.Average()) + relative;
        var kept = loud.Where(v => Lufs(v) > gate).ToArray();
        return Lufs(kept.Average());
    }

    /// <summary>The loudest 3-second stretch (short-term loudness, ungated); the whole loop when it is shorter.</summary>
    public static double MaxShortTerm(Signal s)
    {
        var z = Windows(WeightedPower(s), Math.Min(3 * Rate, s.Frames));
        return Lufs(z.Max());
    }

    /// <summary>Loudness of every window of <paramref name="seconds"/> on a 100 ms hop, in LUFS, from the start.</summary>
    public static double[] Series(Signal s, double seconds, bool loop = false) =>
        Windows(WeightedPower(s, loop), (int)(seconds * Rate), loop).Select(Lufs).ToArray();

    /// <summary>
    /// Loudness range in LU (EBU Tech 3342): the spread between the 10th and 95th percentiles of the 3-second
    /// loudness, gated at -70 LUFS and 20 LU under the gated mean.
    /// </summary>
    public static double Range(Signal s, bool loop = true)
    {
        var z = Windows(WeightedPower(s, loop), Math.Min(3 * Rate, s.Frames), loop);
        var loud = z.Where(v => Lufs(v) > AbsoluteGate).ToArray();
        if (loud.Length == 0) return 0;
        double gate = Lufs(loud.Average()) - 20;
        var kept = loud.Select(Lufs).Where(v => v > gate).Order().ToArray();
        double At(double q) => kept[(int)Math.Round(q * (kept.Length - 1))];
        return At(0.95) - At(0.10);
    }

    /// <summary>Direct-form-I biquad with a0 = 1, in double.</summary>
    struct Biquad2(double[] b, double[] a)
    {
        double _x1, _x2, _y1, _y2;

        public double Run(double x)
        {
            double y = b[0] * x + b[1] * _x1 + b[2] * _x2 - a[0] * _y1 - a[1] * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
