namespace Tunelark.PackForge.Synth;

/// <summary>
/// A sung voice: a glottal pulse train (band-limited saw, softened) through three parallel
/// formant band-passes that glide between vowels, with vibrato and a breath of noise.
/// </summary>
internal static class Vocal
{
    const double R = Osc.Rate;

    // Formant centres (Hz) and relative gains for a light, high voice.
    static readonly Dictionary<char, (double F1, double F2, double F3)> Vowels = new()
    {
        ['a'] = (850, 1220, 2810),
        ['e'] = (420, 2050, 2950),
        ['i'] = (300, 2300, 3050),
        ['o'] = (480, 850, 2800),
        ['u'] = (340, 750, 2700),
    };

    /// <summary>One sung syllable gliding from vowel <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float[] Sing(Rng rng, double midi, double gate, char from, char to,
        double vibrato = 0.25, double breath = 0.06, double attack = 0.04, double release = 0.12, double? fromMidi = null)
    {
        int len = (int)((gate + release * 7) * R);
        var o = new float[len];
        var a = Vowels[from];
        var b = Vowels[to];
        var f1 = new Svf();
        var f2 = new Svf();
        var f3 = new Svf();
        var glottal = new OnePole();
        glottal.Set(2600);
        var breathHp = new Svf();
        breathHp.Set(2500, 0.7);
        double phase = rng.NextDouble();
        double jitterPhase = rng.NextDouble();
        for (int n = 0; n < len; n++)
        {
            double t = n / R;
            double m = midi;
            if (fromMidi is double f0) m = midi + (f0 - midi) * Math.Exp(-t / 0.05);
            m += vibrato * Math.Min(1, t / 0.35) * Math.Sin(2 * Math.PI * 5.2 * t);
            m += 0.02 * Math.Sin(2 * Math.PI * (1.3 * t + jitterPhase));
            double dt = Osc.Hz(m) / R;
            phase = Osc.Wrap(phase + dt);
            double src = glottal.Lp(-Osc.Saw(phase, dt)) + breath * breathHp.Hp(rng.Noise());

            if ((n & 31) == 0)
            {
                // The vowel moves over the note, but never faster than a third of a second: a formant sweeping
                // across a harmonic drags its pitch, and short chops would come out flat.
                double k = Math.Clamp(t / Math.Max(gate, 0.35), 0, 1);
                k = k * k * (3 - 2 * k);
                double c1 = a.F1 + (b.F1 - a.F1) * k, c2 = a.F2 + (b.F2 - a.F2) * k, c3 = a.F3 + (b.F3 - a.F3) * k;
                f1.Set(c1, c1 / 80.0);
                f2.Set(c2, c2 / 100.0);
                f3.Set(c3, c3 / 140.0);
            }
            double y = f1.Bp(src) * 1.0 + f2.Bp(src) * 0.55 + f3.Bp(src) * 0.3;
            o[n] = (float)(y * Env.Adsr(t, gate, attack, 0.3, 0.85, release) * 1.4);
        }
        return o;
    }
}
