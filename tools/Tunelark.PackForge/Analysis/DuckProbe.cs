namespace Tunelark.PackForge.Analysis;

/// <summary>
/// Reads the board's duck out of a capture of two loops, a key (the beat) and a ducked loop (the bass): where the
/// capture holds them, how loud the ducked loop is there against its own file, window by window, and so where it dips.
/// </summary>
internal static class DuckProbe
{
    const int Window = 480;  // 10 ms
    const int Hop = 48;      // 1 ms

    /// <summary>The gain of the ducked loop at one moment of its loop, as heard in the capture.</summary>
    public sealed record Reading(int LoopFrame, double Gain);

    /// <summary>
    /// Finds the loops in the capture (one loop's length from <paramref name="from"/>, both in phase, as the board
    /// plays them) and reads the ducked loop's gain every millisecond where it sounds (within 20 dB of its loudest).
    /// </summary>
    public static (int Offset, int KeyLag, double Scale, List<Reading> Readings) Read(Signal capture, Signal key, Signal ducked, int from)
    {
        int n = key.Frames;
        var cap = capture.Mono().Skip(from).Take(n).ToArray();
        if (cap.Length < n) throw new ArgumentException($"the capture holds {capture.Frames - from} frames from {from}, under a loop's {n}");
        var k = key.Mono();
        var d = ducked.Mono();
        int offset = Align(cap, k, d);
        // The loops should sound in phase; the key's own lag against the sum says by how much they do not.
        int keyLag = 0;
        double bestFit = double.NegativeInfinity;
        for (int lag = -8; lag <= 8; lag++)
        {
            double c = 0;
            for (int i = 0; i < n; i += 2) c += cap[i] * k[((offset + lag + i) % n + n) % n];
            if (c > bestFit) (bestFit, keyLag) = (c, lag);
        }
        // The loop frame that sounds at capture frame from + i is (offset + i) mod n.
        double Kat(int i) => k[((offset + keyLag + i) % n + n) % n];
        double Dat(int i) => d[(offset + i) % n];
        // The key's share: it is never ducked, so one scale fits it all; the ducked loop's undipped share is the same
        // (the board plays both at one volume).
        double kd = 0, kk = 0, dd = 0, ck = 0, cd = 0;
        for (int i = 0; i < n; i++)
        {
            double kv = Kat(i), dv = Dat(i);
            kk += kv * kv;
            dd += dv * dv;
            kd += kv * dv;
            ck += cap[i] * kv;
            cd += cap[i] * dv;
        }
        // Least squares for cap = a k + b d over the whole cycle; b under a shows the dips' share.
        double det = kk * dd - kd * kd;
        double scale = (ck * dd - cd * kd) / det;
        // Window by window, both loops' shares at once: the key's is the same throughout, but fitting it afresh keeps
        // a loud snare's slightest mismatch from reading as a change in the bass.
        var energy = new List<(int At, double Energy, double Gain)>();
        for (int at = 0; at + Window <= n; at += Hop)
        {
            double wkk = 0, wdd = 0, wkd = 0, wck = 0, wcd = 0;
            for (int i = at; i < at + Window; i++)
            {
                double kv = Kat(i), dv = Dat(i);
                wkk += kv * kv;
                wdd += dv * dv;
                wkd += kv * dv;
                wck += cap[i] * kv;
                wcd += cap[i] * dv;
            }
            double wdet = wkk * wdd - wkd * wkd;
            // Where the two are nearly alike in the window the split is ill-posed: keep the key's share fixed there.
            double b = wdet > 1e-3 * wkk * wdd ? (wcd * wkk - wck * wkd) / wdet : (wcd - scale * wkd) / Math.Max(wdd, 1e-30);
            energy.Add((at + Window / 2, wdd, wdd > 0 ? b / scale : double.NaN));
        }
        double loudest = energy.Max(e => e.Energy);
        var readings = energy.Where(e => e.Energy >= loudest * 1e-2)
            .Select(e => new Reading((offset + e.At) % n, e.Gain)).ToList();
        return (offset, keyLag, scale, readings);
    }

    /// <summary>The loop frame the capture's first frame plays: the lag that best matches the two loops' sum.</summary>
    static int Align(float[] cap, float[] key, float[] ducked)
    {
        int n = key.Length, size = 1;
        while (size < 2 * n) size <<= 1;
        // Circular cross-correlation over the loop by transforms of one cycle each, zero-padded.
        var a = new double[size];
        var ai = new double[size];
        var b = new double[size];
        var bi = new double[size];
        // The capture's cycle against two cycles of the loops' sum, so every lag finds a whole cycle.
        for (int i = 0; i < n; i++)
        {
            a[i] = cap[i];
            b[i] = b[n + i] = key[i] + ducked[i];
        }
        Fft.Forward(a, ai);
        Fft.Forward(b, bi);
        for (int i = 0; i < size; i++)
        {
            double re = b[i] * a[i] + bi[i] * ai[i], im = bi[i] * a[i] - b[i] * ai[i];
            b[i] = re;
            bi[i] = -im;
        }
        Fft.Forward(b, bi);
        int best = 0;
        for (int lag = 1; lag < n; lag++)
            if (b[lag] > b[best]) best = lag;
        return best;
    }
}
