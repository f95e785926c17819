/*
 * Holds one pack of sixteen loops as data and callbacks: pattern strings, drum recipes and synth
 * patches come first, and Build ties them to loop names, roles and mix settings in a PackDef. The
 * drawing code sits in lambdas, so a loop makes sound only when its callback is run with a context
 * c. Where a callback uses effects, the notes are drawn first, since Sweep, Echo, Wide and Reverb
 * are given only c and work on what it already holds. HatPat, SnarePat and HatFeel serve more than
 * one loop, so an edit to one of them is heard in several places.
 */
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;
using static Tunelark.PackForge.Music.Parts;

namespace Tunelark.PackForge.Packs;

/// <summary>Liquid drum and bass: fast two-step breaks, a reese bass, airy pads.</summary>
internal static class DrumAndBassPack
{
    // A tight kick with its body at 62 Hz, above the reese's D and gone before the reese has swelled in.
    static readonly Func<Rng, float[]> Kick = r => Drums.Kick(r, 210, 62, 0.014, 0.11, 0.7, 2.0);
    /// <summary>
    /// The field keeps a function, not a finished buffer, so the sound is made when a drum call
    /// runs it, from the Rng handed in.
    /// </summary>
    static readonly Func<Rng, float[]> Snare = r => Drums.Snare(r, 210, 0.15, 0.7, 8500);
    static readonly Func<Rng, float[]> Hat = r => Drums.Metal(r, 0.03, 1.1, 0.35, 6500);

    // Eight bars: a small turn in bar 4, an answer in bars 5 to 7, the fill in bar 8.
    const string KickA = "x.........x.....|x.........x..x..";
    /// <summary>
    /// A bar is sixteen steps and '|' parts the bars. KickA is two bars with no '|' at its end, so
    /// each join has to add one: three KickA make six bars and the last literal two more, 8 x 16 =
    /// 128 steps. The kicks keep off steps 4 and 12, where the snare falls.
    /// </summary>
    const string KickPat = KickA + "|" + KickA + "|" + KickA + "|x.........x.....|x.........x..x.x";
    const string BeatKickPat = KickA + "|" + KickA + "|x.........x.....|x.......x.x..x..|" + KickA + "|x.........x.....|x.x.......x...x.";
    const string SnareA = "....x.......x...|....x..g....x..g";
    /// <summary>
    /// Each bar keeps an x on steps 4 and 12, and only the steps around them change. The clap loop
    /// reuses this string with 'g' turned into '.' and 'r' into 'x', so bar 8 becomes
    /// "....x....x.xxxxx" there. A new letter used here would reach the clap unchanged.
    /// </summary>
    const string SnarePat = SnareA + "|" + "....x.......x...|....x..g....x.gx|" + SnareA + "|....x.......x...|....x..g.x.xxrxr";
    const string HatPat = "x.o.x.o.x.o.x.oo|x.o.x.o.x.o.x.oo|x.o.x.o.x.o.x.oo|x.o.x.o.x.o.rxoo|" +
                          "x.o.x.o.x.o.x.oo|x.o.x.o.x.o.x.oo|x.o.x.o.x.o.x.oo|x.o.x.o.x.rxrxrx";

    /// <summary>
    /// The with expression copies Feel.Hat and changes two settings, so loops that use Feel.Hat
    /// itself are not affected.
    /// </summary>
    static readonly Feel HatFeel = Feel.Hat with { WalkMs = 5, Swing = 0.05 };

    /// <summary>
    /// A, D, S, Rel and Glide equal those of SubPatch, which plays the same notes, so both swell
    /// and fade as one bass; change them as a pair. SubOctave is 0 because the low end comes from
    /// SubPatch's sine.
    /// </summary>
    static readonly Patch Reese = new() { Saw = 1, Unison = 2, DetuneCents = 12, Cutoff = 420, Resonance = 1.0, A = 0.03, D = 0.5, S = 0.9, Rel = 0.08, KeyTrack = 0.3, Drive = 1.8, SubOctave = 0.0, Glide = 0.03 };
    static readonly Patch SubPatch = new() { Saw = 0, Sine = 1, Cutoff = 300, A = 0.03, D = 0.5, S = 0.9, Rel = 0.08, Glide = 0.03 };
    /// <summary>
    /// The slow attack relies on long chords: two bars at 174 BPM last about 2.8 s, so 0.8 s of A
    /// leaves time at full level. With one bar per chord it would take up more than half of each.
    /// </summary>
    static readonly Patch PadPatch = new() { Saw = 1, Unison = 4, DetuneCents = 12, Cutoff = 5600, A = 0.8, D = 1.5, S = 0.8, Rel = 1.0, KeyTrack = 0.1, Gain = 0.7, Air = 0.05, AirHz = 4800 };
    static readonly Patch Stab = new() { Saw = 1, Unison = 2, DetuneCents = 7, Cutoff = 2600, FilterEnv = 2.2, FilterDecay = 0.15, A = 0.002, D = 0.3, S = 0.2, Rel = 0.2 };
    static readonly Patch Lead = new() { Saw = 0.4, Sine = 0.7, Cutoff = 4000, A = 0.02, D = 0.3, S = 0.8, Rel = 0.2, VibratoDepth = 0.2, VibratoRate = 5.5, Glide = 0.05 };
    static readonly Patch ArpPatch = new() { Saw = 0.5, Square = 0.6, PulseWidth = 0.35, Cutoff = 3200, FilterEnv = 1.0, FilterDecay = 0.05, A = 0.001, D = 0.1, S = 0.1, Rel = 0.06 };

    /// <summary>
    /// Each call returns a new PackDef. Four chords of two bars fill the eight bars, so
    /// Progression, BarsPerChord and Bars must change together. A step lasts 60 / 174 / 4 = 0.086 s
    /// and the eight bars about 11 s.
    /// </summary>
    public static PackDef Build() => new()
    {
        Id = 6,
        Name = "Liquid Circuit",
        Genre = "Drum & Bass",
        Bpm = 174,
        Bars = 8,
        BarsPerChord = 2,
        SubBass = true,
        Key = new Key(2, minor: true),
        Progression = new[] { 0, 5, 2, 6 },
        Difficulty = 3,
        CoverHue = 170,
        CoverStyle = 5,
        Loops = new()
        {
            new("01_beat", Role.Drums, c =>
            {
                // Each drum is drawn into l, the layer's own context; drawing into c would bypass
                // the layer's level. Kick here is the static recipe, while the Kick set after the
                // callback is a member of the loop that states the same pattern and feel as data,
                // so both must be edited together.
                Layer(c, -20, l => Drum(l, BeatKickPat, Kick, 1f, 0, 0.03, Feel.Kick));
                Layer(c, -20, l => Drum(l, SnarePat, Snare, 1f, feel: Feel.Snare));
                Layer(c, -21, l => Drum(l, HatPat, Hat, 1f, 0.4f, 0.15, HatFeel));
                Reverb(c, 0.4, 0.12);
                Wide(c, 0.3, 10);
            }) { Kick = new(BeatKickPat, Feel.Kick) },
            new("02_kick", Role.Drums, c => Drum(c, KickPat, Kick, 1f, 0, 0.03, Feel.Kick)) { Kick = new(KickPat, Feel.Kick) },
            new("03_cymbals", Role.Drums, c =>
            {
                Drum(c, HatPat, Hat, 0.55f, 0.4f, 0.15, HatFeel);
                // The ride marks steps 0, 4, 8 and 12 and adds hits only in bars 4, 7 and 8. Named
                // keeps HatFeel's timing under another name.
                Drum(c, "x...x...x...x...|x...x...x...x...|x...x...x...x...|x...x...x.x.x...|x...x...x...x...|x...x...x...x...|x...x...x...x.x.|x...x...x.x.x.x.",
                    r => Drums.Metal(r, 0.3, 0.9, 0.5, 5000), 0.25f, -0.45f, feel: HatFeel.Named("ride"));
                Wide(c, 0.4, 8);
            }) { LevelOffset = -1.5 },
            new("04_bass", Role.Bass, c =>
            {
                const string line = "R-------------5-|R-------o---R---|R-------------5-|R-------o---5-3-|" +
                                    "R-------------5-|R-------o---R---|R-----------3-5-|R-------o---5-o-";
                // Both Line calls read the same constant, so reese and sub cannot drift apart in
                // notes; the sub goes in at half the gain, 0.4 against 0.8.
                Line(c, line, Sub(Reese), 1, 0.8f, 0, true, 1.0, Feel.Bass);
                Line(c, line, Sub(SubPatch), 1, 0.4f, 0, true, 1.0, Feel.Bass);
                // Comes after both lines so that the sweep covers reese and sub together.
                Sweep(c, 250, 1400, 2, 1.2);
            }) { Duck = new(0.8, 0.1), LevelOffset = -1 },
            new("05_pad", Role.Harmony, c => { Parts.Pad(c, Sub(PadPatch), 64, 1f); Wide(c, 0.7, 13); Reverb(c, 0.9, 0.35); }),
            new("06_chords", Role.Harmony, c =>
            {
                Chords(c, "x-----x-----x---|........x-------|x-----x-----x---|........x---x-x-|x-----x-----x---|........x-------|x-----x---x-x---|....x...x---x-x-",
                    Sub(Stab), 60, 1f, 0.6f, feel: Feel.Keys);
                Wide(c, 0.6);
                Echo(c, 3, 0.4, 0.3);
                Reverb(c, 0.8, 0.25);
            }),
            new("07_lead", Role.Lead, c =>
            {
                // A two-bar motif on a 32-step grid: each start plus its length gives the next
                // start (0 + 4 = 4, 4 + 2 = 6, 6 + 6 = 12) and the last note ends at 24 + 8 = 32.
                // The three arrays run in parallel, so a note must be added to or removed from all
                // of them.
                var call = new Motif(new double[] { 0, 4, 6, 12, 16, 20, 22, 24 }, new double[] { 4, 2, 6, 4, 4, 2, 2, 8 }, new[] { 7, 5, 3, 0, 2, 3, 5, 3 }, 2);
                var answer = call.With(3, 5, 7, 10, 7, 5, 3, 0);
                // Four motifs of two bars each fill the eight bars; the last is a turnaround built
                // from the call, leading back to the top.
                Melody(c, Sub(Lead), new Phrase(new[] { call, answer, call.Lift(3), Phrase.Turnaround(call) }), 74, 0.8f, 0.15f, glide: true, feel: Feel.Lead);
                Echo(c, 3, 0.4, 0.3);
                Reverb(c, 0.8, 0.25);
            }),
            new("08_vox", Role.Vocal, c =>
            {
                var call = new Motif(new double[] { 0, 8, 16, 24 }, new double[] { 8, 8, 8, 8 }, new[] { 5, 3, 7, 5 }, 2);
                var answer = call.With(3, 2, 0, 2);
                Melody(c, Voice("aouoeaoa", 0.3, 0.06, 0.1, 0.35, "h.s.d.t."), new Phrase(new[] { call, answer, call.Lift(2), answer.Settle() }), 69, 0.9f, 0, glide: true, feel: Feel.Lead);
                Echo(c, 6, 0.35, 0.25);
                Wide(c, 0.4, 9);
                Reverb(c, 0.95, 0.4);
            }),
            new("09_arp", Role.Lead, c =>
            {
                Arp(c, Sub(ArpPatch), 5, 1, new[] { 0, 2, 1, 3, 2, 4, 3, 1 }, 0.7, 0.7f, 0.6f, "xoxoxoox", Feel.Lead with { WalkMs = 2 });
                // Sweeping before the echo lets each repeat keep the brightness its note had when
                // it was struck.
                Sweep(c, 1500, 9000, 1, 0.9);
                Echo(c, 3, 0.35, 0.25);
                Wide(c, 0.3, 9);
            }),
            new("10_perc", Role.Drums, c =>
            {
                Drum(c, "..g...g...g...g.|..g...g...g...g.|..g...g...g...g.|..g...g...g.g.g.|..g...g...g...g.|..g...g...g...g.|..g...g...g...g.|..g.g.g.g.g.gggg",
                    r => Drums.Shaker(r, 0.03, 5500), 0.5f, 0.45f, feel: HatFeel.Named("shaker"));
                Drum(c, ".......x......x.|...x.......x....|.......x......x.|...x.......x.x.x|.......x......x.|...x...x...x....|.......x......x.|...x..x.x.x.x.xx",
                    r => Drums.Rim(r, 1600), 0.45f, -0.45f, feel: Feel.Perc);
            }),
            new("11_riser", Role.Fx, c => Moments.Riser(c, 4, 0.8f, 200, 10000, 62)),
            new("12_voc", Role.Vocal, c =>
            {
                // The second bar repeats the rhythm of the first sixteen steps later (0, 3, 6, 8
                // becomes 16, 19, 22, 24). The answer swaps the pitches of the two bars: 7, 7, 5,
                // 3 first, then 5, 5, 3, 0.
                var chop = new Motif(new double[] { 0, 3, 6, 8, 16, 19, 22, 24 }, new double[] { 2, 2, 2, 6, 2, 2, 2, 6 }, new[] { 5, 5, 3, 0, 7, 7, 5, 3 }, 2);
                var answer = chop.With(7, 7, 5, 3, 5, 5, 3, 0);
                Melody(c, Voice("ieaoieao", 0.1, 0.05, 0.006, 0.06, "tk.dt.k."), new Phrase(new[] { chop, answer, chop.Lift(2), Phrase.Turnaround(chop) }), 74, 0.85f, -0.15f, feel: Feel.Lead);
                Echo(c, 3, 0.4, 0.3);
                Wide(c, 0.4, 7);
                Reverb(c, 0.7, 0.2);
            }),
            new("13_pluck", Role.Lead, c =>
            {
                Arp(c, Pluck(0.995, 0.95, 1.0, 0.5), 4, 2, new[] { 0, 2, 4, 2, 1, 3, 2, 0 }, 2, 0.9f, 0.6f, feel: Feel.Lead);
                Echo(c, 3, 0.4, 0.3);
                Reverb(c, 0.7, 0.2);
            }),
            new("14_clap", Role.Drums, c => { Drum(c, SnarePat.Replace('g', '.').Replace('r', 'x'), r => Drums.Clap(r, 1600, 0.16), 1f, 0.1f, feel: Feel.Snare); Reverb(c, 0.6, 0.22); }),
            new("15_fx", Role.Fx, c =>
            {
                Drum(c, "x...............|................|................|................|................|................|................|................", r => Fx.Impact(r, 2.5), 0.8f);
                // The zaps mark the same places as the drum turns: step 8 of bar 4, then steps 4
                // and 10 of bar 8.
                Drum(c, "................|................|................|........x.......|................|................|................|....x.....x.....", r => Fx.Zap(r, 3500, 120, 0.4), 0.45f, 0.4f);
                Echo(c, 3, 0.5, 0.35);
                Reverb(c, 0.9, 0.3);
            }),
            new("16_crash", Role.Drums, c => { Moments.Crash(c, 0, 0.9f, 1.5); Moments.Crash(c, 64, 0.6f, 1.2); }) { Moment = true },
        },
    };
}
