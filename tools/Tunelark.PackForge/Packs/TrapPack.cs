/*
 * Defines the trap pack as data: Build returns a PackDef with sixteen loops, each a name, a role
 * and a function that later writes its notes into c and then applies effects in the order written.
 * Nothing sounds while the pack is being built. The kick, clap and hat parts recur in 12_beat, so
 * the static recipes and patterns at the top reach more than one loop. Patterns hold sixteen
 * characters a bar with | between bars, and the kick, clap and bass patterns are written around
 * one another, so they are best edited together.
 */
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;
using static Tunelark.PackForge.Music.Parts;

namespace Tunelark.PackForge.Packs;

/// <summary>Trap: half-time claps, rolling hats, gliding 808, dark bells.</summary>
internal static class TrapPack
{
    // A short, high kick with a hard click: its body rings at 68 Hz, clear of the 808's G an octave and more below,
    // and it is gone before the 808 has swelled in.
    static readonly Func<Rng, float[]> Kick = r => Drums.Kick(r, 230, 68, 0.014, 0.1, 0.8, 2.2);
    /// <summary>
    /// Synthesised afresh at each call from the Rng passed in. 03_cymbals, 12_beat and the last bar
    /// of 15_fill share it, so a change of tone reaches all three.
    /// </summary>
    static readonly Func<Rng, float[]> Hat = r => Drums.Metal(r, 0.025, 1.15, 0.3, 8000);

    /// <summary>
    /// Counting steps from 0, each bar hits 0 and 10, and the bass line in 04_bass starts its notes
    /// on nearly the same steps: bar 6 has 0, 7, 10 and 13 in both. Move a kick and the matching
    /// bass letter should move too. Step 8 stays free for the clap.
    /// </summary>
    const string KickPat = "x.........x.....|x......x..x.....|x.........x.....|x......x..x...xx|" +
                           "x.........x.....|x......x..x..x..|x.........x.....|x......x..x.x.x.";
    /// <summary>
    /// The kick for 12_beat, which gives it to Drum and to the loop's Kick property alike, so both
    /// must keep using the same constant. It leaves step 8 free as KickPat does.
    /// </summary>
    const string BeatKickPat = "x.........x.....|x......x..x.....|x.........x..x..|x......x..x.x...|" +
                               "x.........x.....|x.....x...x.....|x.........x..x..|x......x....x...";
    /// <summary>
    /// One clap a bar, on step 8, is what gives the half-time feel; only bars 4 and 8 add a pickup
    /// at the end.
    /// </summary>
    const string ClapPat = "........x.......|........x.......|........x.......|........x.....xx|" +
                           "........x.......|........x.......|........x.......|........x...xxxx";
    const string HatPat = "x.x.x.x.x.rrx.x.|x.x.x.t.x.x.tttt|x.x.x.x.x.rrx.x.|x.x.rrrrx.x.tttt|" +
                          "x.x.x.x.x.rrx.x.|x.x.x.t.x.x.x.rr|x.x.x.x.rrrrx.x.|ttttrrrrttttrrrr";

    /// <summary>
    /// A modified copy, so Feel.Hat itself keeps its values for TechnoPack, which derives its own
    /// hat feel from it.
    /// </summary>
    static readonly Feel HatFeel = Feel.Hat with { WalkMs = 5 };

    static readonly Patch PadPatch = new() { Saw = 0.6, Tri = 0.6, Unison = 3, DetuneCents = 10, Cutoff = 5200, A = 0.6, D = 1.0, S = 0.8, Rel = 0.8, KeyTrack = 0.2, VibratoDepth = 0.04, Gain = 0.7, Air = 0.05, AirHz = 4200 };
    static readonly Patch Lead = new() { Saw = 1, Unison = 3, DetuneCents = 16, Cutoff = 3200, Resonance = 0.9, A = 0.01, D = 0.3, S = 0.7, Rel = 0.2, VibratoDepth = 0.15, Glide = 0.05 };
    /// <summary>
    /// Saw = 0 is stated so that only the square and triangle are heard, whatever a new Patch
    /// starts with.
    /// </summary>
    static readonly Patch ArpPatch = new() { Saw = 0, Square = 0.7, Tri = 0.5, Cutoff = 2600, FilterEnv = 1.4, FilterDecay = 0.06, A = 0.001, D = 0.1, S = 0.1, Rel = 0.05 };

    /// <summary>
    /// The eight entries of Progression go with Bars = 8 and with the eight bars written out in the
    /// patterns; lengthening the pack means extending all of them.
    /// </summary>
    public static PackDef Build() => new()
    {
        Id = 5,
        Name = "Night Drip",
        Genre = "Trap",
        Bpm = 140,
        Bars = 8,
        Key = new Key(7, minor: true),
        Progression = new[] { 0, 5, 3, 4, 0, 5, 6, 4 },
        Sevenths = false,
        SubBass = true,
        Difficulty = 3,
        CoverHue = 265,
        CoverStyle = 4,
        Loops = new()
        {
            new("01_kick", Role.Drums, c => Drum(c, KickPat, Kick, 1f, 0, 0.02, Feel.Kick)) { Kick = new(KickPat, Feel.Kick) },
            new("02_clap", Role.Drums, c =>
            {
                Drum(c, ClapPat, r => Drums.Clap(r, 1600, 0.2), 1f, 0.1f, feel: Feel.Snare);
                // The snare reads the same ClapPat at half the clap's level and with the opposite
                // offset, so it thickens each clap and moves with it when the pattern changes.
                Drum(c, ClapPat, r => Drums.Snare(r, 220, 0.12, 0.8, 8000), 0.5f, -0.1f, feel: Feel.Snare);
                Reverb(c, 0.6, 0.22);
            }),
            new("03_cymbals", Role.Drums, c => { Drum(c, HatPat, Hat, 0.6f, 0.4f, 0.15, HatFeel); Wide(c, 0.6, 8); }),
            new("04_bass", Role.Bass, c =>
                Line(c, "R---------R-----|R------o--5-----|R---------R-----|R------o--5---3-|" +
                        "R---------R-----|R------o--5--3--|R---------R--5--|R------o--5-3-o-", Bass808(3.0, 1.2, 0.04), 1, 1f, 0, true, 0.95, Feel.Bass))
            { Duck = new(0.8, 0.1), LevelOffset = -1 },
            new("05_bells", Role.Harmony, c =>
            {
                // Each start plus its length gives the next start (0 + 3 = 3, 3 + 3 = 6, 6 + 2 =
                // 8, up to 12 + 4 = 16), so the six notes fill a bar exactly. Develop gets six
                // values to match; add a note and all four arrays need another entry.
                var call = new Motif(new double[] { 0, 3, 6, 8, 10, 12 }, new double[] { 3, 3, 2, 2, 2, 4 }, new[] { 7, 3, 0, 3, 7, 10 });
                Melody(c, Bell(1.2, 3.5, 2.2), Phrase.Develop(call, new[] { 10, 7, 3, 5, 7, 3 }, 2), 79, 0.9f, 0.3f, feel: Feel.Keys);
                Wide(c, 0.6, 11);
                Reverb(c, 0.8, 0.3);
            }),
            new("06_pad", Role.Harmony, c => { Parts.Pad(c, Sub(PadPatch), 62, 1f); Wide(c, 0.7, 13); Reverb(c, 0.9, 0.35); }),
            new("07_lead", Role.Lead, c =>
            {
                var call = new Motif(new double[] { 0, 6, 8, 12 }, new double[] { 6, 2, 4, 4 }, new[] { 12, 10, 7, 5 });
                // The motif's notes touch end to end (0 + 6 = 6, 6 + 2 = 8), so with glide on
                // there is no rest inside it for a slide to cross.
                Melody(c, Sub(Lead), Phrase.Develop(call, new[] { 3, 5, 7, 3 }, 2), 74, 0.8f, 0, glide: true, feel: Feel.Lead);
                Echo(c, 3, 0.35, 0.25);
                Wide(c, 0.3, 9);
                Reverb(c, 0.8, 0.25);
            }),
            new("08_vox", Role.Vocal, c =>
            {
                var call = new Motif(new double[] { 0, 6, 12 }, new double[] { 6, 6, 4 }, new[] { 3, 2, 0 });
                // The replacement values may go below zero: the -2 sits under the motif's lowest
                // value, 0.
                Melody(c, Voice("aoouaaoe", 0.4, 0.1, 0.06, 0.25, "h.s.t."), Phrase.Develop(call, new[] { -2, 0, 3 }, 2), 67, 0.9f, 0, glide: true, feel: Feel.Lead);
                Echo(c, 6, 0.3, 0.25);
                Wide(c, 0.4, 9);
                Reverb(c, 0.9, 0.35);
            }),
            new("09_keys", Role.Harmony, c =>
            {
                // Each x with its dashes forms one held chord. Bars 4 and 8 split into 8 + 4 + 2 +
                // 2 = 16 steps and leave no rest, while bars 1, 3 and 5 fall silent after step 7.
                Chords(c, "x-------........|x-------....x---|x-------........|x-------x---x-x-|x-------........|x-------....x---|x-------....x---|x-------x---x-x-",
                    Keys(2.2, 1.8), 60, 1f, 0.6f, feel: Feel.Keys);
                Wide(c, 0.8);
                Reverb(c, 0.8, 0.3);
            }),
            new("10_perc", Role.Drums, c =>
            {
                Drum(c, "......x.....x..x|...x......x...x.|......x.....x..x|...x......x.x.xx|......x.....x..x|...x......x...x.|......x..x..x..x|...x..x...x.x.xx",
                    r => Drums.Rim(r, 1600), 0.5f, 0.45f, feel: Feel.Perc);
                // In odd bars the tom has only step 15, together with a rim hit, as a push into
                // the next bar; the even bars answer from step 8, and bar 8 from step 4.
                Drum(c, "...............x|........o.o.x...|...............x|........o.o.x...|...............x|........o.o.x...|...............x|....o.o.o.o.x.x.",
                    r => Drums.Tom(r, 150, 0.18, 0.4), 0.6f, -0.45f, feel: Feel.Perc.Named("tom"));
                Wide(c, 0.4, 10);
            }),
            new("11_fx", Role.Fx, c =>
            {
                // Impacts open bars 1 and 5, and the zaps below stay in the even bars, so the two
                // never start together.
                Drum(c, "x...............|................|................|................|x...............|................|................|................", r => Fx.Impact(r, 2.2), 0.8f);
                Drum(c, "................|....x...........|................|....x.....x.....|................|....x...........|................|....x...x.x.....", r => Fx.Zap(r, 2600, 150, 0.35), 0.45f, -0.45f);
                Echo(c, 3, 0.45, 0.35);
                Reverb(c, 0.9, 0.3);
            }),
            new("12_beat", Role.Drums, c =>
            {
                // The drums are rebuilt from the shared recipes in separate layers, each with its
                // own level argument, before Wide treats them as one in c. The clap goes without
                // the snare that 02_clap puts under it.
                Layer(c, -20, l => Drum(l, BeatKickPat, Kick, 1f, 0, 0.02, Feel.Kick));
                Layer(c, -20, l => Drum(l, ClapPat, r => Drums.Clap(r, 1600, 0.2), 1f, feel: Feel.Snare));
                Layer(c, -21, l => Drum(l, HatPat, Hat, 1f, 0.4f, 0.15, HatFeel));
                Wide(c, 0.5, 10);
            }) { Kick = new(BeatKickPat, Feel.Kick), LevelOffset = -2 },
            new("13_voc", Role.Vocal, c =>
            {
                // The lengths leave rests after steps 2, 5, 10 and 14, which keeps the chops
                // apart; 0 and 8 run straight into the note that follows.
                var chop = new Motif(new double[] { 0, 1, 4, 8, 9, 12 }, new double[] { 1, 2, 2, 1, 2, 3 }, new[] { 7, 7, 3, 7, 7, 10 });
                Melody(c, Voice("eeaoiiao", 0.05, 0.05, 0.004, 0.04, "tt.kd."), Phrase.Develop(chop, new[] { 5, 5, 3, 2, 2, 0 }, 2), 67, 0.85f, -0.15f, feel: Feel.Lead);
                Echo(c, 3, 0.35, 0.25);
                Wide(c, 0.4, 7);
            }),
            new("14_riser", Role.Fx, c => Moments.Riser(c, 2, 0.8f, 300, 8000, 55)),
            new("15_fill", Role.Drums, c =>
            {
                Moments.Fill(c, 3, "............xxxx", 240, 160, 0.6f, 0.12);
                Moments.Fill(c, 7, "........xxxxxxxx", 260, 80, 0.8f, 0.15);
                // Hats cover steps 0 to 7 of the last bar and the fill above takes 8 to 15, so
                // they hand over without overlapping.
                Drum(c, "................|................|................|................|................|................|................|ttttrrrr........", Hat, 0.4f, 0.35f, feel: HatFeel);
            }) { Moment = true },
            new("16_arp", Role.Lead, c =>
            {
                // 2.0 / 3.0 * 2 is about 1.333 steps, so three notes span 4 steps, a triplet on
                // each beat, and the six entries come round every 8 steps. The decimals matter: 2
                // / 3 * 2 in integers would give 0.
                Arp(c, Sub(ArpPatch), 5, 2.0 / 3.0 * 2, new[] { 0, 1, 2, 3, 2, 1 }, 1, 0.75f, 0.6f, feel: Feel.Lead with { WalkMs = 2 });
                Echo(c, 4, 0.3, 0.25);
                Reverb(c, 0.7, 0.25);
            }),
        },
    };
}
