namespace Tunelark.PackForge.Synth;

/// <summary>Effect voices: noise risers, scratches, zaps, vinyl crackle, impacts.</summary>
internal static class Fx
{
    const double R = Osc.Rate;

    /// <summary>
    /// Filtered-noise sweep rising over <paramref name="frames"/> with a pitched tone under it;
    /// it starts and ends at silence so it loops without a click.
    /// </summary>
    public static float[] Riser(Rng rng, int frames, double fromHz = 300, double toHz = 9000, double toneMidi = 60)
    {
        var o = new float[frames];
        var bp = new Svf();
        double ph = 0;
        for (int n = 0; n < frames; n++)
        {
            double k = (double)n / frames;
            if ((n & 15) == 0) bp.Set(fromHz * Math.Pow(toHz / fromHz, k * k), 2.5);
            double noise = bp.Bp(rng.Noise());
            double toneHz = Osc.Hz(toneMidi + 24 * k * k);
            ph = Osc.Wrap(ph + toneHz / R);
            double tone = Osc.Saw(ph, toneHz / R) * 0.15 * k;
            double amp = k * k;
            double fadeOut = Math.Min(1.0, (frames - n) / (0.03 * R));
            o[n] = (float)((noise * 1.8 + tone) * amp * fadeOut);
        }
        return o;
    }

    /// <summary>
    /// Scratch: a short source sound played forward and back with a hand-like rate curve,
    /// chopped by a crossfader.
    /// </summary>
    public static float[] Scratch(Rng rng, float[] source, double seconds, int strokes, bool chop = true)
    {
        int len = (int)(seconds * R);
        var o = new float[len];
        double strokeLen = (double)len / strokes;
        double span = Math.Min(source.Length - 2, 0.18 * R);
        double start = Math.Min(source.Length * 0.1, source.Length - span - 2);
        for (int n = 0; n < len; n++)
        {
            double s = n / strokeLen;
            int k = (int)s;
            double fr = s - k;
            // Each stroke moves the record forward or back along a smooth S curve.
            double shape = 0.5 - 0.5 * Math.Cos(Math.PI * fr);
            double pos = start + span * (k % 2 == 0 ? shape : 1 - shape);
            int i0 = (int)pos;
            double f = pos - i0;
            double v = source[i0] * (1 - f) + source[i0 + 1] * f;
            double speed = Math.Abs(Math.Sin(Math.PI * fr));
            double gate = chop && k % 4 == 3 && fr > 0.5 ? 0 : 1;
            double edge = Math.Min(1, Math.Min(fr, 1 - fr) * strokeLen / 96.0);
            o[n] = (float)(v * (0.3 + 0.7 * speed) * gate * edge);
        }
        return o;
    }

    /// <summary>Laser zap: a sine falling fast in pitch.</summary>
    public static float[] Zap(Rng rng, double fromHz = 2400, double toHz = 120, double seconds = 0.25)
    {
        int len = (int)(seconds * R);
        var o = new float[len];
        double ph = 0;
        for (int n = 0; n < len; n++)
        {
            double k = (double)n / len;
            double hz = fromHz * Math.Pow(toHz / fromHz, Math.Sqrt(k));
            ph = Osc.Wrap(ph + hz / R);
            o[n] = (float)(Osc.Tri(ph) * (1 - k) * Math.Min(1, n / 48.0) * 0.8);
        }
        return o;
    }

    /// <summary>Impact: a low boom with a noise burst, long decay.</summary>
    public static float[] Impact(Rng rng, double seconds = 1.5)
    {
        int len = (int)(seconds * R);
        var o = new float[len];
        var lp = new Svf();
        lp.Set(900, 0.7);
        double ph = 0;
        for (int n = 0; n < len; n++)
        {
            double t = n / R;
            ph = Osc.Wrap(ph + (45 + 60 * Math.Exp(-t / 0.08)) / R);
            double v = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / 0.5) + lp.Lp(rng.Noise()) * Math.Exp(-t / 0.25) * 0.8;
            double fade = Math.Min(1, (len - n) / 960.0);
            o[n] = (float)(v * fade * Math.Min(1, n / 24.0));
        }
        return o;
    }

    /// <summary>Vinyl crackle: sparse clicks across the stereo field over a faint hiss from both grooves, the whole cycle long.</summary>
    public static void Crackle(Rng rng, float[] l, float[] r, double clicksPerSecond = 14, double hiss = 0.015)
    {
        var hp = new[] { new Svf(), new Svf() };
        hp[0].Set(1500, 0.7);
        hp[1].Set(1500, 0.7);
        var lp = new[] { new OnePole(), new OnePole() };
        lp[0].Set(5000);
        lp[1].Set(5000);
        for (int n = 0; n < l.Length; n++)
        {
            l[n] += (float)(lp[0].Lp(hp[0].Hp(rng.Noise())) * hiss);
            r[n] += (float)(lp[1].Lp(hp[1].Hp(rng.Noise())) * hiss);
        }
        int count = (int)(l.Length / R * clicksPerSecond);
        for (int c = 0; c < count; c++)
        {
            int at = rng.Next(0, l.Length);
            double amp = Math.Pow(rng.NextDouble(), 3) * 0.5 + 0.02;
            float pan = rng.Noise() * 0.95f;
            int width = rng.Next(6, 40);
            for (int i = 0; i < width; i++)
            {
                double v = amp * rng.Noise() * Math.Exp(-i / (width * 0.3));
                int j = (at + i) % l.Length;
                l[j] += (float)(v * (1 - pan) * 0.7);
                r[j] += (float)(v * (1 + pan) * 0.7);
            }
        }
    }
}
