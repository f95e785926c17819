namespace Tunelark.PackForge.Analysis;

/// <summary>In-place radix-2 complex FFT and the windowed power spectra the measurements are built on.</summary>
internal static class Fft
{
    public static void Forward(double[] re, double[] im)
    {
        int n = re.Length;
        if (n == 0 || (n & (n - 1)) != 0) throw new ArgumentException("FFT length must be a power of two", nameof(re));
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * cr - im[b] * ci, xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                    double t = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = t;
                }
            }
        }
    }

    public static double[] Hann(int n)
    {
        var w = new double[n];
        for (int i = 0; i < n; i++) w[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
        return w;
    }

    /// <summary>Four-term Blackman-Harris: side lobes 92 dB down, so that only real partials stand out as peaks.</summary>
    public static double[] BlackmanHarris(int n)
    {
        var w = new double[n];
        for (int i = 0; i < n; i++)
        {
            double x = 2 * Math.PI * i / n;
            w[i] = 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x);
        }
        return w;
    }

    /// <summary>
    /// Loads <paramref name="n"/> windowed samples of a loop from <paramref name="start"/> (wrapping round, as the
    /// loop plays) into re, clears im, and transforms.
    /// </summary>
    public static void Frame(float[] mono, int start, double[] window, double[] re, double[] im)
    {
        int n = window.Length, len = mono.Length;
        for (int i = 0; i < n; i++)
        {
            int j = (start + i) % len;
            if (j < 0) j += len;
            re[i] = mono[j] * window[i];
            im[i] = 0;
        }
        Forward(re, im);
    }
}
