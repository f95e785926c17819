/*
 * Assembles a pack of sixteen loops around a kick on every beat: the constants hold the patterns,
 * the patches hold the synth settings, and Build joins them in callbacks that run later with a
 * context c. Most parts are written to fill the steps the kick leaves free, and the bass, pad and
 * organ also carry a Duck setting. Patterns come in two sets, one for the separate drum loops and
 * one for the full beat, with ClapPat used by both. Inside a callback the sounds are drawn first
 * and the effects follow, since these work on what is already in c.
 */
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;
using static Tunelark.PackForge.Music.Parts;

namespace Tunelark.PackForge.Packs;

/// <summary>Deep house: four to the floor, off-beat hats, pads that breathe with the kick, stabs and a diva.</summary>
internal static class HousePack
{
    static readonly Func<Rng, float[]> Kick = r => Drums.Kick(r, 170, 50, 0.03, 0.22, 0.35, 1.7);
    static readonly Func<Rng, float[]> Hat = r => Drums.Metal(r, 0.04, 1.1, 0.25, 6000);
    /// <summary>
    /// The same generator as Hat, set apart mainly by its first figure, 0.16 against 0.04.
    /// </summary>
    static readonly Func<Rng, float[]> OpenHat = r => Drums.Metal(r, 0.16, 1.1, 0.3, 5500);

    const string Four = "x...x...x...x...";
    /// <summary>
    /// Four has no '|' of its own, so each join supplies one. The last literal equals Four, so the
    /// kick in the full beat stays plain for all eight bars: 8 x 4 = 32 hits.
    /// </summary>
    const string BeatKickPat = Four + "|" + Four + "|" + Four + "|" + Four + "|" + Four + "|" + Four + "|" + Four + "|x...x...x...x...";
    /// <summary>
    /// Only bars 4 and 8 leave the plain pulse, with five and seven hits, so the loop has 6 x 4 + 5
    /// + 7 = 36 hits.
    /// </summary>
    const string KickLoopPat = Four + "|" + Four + "|" + Four + "|x...x...x...x.x.|" + Four + "|" + Four + "|" + Four + "|x...x...x.x.x.xx";
    const string ClapPat = "....x.......x...|....x.......x...|....x.......x...|....x.......x.x.|....x.......x...|....x.......x...|....x.......x...|....x...x...xxxx";
    /// <summary>
    /// The plain bars hit steps 2, 6, 10 and 14, halfway between kicks on 0, 4, 8 and 12. At 120
    /// BPM that is 0.25 s after each kick, before swing moves it.
    /// </summary>
    const string HatPat = "..x...x...x...x.|..x...x...x...x.|..x...x...x...x.|..x...x...x.x.xx|..x...x...x...x.|..x...x...x..xx.|..x...x...x...x.|..x.x.x.x.x.xxxx";
    /// <summary>
    /// Differs from HatPat in bars 2, 4 and 8 only, so the shared bars have to be edited in both
    /// strings.
    /// </summary>
    const string BeatHatPat = "..x...x...x...x.|..x...x...x..xx.|..x...x...x...x.|..x...x.x.x.xxx.|..x...x...x...x.|..x...x...x..xx.|..x...x...x...x.|..x...x.x.x.xxxx";

    static readonly Feel HatFeel = Feel.Hat with { WalkMs = 5, Swing = 0.1 };
    /// <summary>
    /// A copy of Feel.Hat with its own name; it swings a little more than HatFeel, 0.14 against
    /// 0.1, and is used by the shaker both in the percussion loop and in the full beat.
    /// </summary>
    static readonly Feel ShakerFeel = Feel.Hat with { Name = "shaker", WalkMs = 4, Swing = 0.14 };

    static readonly Patch Bass = new() { Saw = 1, Square = 0.3, Cutoff = 320, Resonance = 1.6, FilterEnv = 2.2, FilterDecay = 0.09, A = 0.003, D = 0.18, S = 0.4, Rel = 0.05, KeyTrack = 0.4, SubOctave = 0.5 };
    static readonly Patch PadPatch = new() { Saw = 1, Unison = 4, DetuneCents = 14, Cutoff = 5600, A = 0.25, D = 1.0, S = 0.8, Rel = 0.5, KeyTrack = 0.2, Gain = 0.7, Air = 0.05, AirHz = 4500 };
    static readonly Patch Stab = new() { Saw = 0.8, Square = 0.5, Unison = 2, DetuneCents = 8, Cutoff = 1300, Resonance = 1.2, FilterEnv = 2.8, FilterDecay = 0.12, A = 0.002, D = 0.2, S = 0.2, Rel = 0.1 };
    static readonly Patch Lead = new() { Saw = 0.6, Square = 0.6, PulseWidth = 0.3, Cutoff = 3500, Resonance = 1.0, FilterEnv = 1.0, FilterDecay = 0.25, A = 0.01, D = 0.3, S = 0.7, Rel = 0.15, VibratoDepth = 0.12, Glide = 0.02 };
    static readonly Patch ArpPatch = new() { Saw = 0.3, Square = 1, PulseWidth = 0.25, Cutoff = 2200, Resonance = 1.4, FilterEnv = 1.5, FilterDecay = 0.08, A = 0.002, D = 0.12, S = 0.1, Rel = 0.06 };
    static readonly Patch Organ = new() { Saw = 0, Sine = 1, Square = 0.6, SubOctave = 0.4, Cutoff = 7000, A = 0.005, D = 0.2, S = 0.7, Rel = 0.06 };

    /// <summary>
    /// Builds a new PackDef on each call. Eight progression entries stand against eight bars, so
    /// the two have to be changed together. At 120 BPM a step lasts 0.125 s, a bar 2 s and the loop
    /// 16 s.
    /// </summary>
    public static PackDef Build() => new()
    {
        Id = 3,
        Name = "Velvet Floor",
        Genre = "House",
        Bpm = 120,
        Bars = 8,
        Key = new Key(9, minor: true),
        Progression = new[] { 0, 5, 2, 6, 0, 5, 3, 4 },
        Swing = 0.06,
        Difficulty = 2,
        CoverHue = 320,
        CoverStyle = 2,
        Loops = new()
        {
            new("01_kick", Role.Drums, c => Drum(c, KickLoopPat, Kick, 1f, 0, 0.02, Feel.Kick)) { Kick = new(KickLoopPat, Feel.Kick) },
            new("02_clap", Role.Drums, c => { Drum(c, ClapPat, r => Drums.Clap(r, 1800, 0.2), 1f, 0.1f, feel: Feel.Snare); Reverb(c, 0.6, 0.25); }) { LevelOffset = 1 },
            new("03_cymbals", Role.Drums, c =>
            {
                Drum(c, HatPat, OpenHat, 0.6f, 0.4f, 0.05, HatFeel);
                // One closed hat on every second step. Its 'o' steps 2, 6, 10 and 14 are the ones
                // where the open hat above plays in each bar.
                Drum(c, "x.o.x.o.x.o.x.o.", Hat, 0.3f, -0.4f, 0.15, HatFeel.Named("closed"));
            }),
            new("04_bass", Role.Bass, c =>
            {
                // In the plain bars notes start on steps 2, 6, 10 and 14 and last two steps, so
                // each one ends just as the next kick lands. Only the bars that turn the line put
                // notes on a beat.
                Line(c, "..R-..R-..R-..5-|..R-..R-..o-..R-|..R-..R-..R-..5-|..R-..R-..o-5-3-|" +
                        "..R-..R-..R-..5-|..R-..R-..o-..R-|..R-..R-..5-..R-|..R-..o-..5-o-5-", Sub(Bass), 2, 1f, feel: Feel.Bass);
                Wide(c, 0.3, 9);
            })
            { Duck = new(0.5, 0.12), LevelOffset = -1 },
            new("05_chords", Role.Harmony, c =>
            {
                // The stabs of a plain bar come on steps 3, 10 and 14, all between kicks; the
                // extra hits in bars 4, 6 and 8 lead into the bar that follows.
                Chords(c, "...x-.....x-..x.|...x-.....x-..x.|...x-.....x-..x.|...x-.....x-x.x.|...x-.....x-..x.|...x-..x..x-..x.|...x-.....x-..x.|...x-..x..x-x.xx",
                    Sub(Stab), 62, 1f, 0.6f, feel: Feel.Keys);
                Wide(c, 0.8);
                Echo(c, 3, 0.35, 0.3);
                Reverb(c, 0.7, 0.25);
            }),
            new("06_pad", Role.Harmony, c => { Parts.Pad(c, Sub(PadPatch), 64, 1f); Wide(c, 0.9, 13); Reverb(c, 0.8, 0.3); }) { Duck = new(0.55, 0.2) },
            new("07_lead", Role.Lead, c =>
            {
                var call = new Motif(new double[] { 0, 3, 6, 10, 12, 14 }, new double[] { 3, 3, 4, 2, 2, 2 }, new[] { 7, 5, 3, 0, 3, 5 });
                // A one-bar motif with a rhythm of its own, handed to Develop as the turn. Three
                // quick notes lead to one held from step 8 to 16, which gives the phrase a point
                // of rest that the busier call lacks.
                var turn = new Motif(new double[] { 0, 3, 6, 8 }, new double[] { 3, 3, 2, 8 }, new[] { 7, 10, 12, 7 });
                // The six numbers match the six notes of the call; the turn brings its own pitches
                // and does not depend on them.
                Melody(c, Sub(Lead), Phrase.Develop(call, new[] { 3, 5, 7, 10, 7, 3 }, 3, turn: turn), 76, 0.8f, 0, glide: true, feel: Feel.Lead);
                Echo(c, 3, 0.4, 0.3);
                Wide(c, 0.3, 9);
                Reverb(c, 0.7, 0.2);
            }),
            new("08_vox", Role.Vocal, c =>
            {
                var call = new Motif(new double[] { 0, 8, 12 }, new double[] { 8, 4, 4 }, new[] { 7, 5, 3 });
                Melody(c, Voice("ouoaaeuo", 0.35, 0.05, 0.08, 0.3, "h.ts.d"), Phrase.Develop(call, new[] { 5, 3, 0 }, 2), 72, 0.9f, 0, glide: true, feel: Feel.Lead);
                Echo(c, 6, 0.3, 0.2);
                Wide(c, 0.6, 9);
                Reverb(c, 0.9, 0.35);
            }),
            new("09_arp", Role.Lead, c =>
            {
                Arp(c, Sub(ArpPatch), 4, 1, new[] { 0, 1, 2, 4, 2, 1, 0, 3 }, 0.8, 0.8f, 0.6f, "xoox", Feel.Lead with { WalkMs = 2 });
                // The sweep comes before the echo, so repeats keep the tone of the moment they
                // were played.
                Sweep(c, 1500, 8000, 1, 0.8);
                Echo(c, 3, 0.3, 0.25);
                Wide(c, 0.3, 9);
            }),
            new("10_perc", Role.Drums, c =>
            {
                Drum(c, "......x...x..x..|...x..x...x.....|......x...x..x..|...x..x...x.x.x.|......x...x..x..|...x..x...x..x..|......x...x..x..|...x..x.x.x.xxxx",
                    r => Drums.Tom(r, 260, 0.1, 0.15), 0.7f, 0.5f, feel: Feel.Perc);
                // A single bar with hits on steps 2 and 10, under a name of its own, so it can be
                // told from the higher conga, which uses Feel.Perc unchanged.
                Drum(c, "..x.......x.....", r => Drums.Tom(r, 190, 0.14, 0.15), 0.6f, -0.5f, feel: Feel.Perc.Named("low conga"));
                Drum(c, "x.xxx.xxx.xxx.xx", r => Drums.Shaker(r, 0.03, 6500), 0.4f, -0.3f, feel: ShakerFeel);
                Wide(c, 0.4, 10);
            }),
            new("11_riser", Role.Fx, c => Moments.Riser(c, 4, 0.8f, 200, 9000, 57)),
            new("12_beat", Role.Drums, c =>
            {
                // Each drum goes into its own layer l and not straight into c, which lets the
                // first number set its level. BeatKickPat is repeated in the loop's Kick member,
                // so both must name the same pattern and feel.
                Layer(c, -20, l => Drum(l, BeatKickPat, Kick, 1f, 0, 0.02, Feel.Kick));
                Layer(c, -20, l => Drum(l, ClapPat, r => Drums.Clap(r, 1400, 0.2), 1f, feel: Feel.Snare));
                Layer(c, -21, l => Drum(l, BeatHatPat, OpenHat, 1f, 0.4f, 0.05, HatFeel));
                // The shaker sits at -25, four below the hats and five below kick and clap, so
                // that it fills the gaps without covering them.
                Layer(c, -25, l => Drum(l, "x.xxx.xxx.xxx.xx", r => Drums.Shaker(r, 0.03, 6500), 1f, -0.4f, feel: ShakerFeel));
                Wide(c, 0.5, 10);
            }) { Kick = new(BeatKickPat, Feel.Kick), LevelOffset = -3 },
            new("13_voc", Role.Vocal, c =>
            {
                // The chop starts on step 2 and leaves the first beat empty. Four of its notes
                // share the off-beats 2, 6, 10 and 14 with the hats, and the one on step 7 follows
                // directly on the short note at 6.
                var chop = new Motif(new double[] { 2, 6, 7, 10, 14 }, new double[] { 2, 1, 2, 2, 2 }, new[] { 7, 7, 10, 7, 3 });
                Melody(c, Voice("aaeoouai", 0.05, 0.04, 0.005, 0.05, "t.dk."), Phrase.Develop(chop, new[] { 5, 5, 7, 3, 0 }, 2), 72, 0.85f, 0.15f, feel: Feel.Lead);
                Echo(c, 3, 0.35, 0.25);
                Wide(c, 0.4, 7);
                Reverb(c, 0.6, 0.2);
            }),
            new("14_crash", Role.Drums, c => { Moments.Crash(c, 0, 0.9f, 1.3); Moments.Crash(c, 64, 0.6f, 1.0); }) { Moment = true },
            new("15_organ", Role.Harmony, c =>
            {
                // A plain bar strikes steps 0, 3, 6, 10 and 13, spacings of 3, 3, 4, 3 and 3 that
                // add up to 16. Only the first falls on a kick; bars 4 and 8 tighten towards every
                // second step.
                Chords(c, "x-.x-.x-..x-.x-.|x-.x-.x-..x-.x-.|x-.x-.x-..x-.x-.|x-.x-.x-..x-x-x-|x-.x-.x-..x-.x-.|x-.x-.x-..x-.x-.|x-.x-.x-..x-.x-.|x-.x-.x-x-x-x-x-",
                    Sub(Organ), 60, 1f, 0.4f, feel: Feel.Keys);
                Wide(c, 0.6, 15);
                Reverb(c, 0.5, 0.15);
            }) { Duck = new(0.4, 0.12) },
            new("16_fx", Role.Fx, c =>
            {
                Drum(c, "................|........x.......|................|x...............|................|........x.......|................|x.......x.......", r => Fx.Zap(r, 3000, 300, 0.5), 0.5f, -0.4f);
                // Impacts land at the start of bars 1 and 5, the same points as the crashes at
                // steps 0 and 64.
                Drum(c, "x...............|................|................|................|x...............|................|................|................", r => Fx.Impact(r, 2.0), 0.8f);
                Echo(c, 6, 0.5, 0.4);
                Reverb(c, 0.9, 0.35);
            }),
        },
    };
}
