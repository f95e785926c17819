namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// Linear-phase FIR filters designed from their wanted bands by weighted least squares: the response
/// H(w) = c0 + sum_j c_j 2 cos(k_j w) is fitted to the wanted response on a dense grid, the transition bands left
/// free. Designed once when a processor is made; the tests check each design against its bands.
/// </summary>
internal static class FirDesign
{
    const int Grid = 2048;

    /// <summary>
    /// A half-band filter at <paramref name="rate"/> (zero at every even offset but the centre, 1/2 there): the
    /// coefficients at offsets +-1, +-3, ..., +-(2 count - 1), flat from 0 to <paramref name="pass"/> Hz and
    /// stopping from rate/2 - pass to rate/2 (a half-band filter's bands mirror round rate/4).
    /// </summary>
    public static double[] HalfBand(int count, double rate, double pass, double stopWeight)
    {
        var offsets = new double[count];
        for (var i = 0; i < count; i++) offsets[i] = 2 * i + 1;
        return Fit(offsets, 0.5, rate, f => f <= rate / 4 ? 1 : 0, f => f <= pass ? 1 : f >= rate / 2 - pass ? stopWeight : 0);
    }

    /// <summary>
    /// A low-pass of <paramref name="taps"/> taps (odd) at <paramref name="rate"/>: <paramref name="shape"/> from 0 to
    /// <paramref name="pass"/> Hz, stopping from <paramref name="stop"/> Hz; the full, symmetric impulse response.
    /// </summary>
    public static double[] LowPass(int taps, double rate, double pass, double stop, Func<double, double> shape, double stopWeight)
    {
        if (taps % 2 == 0) throw new ArgumentException("an odd number of taps keeps the delay whole", nameof(taps));
        var half = taps / 2;
        var offsets = new double[half + 1];
        for (var j = 0; j <= half; j++) offsets[j] = j;
        var c = Fit(offsets, 0, rate, f => f <= pass ? shape(f) : 0, f => f <= pass ? 1 : f >= stop ? stopWeight : 0);
        var h = new double[taps];
        // Offset 0's basis is 2 cos(0) = 2: its coefficient is half the centre tap.
        h[half] = 2 * c[0];
        for (var j = 1; j <= half; j++) h[half + j] = h[half - j] = c[j];
        return h;
    }

    /// <summary>The least-squares coefficients of the cosines at <paramref name="offsets"/>, on top of a fixed <paramref name="c0"/>.</summary>
    static double[] Fit(double[] offsets, double c0, double rate, Func<double, double> want, Func<double, double> weight)
    {
        var n = offsets.Length;
        var a = new double[n, n];
        var b = new double[n];
        var basis = new double[n];
        for (var g = 0; g < Grid; g++)
        {
            var f = (g + 0.5) / Grid * rate / 2;
            var wt = weight(f);
            if (wt == 0) continue;
            var w = 2 * Math.PI * f / rate;
            for (var j = 0; j < n; j++) basis[j] = 2 * Math.Cos(offsets[j] * w);
            var d = want(f) - c0;
            for (var j = 0; j < n; j++)
            {
                b[j] += wt * basis[j] * d;
                for (var k = 0; k < n; k++) a[j, k] += wt * basis[j] * basis[k];
            }
        }
        return Cholesky(a, b);
    }

    /// <summary>Solves A x = b for a symmetric positive definite A (the normal equations of the fit).</summary>
    static double[] Cholesky(double[,] a, double[] b)
    {
        var n = b.Length;
        var l = new double[n, n];
        for (var i = 0; i < n; i++)
            for (var j = 0; j <= i; j++)
            {
                var s = a[i, j];
                for (var k = 0; k < j; k++) s -= l[i, k] * l[j, k];
                l[i, j] = i == j ? Math.Sqrt(s) : s / l[j, j];
            }
        var y = new double[n];
        for (var i = 0; i < n; i++)
        {
            var s = b[i];
            for (var k = 0; k < i; k++) s -= l[i, k] * y[k];
            y[i] = s / l[i, i];
        }
        var x = new double[n];
        for (var i = n - 1; i >= 0; i--)
        {
            var s = y[i];
            for (var k = i + 1; k < n; k++) s -= l[k, i] * x[k];
            x[i] = s / l[i, i];
        }
        return x;
    }

    /// <summary>|H| of a symmetric filter (centre at the middle tap) at <paramref name="hz"/>.</summary>
    public static double Magnitude(double[] h, double rate, double hz)
    {
        var w = 2 * Math.PI * hz / rate;
        var mid = (h.Length - 1) / 2.0;
        double re = 0;
        for (var k = 0; k < h.Length; k++) re += h[k] * Math.Cos((k - mid) * w);
        return Math.Abs(re);
    }
}
