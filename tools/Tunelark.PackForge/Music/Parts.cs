using Tunelark.PackForge.Synth;

namespace Tunelark.PackForge.Music;

/// <summary>A pitched sound source: renders one note (midi, gate in seconds, optional glide start).</summary>
internal delegate float[] Instrument(Rng rng, double midi, double gate, double? fromMidi);

/// <summary>A melodic cell: onsets in sixteenths, lengths, and a contour in semitones from a base note.</summary>
internal sealed record Motif(double[] Steps, double[] Lengths, int[] Contour, int Bars = 1)
{
    /// <summary>The same rhythm with another contour.</summary>
    public Motif With(params int[] contour) => this with { Contour = contour };

    /// <summary>The same shape <paramref name="semitones"/> higher (the melody snaps it back onto the chords).</summary>
    public Motif Lift(int semitones) => this with { Contour = Contour.Select(c => c + semitones).ToArray() };

    /// <summary>
    /// A close: the notes of the first half, then the base note held through the second half, so a phrase comes to
    /// rest before the next one starts.
    /// </summary>
    public Motif Settle()
    {
        int half = 8 * Bars;
        var keep = Enumerable.Range(0, Steps.Length).Where(k => Steps[k] < half).ToList();
        return new Motif(keep.Select(k => Steps[k]).Append(half).ToArray(),
            keep.Select(k => Math.Min(Lengths[k], half - Steps[k])).Append(half).ToArray(),
            keep.Select(k => Contour[k]).Append(0).ToArray(), Bars);
    }
}

/// <summary>A melody as the motifs it plays, one after another, each the call's length, round the loop.</summary>
internal sealed record Phrase(Motif[] Spans)
{
    public Motif Call => Spans[0];

    /// <summary>
    /// A call, its response (the call's rhythm with its own contour), the call again and a turnaround that leads
    /// back to the top (the given one, or the call's first three beats running down to its first note).
    /// </summary>
    public static Phrase Answer(Motif call, int[] response, Motif? turn = null) =>
        new(new[] { call, call.With(response), call, turn ?? Turnaround(call) });

    /// <summary>
    /// Two halves: A is the call, its response, the call and a close; B lifts the call and its response by
    /// <paramref name="lift"/> semitones (or plays the given B response), then the call and the turnaround back to
    /// the top. Eight spans: eight bars of one-bar cells.
    /// </summary>
    public static Phrase Develop(Motif call, int[] response, int lift = 3, int[]? responseB = null, Motif? turn = null)
    {
        var answer = call.With(response);
        var b = responseB != null ? call.With(responseB) : answer.Lift(lift);
        return new(new[] { call, answer, call, answer.Settle(), call.Lift(lift), b, call, turn ?? Turnaround(call) });
    }

    public static Motif Turnaround(Motif call)
    {
        int span = 16 * call.Bars;
        var keep = Enumerable.Range(0, call.Steps.Length).Where(k => call.Steps[k] < span - 4).ToList();
        var steps = keep.Select(k => call.Steps[k]).ToList();
        var lengths = keep.Select(k => Math.Min(call.Lengths[k], span - 4 - call.Steps[k])).ToList();
        var contour = keep.Select(k => call.Contour[k]).ToList();
        int target = call.Contour[0];
        foreach (var (d, k) in new[] { 5, 4, 2, 1 }.Select((d, k) => (d, k)))
        {
            steps.Add(span - 4 + k);
            lengths.Add(1);
            contour.Add(target + d);
        }
        return new Motif(steps.ToArray(), lengths.ToArray(), contour.ToArray(), call.Bars);
    }

    /// <summary>A motif repeated throughout: no answer, no turnaround.</summary>
    public static Phrase Repeat(Motif m) => new(new[] { m });
}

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

    /// <summary>
    /// A drum part: each hit's velocity from its letter, the part's accents on the beat and the bar and a little
    /// jitter; its timing from the part's feel.
    /// </summary>
    public static void Drum(LoopContext ctx, string pattern, Func<Rng, float[]> voice, float gain, float pan = 0, double humanize = 0.04,
        Feel? feel = null)
    {
        foreach (var (step, c, _) in Cells(ctx, pattern))
        {
            float vel = c switch { 'X' => 1.25f, 'x' => 1f, 'o' => 0.55f, 'g' => 0.28f, 'r' => 0.6f, 't' => 0.55f, _ => 0f };
            if (vel == 0) continue;
            vel *= (float)(1 - humanize + 2 * humanize * ctx.Rng.NextDouble());
            if (feel != null) vel *= ctx.Groove.Accent(feel, step);
            int hits = c == 'r' ? 2 : c == 't' ? 3 : 1;
            for (int h = 0; h < hits; h++)
                ctx.Hit(voice(ctx.Rng), step + h / (double)hits, gain * vel * (h == 0 ? 1f : 0.8f), pan, feel);
        }
    }

    /// <summary>The frames a drum pattern hits on, as that part plays them.</summary>
    public static List<long> HitFrames(LoopContext ctx, string pattern, Feel? feel) =>
        Cells(ctx, pattern).Where(c => c.C is 'x' or 'X' or 'o').Select(c => ctx.At(c.Step, feel)).ToList();

    /// <summary>
    /// Renders a part on its own and mixes it in at a given loudness, so the layers of a beat stand where they are
    /// meant to whatever their voices' levels.
    /// </summary>
    public static void Layer(LoopContext ctx, double lufs, Action<LoopContext> part)
    {
        var layer = ctx.Layer();
        part(layer);
        double level = Analysis.Loudness.Integrated(new Analysis.Signal(layer.Out.L, layer.Out.R));
        if (double.IsFinite(level)) ctx.Out.Mix(layer.Out, (float)Math.Pow(10, (lufs - level) / 20));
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
        float pan = 0, bool glide = false, double gateScale = 0.9, Feel? feel = null)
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
            float vel = feel != null ? ctx.Groove.Accent(feel, step) : 1f;
            ctx.Hit(inst(ctx.Rng, midi + ctx.Tune, gate, glide && prev is int p && p != midi ? p + ctx.Tune : null), step, gain * vel, pan, feel);
            prev = midi;
        }
    }

    /// <summary>Chord hits voiced close around <paramref name="centre"/>, each tone panned a little apart.</summary>
    public static void Chords(LoopContext ctx, string pattern, Instrument inst, int centre, float gain,
        float spread = 0.35f, double gateScale = 0.85, double strumSteps = 0, Feel? feel = null)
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
                ctx.Hit(inst(ctx.Rng, notes[i] + ctx.Tune, gate, null), step + i * strumSteps, gain * vel / MathF.Sqrt(notes.Length), pan, feel);
            }
        }
    }

    /// <summary>
    /// A sustained chord for each chord span, each note rendered twice (left, right) for width; in the second half
    /// of an eight-bar loop the voicing opens <paramref name="liftB"/> semitones higher.
    /// </summary>
    public static void Pad(LoopContext ctx, Instrument inst, int centre, float gain, double overlapSteps = 1, int liftB = 4, float width = 0.8f)
    {
        int span = ctx.Pack.BarsPerChord * 16;
        for (int step = 0; step < ctx.Steps; step += span)
        {
            var notes = ctx.ChordAtStep(step).Voicing(centre + (InB(ctx, step) ? liftB : 0));
            double gate = (span + overlapSteps) * ctx.StepSeconds;
            foreach (var note in notes)
                foreach (var pan in new[] { -width, width })
                    ctx.Hit(inst(ctx.Rng, note + ctx.Tune, gate, null), step, gain / MathF.Sqrt(notes.Length), pan);
        }
    }

    /// <summary>
    /// Arpeggio over the chord tones in the given order, one note every <paramref name="rate"/> steps; in the second
    /// half of every fourth bar it climbs an octave, a turnaround into the next phrase.
    /// </summary>
    public static void Arp(LoopContext ctx, Instrument inst, int octave, double rate, int[] order, double gateSteps,
        float gain, float panSwing = 0.4f, string? accents = null, Feel? feel = null, bool turnaround = true)
    {
        int i = 0;
        for (double step = 0; step < ctx.Steps - 1e-9; step += rate, i++)
        {
            var chord = ctx.ChordAtStep(step);
            int bar = (int)Math.Floor(step / 16);
            bool lift = turnaround && Key.Mod(bar, 4) == 3 && step - 16 * bar >= 8;
            // The second half of an eight-bar loop plays the figure backwards.
            int tone = InB(ctx, step) ? order[order.Length - 1 - i % order.Length] : order[i % order.Length];
            int midi = chord.Tone(tone, octave + (lift ? 1 : 0));
            float vel = accents == null ? 1f : accents[i % accents.Length] == 'x' ? 1f : 0.6f;
            float pan = panSwing * ((i % 2 == 0) ? -1 : 1);
            if (feel != null) vel *= ctx.Groove.Accent(feel, step);
            ctx.Hit(inst(ctx.Rng, midi + ctx.Tune, gateSteps * ctx.StepSeconds, null), step, gain * vel, pan, feel);
        }
    }

    /// <summary>
    /// A melody from a phrase: its spans one after another, each the call's length, round the loop. Notes on the
    /// beat snap to chord tones, the others to the scale, so the same shape fits every chord.
    /// </summary>
    public static void Melody(LoopContext ctx, Instrument inst, Phrase phrase, int baseMidi, float gain,
        float pan = 0, bool glide = false, double gateScale = 0.92, Feel? feel = null)
    {
        int span = phrase.Call.Bars;
        int? prev = null;
        for (int r = 0; r * span < ctx.Bars; r++)
        {
            var m = phrase.Spans[r % phrase.Spans.Length];
            for (int k = 0; k < m.Steps.Length; k++)
            {
                double step = r * span * 16 + m.Steps[k];
                var chord = ctx.ChordAtStep(step);
                int target = baseMidi + m.Contour[k];
                bool strong = Math.Abs(m.Steps[k] % 4) < 1e-9;
                int midi = strong ? chord.Nearest(target) : NearestInScale(ctx.Pack.Key, target);
                double gate = m.Lengths[k] * ctx.StepSeconds * gateScale;
                ctx.Hit(inst(ctx.Rng, midi + ctx.Tune, gate, glide && prev is int p && p != midi ? p + ctx.Tune : null), step, gain, pan, feel);
                prev = midi;
            }
        }
    }

    /// <summary>A motif repeated over the loop.</summary>
    public static void Melody(LoopContext ctx, Instrument inst, Motif motif, int baseMidi, float gain, float pan = 0, bool glide = false) =>
        Melody(ctx, inst, Phrase.Repeat(motif), baseMidi, gain, pan, glide);

    /// <summary>True in bars 5 to 8 of an eight-bar loop: the B half of its phrase.</summary>
    public static bool InB(LoopContext ctx, double step) => ctx.Bars >= 8 && Key.Mod((int)Math.Floor(step / 16), 8) >= 4;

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

    public static Instrument Pluck(double decay = 0.996, double bright = 0.6, double seconds = 1.6, double damp = 1.0) =>
        (rng, midi, _, _) => Tonal.Pluck(rng, midi, decay, bright, seconds, damp);

    public static Instrument Bass808(double drive = 2.2, double decay = 0.9, double swell = 0.002) =>
        (rng, midi, gate, from) => Tonal.Bass808(rng, midi, gate, from, drive, decay, swell);

    /// <summary>
    /// A singer whose syllables walk through the given vowel pairs, one pair per note, each opened by the next of
    /// <paramref name="consonants"/> ("." for none).
    /// </summary>
    public static Instrument Voice(string vowels, double vibrato = 0.25, double breath = 0.06, double attack = 0.04, double release = 0.12,
        string consonants = ".")
    {
        int n = 0;
        return (rng, midi, gate, from) =>
        {
            char a = vowels[(2 * n) % vowels.Length], b = vowels[(2 * n + 1) % vowels.Length], c = consonants[n % consonants.Length];
            n++;
            return Vocal.Sing(rng, midi, gate, a, b, vibrato, breath, attack, release, from, c);
        };
    }

    // ---- effect helpers over the whole loop ----

    public static void Reverb(LoopContext ctx, double size = 0.8, double wet = 0.25, double damp = 0.35) =>
        LoopFx.Apply(ctx.Out, new Reverb(size, damp, wet));

    /// <summary>Echo synced to the tempo: <paramref name="steps"/> sixteenths (3 = dotted eighth).</summary>
    public static void Echo(LoopContext ctx, double steps = 3, double feedback = 0.4, double wet = 0.3) =>
        LoopFx.Apply(ctx.Out, new PingPong((int)Math.Round(steps * ctx.StepFrames), feedback, wet));

    public static void Sweep(LoopContext ctx, double low, double high, int cycles, double q = 0.9) =>
        LoopFx.Apply(ctx.Out, new FilterSweep(ctx.Frames, low, high, cycles, q));

    /// <summary>Widens the loop in a way a mono speaker never hears (see <see cref="Synth.Widen"/>).</summary>
    public static void Wide(LoopContext ctx, double amount = 0.5, double delayMs = 11) =>
        LoopFx.Apply(ctx.Out, new Widen(amount, delayMs));

    public static void TapeColour(LoopContext ctx, double drive = 1.3, double tone = 8000) =>
        LoopFx.Apply(ctx.Out, new Tape(drive, tone));
}
