namespace Tunelark.PackForge.Music;

/// <summary>A key: tonic and scale. Chords and melodies are built from its degrees.</summary>
internal sealed class Key
{
    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] NaturalMinor = { 0, 2, 3, 5, 7, 8, 10 };
    static readonly string[] Names = { "C", "Db", "D", "Eb", "E", "F", "Gb", "G", "Ab", "A", "Bb", "B" };

    public readonly int Tonic; // pitch class 0..11
    public readonly bool Minor;
    readonly int[] _scale;

    public Key(int tonic, bool minor)
    {
        Tonic = tonic;
        Minor = minor;
        _scale = minor ? NaturalMinor : Major;
    }

    public string Name => Names[Tonic] + (Minor ? " minor" : " major");

    /// <summary>The pitch class of a scale degree (0 = tonic; may be negative or above 6).</summary>
    public int DegreeClass(int degree) => (Tonic + _scale[Mod(degree, 7)]) % 12;

    /// <summary>The MIDI note of a degree counted from the tonic in the given octave (C4 = 60 is octave 4).</summary>
    public int DegreeMidi(int degree, int octave) =>
        12 * (octave + 1) + Tonic + _scale[Mod(degree, 7)] + 12 * FloorDiv(degree, 7);

    public bool InScale(int midi)
    {
        int pc = Mod(midi - Tonic, 12);
        return Array.IndexOf(_scale, pc) >= 0;
    }

    /// <summary>The chord on a degree: stacked thirds, three or four notes, as pitch classes from the root.</summary>
    public Chord ChordOn(int degree, bool seventh, bool raisedThirdOnFive = false)
    {
        var pcs = new List<int>();
        for (int i = 0; i < (seventh ? 4 : 3); i++) pcs.Add(DegreeClass(degree + 2 * i));
        // The harmonic-minor dominant: a major chord on the fifth degree pulls home.
        if (raisedThirdOnFive && Minor && Mod(degree, 7) == 4) pcs[1] = (pcs[1] + 1) % 12;
        return new Chord(pcs.ToArray());
    }

    public static int Mod(int a, int m) => ((a % m) + m) % m;

    static int FloorDiv(int a, int b) => (int)Math.Floor(a / (double)b);
}

/// <summary>A chord as pitch classes, root first.</summary>
internal sealed class Chord
{
    public readonly int[] Classes;

    public Chord(int[] classes) => Classes = classes;

    public int Root => Classes[0];

    /// <summary>The MIDI note of chord tone <paramref name="index"/> (0 root, 1 third, 2 fifth, 3 seventh...) above <paramref name="baseMidi"/>'s octave.</summary>
    public int Tone(int index, int rootOctave)
    {
        int n = Classes.Length;
        int octave = (int)Math.Floor(index / (double)n);
        int i = Key.Mod(index, n);
        int rootMidi = 12 * (rootOctave + 1) + Classes[0];
        int pc = Classes[i];
        int up = Key.Mod(pc - Classes[0], 12);
        return rootMidi + up + 12 * octave;
    }

    /// <summary>The chord tone nearest to <paramref name="midi"/>.</summary>
    public int Nearest(int midi)
    {
        int best = midi, bestD = int.MaxValue;
        for (int d = 0; d < 12; d++)
            foreach (var sign in new[] { -1, 1 })
            {
                int m = midi + sign * d;
                if (Array.IndexOf(Classes, Key.Mod(m, 12)) >= 0 && d < bestD)
                {
                    bestD = d;
                    best = m;
                }
            }
        return best;
    }

    /// <summary>A close voicing of all chord tones whose centre lies nearest to <paramref name="centre"/>.</summary>
    public int[] Voicing(int centre)
    {
        int[] best = Array.Empty<int>();
        double bestD = double.MaxValue;
        for (int inv = 0; inv < Classes.Length; inv++)
            for (int oct = 2; oct <= 6; oct++)
            {
                var notes = new int[Classes.Length];
                for (int i = 0; i < Classes.Length; i++) notes[i] = Tone(inv + i, oct);
                double mean = notes.Average();
                double d = Math.Abs(mean - centre);
                if (d < bestD)
                {
                    bestD = d;
                    best = notes;
                }
            }
        return best;
    }
}
