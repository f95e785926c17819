namespace Tunelark.PackForge.Synth;

/// <summary>
/// A sung voice: a glottal pulse train (band-limited saw, softened) through five parallel formant band-passes that
/// glide between vowels (the third to fifth, close together near 3 kHz, are what carries a voice through a mix), with
/// vibrato, a breath of noise and a consonant at the start of the syllable.
/// </summary>
internal static class Vocal
{
    const double R = Osc.Rate;

    // Formant centres (Hz) of a light, high voice.
    static readonly Dictionary<char, double[]> Vowels = new()
    {
        ['a'] = new double[] { 850, 1220, 2810, 3500, 4500 },
        ['e'] = new double[] { 420, 2050, 2950, 3600, 4500 },
        ['i'] = new double[] { 300, 2300, 3050, 3700, 4600 },
        ['o'] = new double[] { 480, 850, 2800, 3400, 4400 },
        ['u'] = new double[] { 340, 750, 2700, 3350, 4300 },
    };

    static readonly double[] FormantGain = { 1.0, 0.55, 0.42, 0.3, 0.16 };
    static readonly double[] FormantWidthHz = { 90, 170, 260, 340, 420 };

    /// <summary>
    /// A consonant: the band of noise it is made of (centre, Q), how long it lasts, how loud, and whether the vowel
    /// waits for it (a hiss comes before the vowel; a plosive's burst opens it).
    /// </summary>
    sealed record Consonant(double Hz, double Q, double Seconds, double Level, bool Leads);

    static readonly Dictionary<char, Consonant> Consonants = new()
    {
        ['s'] = new(6500, 1.4, 0.035, 0.16, true),
        ['h'] = new(1800, 0.5, 0.03, 0.1, true),
        ['t'] = new(4200, 1.0, 0.009, 0.45, false),
        ['k'] = new(2600, 1.2, 0.013, 0.4, false),
        ['d'] = new(3200, 1.0, 0.005, 0.3, false),
    };

    /// <summary>One sung syllable gliding from vowel <paramref name="from"/> to <paramref name="to"/>, opened by <paramref name="consonant"/>.</summary>
    public static float[] Sing(Rng rng, double midi, double gate, char from, char to,
        double vibrato = 0.25, double breath = 0.06, double attack = 0.04, double release = 0.12, double? fromMidi = null, char consonant = '.')
    {
        Consonants.TryGetValue(consonant, out var c);
        double lead = c is { Leads: true } ? c.Seconds : 0;
        int len = (int)((lead + gate + release * 7) * R);
        var o = new float[len];
        var a = Vowels[from];
        var b = Vowels[to];
        var formants = new Svf[a.Length];
        var glottal = new OnePole();
        glottal.Set(4500);
        var breathHp = new Svf();
        breathHp.Set(2500, 0.7);
        var noise = new Svf();
        if (c != null) noise.Set(c.Hz, c.Q);
        double phase = rng.NextDouble();
        double jitterPhase = rng.NextDouble();
        for (int n = 0; n < len; n++)
        {
            double t = n / R - lead;
            double y = 0;
            if (c != null)
            {
                // The consonant's noise: a hiss that swells and gives way, or a short burst.
                double tc = n / R;
                double env = c.Leads ? Math.Sin(Math.PI * Math.Min(1, tc / (c.Seconds * 1.4))) : Math.Exp(-tc / c.Seconds) * Math.Min(1, tc / 0.0005);
                if (tc < c.Seconds * 4) y += noise.Bp(rng.Noise()) * env * c.Level;
            }
            if (t >= 0)
            {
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
                    for (int f = 0; f < formants.Length; f++)
                    {
                        double hz = a[f] + (b[f] - a[f]) * k;
                        formants[f].Set(hz, hz / FormantWidthHz[f]);
                    }
                }
                double v = 0;
                for (int f = 0; f < formants.Length; f++) v += formants[f].Bp(src) * FormantGain[f];
                y += v * Env.Adsr(t, gate, attack, 0.3, 0.85, release) * 1.4;
            }
            o[n] = (float)y;
        }
        return o;
    }
}
