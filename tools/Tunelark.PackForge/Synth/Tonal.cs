namespace Tunelark.PackForge.Synth;

/// <summary>Pitched voices: subtractive synth, FM keys and bells, Karplus-Strong pluck, 808 bass.</summary>
internal static class Tonal
{
    const double R = Osc.Rate;

    /// <summary>One note of a subtractive patch; <paramref name="fromMidi"/> glides into the note.</summary>
    public static float[] Synth(Rng rng, Patch p, double midi, double gate, double? fromMidi = null)
    {
        int len = (int)(Env.Length(gate, p.Rel) * R) + 1;
        var o = new float[len];
        int voices = Math.Max(1, p.Unison);
        var ph = new double[voices];
        var detune = new double[voices];
        for (int v = 0; v < voices; v++)
        {
            ph[v] = rng.NextDouble();
            detune[v] = voices == 1 ? 0 : p.DetuneCents * (2.0 * v / (voices - 1) - 1.0);
        }
        double subPh = 0;
        var filter = new Svf();
        var airBand = new Svf();
        airBand.Set(p.AirHz, 1.2);
        double baseCut = p.Cutoff * Math.Pow(Osc.Hz(midi) / 261.63, p.KeyTrack);
        for (int n = 0; n < len; n++)
        {
            double t = n / R;
            double m = midi;
            if (fromMidi is double f0) m = midi + (f0 - midi) * Math.Exp(-t / Math.Max(p.Glide, 1e-3));
            if (p.VibratoDepth > 0 && t > p.VibratoDelay)
                m += p.VibratoDepth * Math.Min(1, (t - p.VibratoDelay) / 0.3) * Math.Sin(2 * Math.PI * p.VibratoRate * t);
            double hz = Osc.Hz(m);
            double s = 0;
            for (int v = 0; v < voices; v++)
            {
                double dt = hz * Math.Pow(2, detune[v] / 1200.0) / R;
                ph[v] = Osc.Wrap(ph[v] + dt);
                if (p.Saw != 0) s += p.Saw * Osc.Saw(ph[v], dt);
                if (p.Square != 0) s += p.Square * Osc.Pulse(ph[v], dt, p.PulseWidth);
                if (p.Sine != 0) s += p.Sine * Osc.Sin(ph[v]);
                if (p.Tri != 0) s += p.Tri * Osc.Tri(ph[v]);
            }
            s /= Math.Sqrt(voices);
            if (p.Noise != 0) s += p.Noise * rng.Noise();
            double air = p.Air != 0 ? p.Air * airBand.Bp(rng.Noise()) : 0;
            if (p.SubOctave != 0)
            {
                subPh = Osc.Wrap(subPh + hz * 0.5 / R);
                s += p.SubOctave * Osc.Sin(subPh);
            }
            if ((n & 15) == 0)
                filter.Set(baseCut * Math.Pow(2, p.FilterEnv * Math.Exp(-t / p.FilterDecay)), p.Resonance);
            double y = p.HighPass ? filter.Hp(s) : filter.Lp(s);
            if (p.Drive != 1.0) y = Osc.Sat(y, p.Drive);
            y += air;
            o[n] = (float)(y * Env.Adsr(t, gate, p.A, p.D, p.S, p.Rel) * p.Gain);
        }
        return o;
    }

    /// <summary>
    /// Two-operator FM electric piano: the index falls as the note decays; a tine fourteen partials up rings a
    /// little longer and a felt hammer's knock opens the note, which is where the piano's presence lives.
    /// </summary>
    public static float[] Keys(Rng rng, double midi, double gate, double bright = 1.0, double decay = 1.2)
    {
        double rel = 0.25;
        int len = (int)((gate + rel * 8) * R);
        var o = new float[len];
        double hz = Osc.Hz(midi);
        double cp = rng.NextDouble(), mp = 0, tp = 0;
        var knock = new Svf();
        knock.Set(3200, 1.1);
        // The tine sits fourteen partials up, but never where it would whistle.
        double tineHz = Math.Min(hz * 14.0, 5200);
        for (int n = 0; n < len; n++)
        {
            double t = n / R;
            double index = bright * (0.5 + 1.9 * Math.Exp(-t / 0.3));
            mp = Osc.Wrap(mp + hz / R);
            cp = Osc.Wrap(cp + hz / R);
            tp = Osc.Wrap(tp + tineHz / R);
            double v = Math.Sin(2 * Math.PI * cp + index * Math.Sin(2 * Math.PI * mp));
            v += 0.28 * bright * Math.Sin(2 * Math.PI * tp) * Math.Exp(-t / 0.25);
            v += 0.5 * bright * knock.Bp(rng.Noise()) * Math.Exp(-t / 0.006);
            double env = Math.Exp(-t / decay) * (t < 0.002 ? t / 0.002 : 1);
            if (t > gate) env *= Math.Exp(-(t - gate) / rel);
            o[n] = (float)(v * env * 0.6);
        }
        return o;
    }

    /// <summary>FM bell: inharmonic modulator ratio, long ring.</summary>
    public static float[] Bell(Rng rng, double midi, double decay = 1.4, double ratio = 3.5, double depth = 2.0)
    {
        int len = (int)(decay * 6 * R);
        var o = new float[len];
        double hz = Osc.Hz(midi);
        double cp = rng.NextDouble(), mp = 0;
        for (int n = 0; n < len; n++)
        {
            double t = n / R;
            mp = Osc.Wrap(mp + hz * ratio / R);
            cp = Osc.Wrap(cp + hz / R);
            double idx = depth * Math.Exp(-t / (decay * 0.4));
            o[n] = (float)(Math.Sin(2 * Math.PI * cp + idx * Math.Sin(2 * Math.PI * mp)) * Env.Perc(t, 0.001, decay) * 0.6);
        }
        return o;
    }

    /// <summary>
    /// Karplus-Strong plucked string: a noise burst circulating in a tuned, damped delay line. <paramref name="damp"/>
    /// is how much of the loop's two-point average the string takes each pass: less keeps its upper partials ringing.
    /// </summary>
    public static float[] Pluck(Rng rng, double midi, double decay = 0.996, double bright = 0.6, double seconds = 1.6, double damp = 1.0)
    {
        double hz = Osc.Hz(midi);
        double delay = R / hz - 0.5 * damp;
        int size = (int)delay + 4;
        var line = new double[size];
        var burst = new OnePole();
        burst.Set(800 + 9000 * bright);
        for (int i = 0; i < size; i++) line[i] = burst.Lp(rng.Noise());
        int len = (int)(seconds * R);
        var o = new float[len];
        int w = 0;
        double prev = 0;
        for (int n = 0; n < len; n++)
        {
            double rp = w - delay;
            while (rp < 0) rp += size;
            int i0 = (int)rp;
            double fr = rp - i0;
            double y = line[i0 % size] * (1 - fr) + line[(i0 + 1) % size] * fr;
            double avg = damp * 0.5 * (y + prev) + (1 - damp) * y;
            prev = y;
            line[w] = avg * decay;
            w = (w + 1) % size;
            double fade = n > len - 480 ? (len - n) / 480.0 : 1.0;
            o[n] = (float)(y * fade);
        }
        return o;
    }

    /// <summary>
    /// 808-style bass: a sine with a quick drop into the note, a long decay and drive; it swells in over
    /// <paramref name="swell"/> seconds, so the kick on the same beat owns the first moments of the low end.
    /// </summary>
    public static float[] Bass808(Rng rng, double midi, double gate, double? fromMidi = null, double drive = 2.2, double decay = 0.9, double swell = 0.002)
    {
        double rel = 0.06;
        int len = (int)((gate + rel * 8) * R);
        var o = new float[len];
        double phase = 0;
        for (int n = 0; n < len; n++)
        {
            double t = n / R;
            // A short knock into the note, or a quick slide from the last one: the note itself must dominate.
            double m = midi + 12 * Math.Exp(-t / 0.006);
            if (fromMidi is double f0) m = midi + (f0 - midi) * Math.Exp(-t / 0.03);
            phase = Osc.Wrap(phase + Osc.Hz(m) / R);
            double env = Math.Exp(-t / decay) * (t < swell ? 0.5 - 0.5 * Math.Cos(Math.PI * t / swell) : 1);
            if (t > gate) env *= Math.Exp(-(t - gate) / rel);
            o[n] = (float)(Osc.Sat(Math.Sin(2 * Math.PI * phase), drive) * env);
        }
        return o;
    }
}
