using Tunelark.PackForge.Synth;

namespace Tunelark.PackForge.Music;

/// <summary>A pitched sound source: renders one note (midi, gate in seconds, optional glide start).</summary>
internal delegate float[] Instrument(Rng rng, double midi, double gate, double? fromMidi);

/// <summary>A melodic cell: onsets in sixteenths, lengths, and a contour in semitones from a base note.</summary>
internal sealed record Motif(double[] Steps, double[] Lengths, int[] Contour, int Bars = 1);

/// <summary>
/// The small pattern languages the packs are written in, one character per sixteenth:
/// drums "x" hit, "X" accent, "o" soft, "g" ghost, "r" two thirty-seconds, "t" a triplet, "." rest;
/// lines "R" root, "3" "5" "7" chord tones, "o" root an octave up, "b" the fifth below, "-" hold, "." rest;
/// chords "x" hit, "-" hold, "." rest. Bars are separated by "|" and the pattern repeats over the loop.
/// </summary>
internal static class Parts
{
    static string[] Bars(string pattern) => pattern.Split('|');

    static IEnumerable<(int Step, char C, string Bar)> Cells(LoopContext ctx, string pattern)
    {
        var bars = Bars(pattern);
        for (int bar = 0; bar < ctx.Bars; bar++)
        {
            var b = bars[bar % bars.Length];
            for (int s = 0; s < 16 && s < b.Length; s++)
                yield return (bar * 16 + s, b[s], b);
        }
    }

    public static void Drum(LoopContext ctx, string pattern, Func<Rng, float[]> voice, float gain, float pan = 0, double humanize = 0.04)
    {
        foreach (var (step, c, _) in Cells(ctx, pattern))
        {
            float vel = c switch { 'X' => 1.25f, 'x' => 1f, 'o' => 0.55f, 'g' => 0.28f, 'r' => 0.6f, 't' => 0.55f, _ => 0f };
            if (vel == 0) continue;
            vel *= (float)(1 - humanize + 2 * humanize * ctx.Rng.NextDouble());
            int hits = c == 'r' ? 2 : c == 't' ? 3 : 1;
            for (int h = 0; h < hits; h++)
                ctx.Hit(voice(ctx.Rng), step + h / (double)hits, gain * vel * (h == 0 ? 1f : 0.8f), pan);
        }
    }

    static int LineTone(char c, Chord chord, int octave) => c switch
    {
        'R' => chord.Tone(0, octave),
        '3' => chord.Tone(1, octave),
        '5' => chord.Tone(2, octave),
        '7' => chord.Tone(Math.Min(3, chord.Classes.Length - 1), octave),
        'o' => chord.Tone(0, octave + 1),
        'b' => chord.Tone(2, octave - 1),
        _ => -1,
    };

    static double HoldSteps(string bars, int step, int totalSteps, Func<int, char> at)
    {
        int len = 1;
        while (step + len < totalSteps && at(step + len) == '-') len++;
        return len;
    }

    /// <summary>A monophonic line (bass, lead riffs) following the chord of each bar.</summary>
    public static void Line(LoopContext ctx, string pattern, Instrument inst, int octave, float gain,
        float pan = 0, bool glide = false, double gateScale = 0.9)
    {
        var cells = Cells(ctx, pattern).ToArray();
        char At(int s) => s < cells.Length ? cells[s].C : '.';
        int? prev = null;
        foreach (var (step, c, _) in cells)
        {
            int midi = LineTone(c, ctx.ChordAtStep(step), octave);
            if (midi < 0) continue;
            double len = HoldSteps(pattern, step, cells.Length, At);
            double gate = len * ctx.StepSeconds * gateScale;
            ctx.Hit(inst(ctx.Rng, midi, gate, glide && prev is int p && p != midi ? p : null), step, gain, pan);
            prev = midi;
        }
    }

    /// <summary>Chord hits voiced close around <paramref name="centre"/>, each tone panned a little apart.</summary>
    public static void Chords(LoopContext ctx, string pattern, Instrument inst, int centre, float gain,
        float spread = 0.35f, double gateScale = 0.85, double strumSteps = 0)
    {
        var cells = Cells(ctx, pattern).ToArray();
        char At(int s) => s < cells.Length ? cells[s].C : '.';
        foreach (var (step, c, _) in cells)
        {
            if (c != 'x' && c != 'X' && c != 'o') continue;
            float vel = c == 'X' ? 1.2f : c == 'o' ? 0.6f : 1f;
            double gate = HoldSteps(pattern, step, cells.Length, At) * ctx.StepSeconds * gateScale;
            var notes = ctx.ChordAtStep(step).Voicing(centre);
            for (int i = 0; i < notes.Length; i++)
            {
                float pan = notes.Length == 1 ? 0 : spread * (2f * i / (notes.Length - 1) - 1f);
                ctx.Hit(inst(ctx.Rng, notes[i], gate, null), step + i * strumSteps, gain * vel / MathF.Sqrt(notes.Length), pan);
            }
        }
    }

    /// <summary>A sustained chord for each chord span, rendered twice (left, right) for width.</summary>
    public static void Pad(LoopContext ctx, Instrument inst, int centre, float gain, double overlapSteps = 1)
    {
        int span = ctx.Pack.BarsPerChord * 16;
        for (int step = 0; step < ctx.Steps; step += span)
        {
            var notes = ctx.ChordAtStep(step).Voicing(centre);
            double gate = (span + overlapSteps) * ctx.StepSeconds;
            foreach (var note in notes)
                foreach (var pan in new[] { -0.6f, 0.6f })
                    ctx.Hit(inst(ctx.Rng, note, gate, null), step, gain / MathF.Sqrt(notes.Length), pan);
        }
    }

    /// <summary>Arpeggio over the chord tones in the given order, one note every <paramref name="rate"/> steps.</summary>
    public static void Arp(LoopContext ctx, Instrument inst, int octave, double rate, int[] order, double gateSteps,
        float gain, float panSwing = 0.4f, string? accents = null)
    {
        int i = 0;
        for (double step = 0; step < ctx.Steps - 1e-9; step += rate, i++)
        {
            var chord = ctx.ChordAtStep(step);
            int midi = chord.Tone(order[i % order.Length], octave);
            float vel = accents == null ? 1f : accents[i % accents.Length] == 'x' ? 1f : 0.6f;
            float pan = panSwing * ((i % 2 == 0) ? -1 : 1);
            ctx.Hit(inst(ctx.Rng, midi, gateSteps * ctx.StepSeconds, null), step, gain * vel, pan);
        }
    }

    /// <summary>
    /// A melody from a motif repeated over the loop: notes on the beat snap to chord tones, the others to
    /// the scale, so the same shape fits every chord.
    /// </summary>
    public static void Melody(LoopContext ctx, Instrument inst, Motif motif, int baseMidi, float gain,
        float pan = 0, bool glide = false, Motif? ending = null, double gateScale = 0.92)
    {
        int reps = Math.Max(1, ctx.Bars / motif.Bars);
        int? prev = null;
        for (int r = 0; r < reps; r++)
        {
            var m = r == reps - 1 && ending != null ? ending : motif;
            for (int k = 0; k < m.Steps.Length; k++)
            {
                double step = r * motif.Bars * 16 + m.Steps[k];
                var chord = ctx.ChordAtStep(step);
                int target = baseMidi + m.Contour[k];
                bool strong = Math.Abs(m.Steps[k] % 4) < 1e-9;
                int midi = strong ? chord.Nearest(target) : NearestInScale(ctx.Pack.Key, target);
                double gate = m.Lengths[k] * ctx.StepSeconds * gateScale;
                ctx.Hit(inst(ctx.Rng, midi, gate, glide && prev is int p && p != midi ? p : null), step, gain, pan);
                prev = midi;
            }
        }
    }

    static int NearestInScale(Key key, int midi)
    {
        for (int d = 0; d < 12; d++)
        {
            if (key.InScale(midi - d)) return midi - d;
            if (key.InScale(midi + d)) return midi + d;
        }
        return midi;
    }

    // ---- instruments ----

    public static Instrument Sub(Patch p) => (rng, midi, gate, from) => Tonal.Synth(rng, p, midi, gate, from);

    public static Instrument Keys(double bright = 1.0, double decay = 1.2) =>
        (rng, midi, gate, _) => Tonal.Keys(rng, midi, gate, bright, decay);

    public static Instrument Bell(double decay = 1.4, double ratio = 3.5, double depth = 2.0) =>
        (rng, midi, _, _) => Tonal.Bell(rng, midi, decay, ratio, depth);

    public static Instrument Pluck(double decay = 0.996, double bright = 0.6, double seconds = 1.6) =>
        (rng, midi, _, _) => Tonal.Pluck(rng, midi, decay, bright, seconds);

    public static Instrument Bass808(double drive = 2.2, double decay = 0.9) =>
        (rng, midi, gate, from) => Tonal.Bass808(rng, midi, gate, from, drive, decay);

    /// <summary>A singer whose syllables walk through the given vowel pairs, one pair per note.</summary>
    public static Instrument Voice(string vowels, double vibrato = 0.25, double breath = 0.06, double attack = 0.04, double release = 0.12)
    {
        int n = 0;
        return (rng, midi, gate, from) =>
        {
            char a = vowels[(2 * n) % vowels.Length], b = vowels[(2 * n + 1) % vowels.Length];
            n++;
            return Vocal.Sing(rng, midi, gate, a, b, vibrato, breath, attack, release, from);
        };
    }

    // ---- effect helpers over the whole loop ----

    public static void Reverb(LoopContext ctx, double size = 0.8, double wet = 0.25, double damp = 0.35) =>
        LoopFx.Apply(ctx.Out, new Reverb(size, damp, wet));

    /// <summary>Echo synced to the tempo: <paramref name="steps"/> sixteenths (3 = dotted eighth).</summary>
    public static void Echo(LoopContext ctx, double steps = 3, double feedback = 0.4, double wet = 0.3) =>
        LoopFx.Apply(ctx.Out, new PingPong((int)Math.Round(steps * ctx.StepFrames), feedback, wet));

    public static void Duck(LoopContext ctx, double depth = 0.6, double release = 0.16) =>
        LoopFx.Apply(ctx.Out, new Sidechain(ctx.BeatFrames, depth, release));

    public static void Sweep(LoopContext ctx, double low, double high, int cycles, double q = 0.9) =>
        LoopFx.Apply(ctx.Out, new FilterSweep(ctx.Frames, low, high, cycles, q));

    public static void TapeColour(LoopContext ctx, double drive = 1.3, double tone = 8000) =>
        LoopFx.Apply(ctx.Out, new Tape(drive, tone));
}
