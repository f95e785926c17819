namespace Tunelark.PackForge.Synth;

/// <summary>Drum voices, each rendered as a mono one-shot.</summary>
internal static class Drums
{
    const double R = Osc.Rate;

    static float[] Alloc(double seconds) => new float[(int)(seconds * R)];

    /// <summary>
    /// Sine kick with a falling pitch envelope and a little drive, and a click layer on top: a burst of noise
    /// between 2 and 5 kHz, the beater, so the kick still reads on small speakers.
    /// </summary>
    public static float[] Kick(Rng rng, double startHz = 160, double endHz = 48, double pitchTime = 0.035,
        double decay = 0.32, double click = 0.4, double drive = 1.6)
    {
        var o = Alloc(decay * 6 + 0.05);
        double phase = 0;
        var hp = new Svf();
        hp.Set(2000, 0.7);
        var lp = new Svf();
        lp.Set(5000, 0.7);
        for (int n = 0; n < o.Length; n++)
        {
            double t = n / R;
            double f = endHz + (startHz - endHz) * Math.Exp(-t / pitchTime);
            phase += f / R;
            double body = Math.Sin(2 * Math.PI * phase) * Env.Perc(t, 0.0015, decay);
            double beater = lp.Lp(hp.Hp(rng.Noise())) * Env.Perc(t, 0.0003, 0.012) * click * 4.5;
            o[n] = (float)(Osc.Sat(body, drive) + beater);
        }
        return o;
    }

    /// <summary>Snare: a tuned body and a band of noise.</summary>
    public static float[] Snare(Rng rng, double tone = 185, double decay = 0.16, double noiseMix = 0.7, double bright = 5000)
    {
        var o = Alloc(decay * 6 + 0.05);
        var hp = new Svf();
        hp.Set(1200, 0.7);
        var lp = new Svf();
        lp.Set(bright, 0.7);
        double phase = 0;
        for (int n = 0; n < o.Length; n++)
        {
            double t = n / R;
            double f = tone * (1 + 0.5 * Math.Exp(-t / 0.01));
            phase += f / R;
            double body = Math.Sin(2 * Math.PI * phase) * Env.Perc(t, 0.001, decay * 0.5);
            double noise = lp.Lp(hp.Hp(rng.Noise())) * Env.Perc(t, 0.001, decay);
            o[n] = (float)(body * (1 - noiseMix) + noise * noiseMix * 1.6);
        }
        return o;
    }

    /// <summary>Clap: three quick noise bursts, then a short band-passed tail.</summary>
    public static float[] Clap(Rng rng, double centre = 1200, double decay = 0.18)
    {
        var o = Alloc(decay * 6 + 0.06);
        var bp = new Svf();
        bp.Set(centre, 1.4);
        for (int n = 0; n < o.Length; n++)
        {
            double t = n / R;
            double env = 0;
            for (int b = 0; b < 3; b++)
            {
                double tb = t - b * 0.011;
                if (tb >= 0 && tb < 0.011) env = Math.Max(env, Math.Exp(-tb / 0.003));
            }
            double tail = t >= 0.022 ? Math.Exp(-(t - 0.022) / decay) : 0;
            env = Math.Max(env, tail);
            o[n] = (float)(bp.Bp(rng.Noise()) * env * 2.2);
        }
        return o;
    }

    // A cluster of square waves at inharmonic ratios sounds like metal.
    static readonly double[] MetalHz = { 205.3, 304.4, 369.6, 522.7, 540.0, 800.0 };

    /// <summary>Hi-hat or cymbal: square cluster and noise, high-passed; longer decay opens it.</summary>
    public static float[] Metal(Rng rng, double decay = 0.05, double tune = 1.0, double noiseMix = 0.3, double hpHz = 7000)
    {
        var o = Alloc(decay * 7 + 0.02);
        var phases = new double[MetalHz.Length];
        var bp = new Svf();
        bp.Set(10000 * Math.Min(tune, 1.6), 0.9);
        var hp = new Svf();
        hp.Set(hpHz, 0.7);
        for (int n = 0; n < o.Length; n++)
        {
            double t = n / R;
            double s = 0;
            for (int k = 0; k < MetalHz.Length; k++)
            {
                double dt = MetalHz[k] * tune / R;
                phases[k] = Osc.Wrap(phases[k] + dt);
                s += Osc.Pulse(phases[k], dt);
            }
            s = s / MetalHz.Length * (1 - noiseMix) + rng.Noise() * noiseMix;
            double v = hp.Hp(bp.Bp(s) * 2.0);
            o[n] = (float)(v * Env.Perc(t, 0.0008, decay) * 1.8);
        }
        return o;
    }

    /// <summary>Tom or conga: a sine with a short downward glide.</summary>
    public static float[] Tom(Rng rng, double hz = 120, double decay = 0.22, double glide = 0.35)
    {
        var o = Alloc(decay * 6 + 0.03);
        double phase = 0;
        for (int n = 0; n < o.Length; n++)
        {
            double t = n / R;
            double f = hz * (1 + glide * Math.Exp(-t / 0.03));
            phase += f / R;
            double v = Math.Sin(2 * Math.PI * phase) + 0.15 * rng.Noise() * Math.Exp(-t / 0.005);
            o[n] = (float)(v * Env.Perc(t, 0.001, decay));
        }
        return o;
    }

    /// <summary>Shaker: band-passed noise with a soft attack.</summary>
    public static float[] Shaker(Rng rng, double decay = 0.04, double centre = 7000)
    {
        var o = Alloc(decay * 6 + 0.02);
        var bp = new Svf();
        bp.Set(centre, 1.2);
        for (int n = 0; n < o.Length; n++)
        {
            double t = n / R;
            o[n] = (float)(bp.Bp(rng.Noise()) * Env.Perc(t, 0.006, decay) * 1.6);
        }
        return o;
    }

    /// <summary>
    /// Rim click: a very short knock of two inharmonic partials over a band of noise, so it cracks rather than
    /// whistles.
    /// </summary>
    public static float[] Rim(Rng rng, double hz = 1700)
    {
        var o = Alloc(0.08);
        double phase = 0, phase2 = 0;
        var band = new Svf();
        band.Set(hz * 1.6, 0.8);
        for (int n = 0; n < o.Length; n++)
        {
            double t = n / R;
            phase += hz / R;
            phase2 += hz * 1.47 / R;
            double knock = Osc.Tri(Osc.Wrap(phase)) * 0.4 + Math.Sin(2 * Math.PI * phase2) * 0.25;
            o[n] = (float)((knock * Math.Exp(-t / 0.006) + band.Bp(rng.Noise()) * 0.9 * Math.Exp(-t / 0.01)));
        }
        return o;
    }
}
