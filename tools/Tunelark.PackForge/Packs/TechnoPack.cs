/*
 * Defines the techno pack as data: Build returns a PackDef whose sixteen loops each pair a name
 * and a role with a function that writes sound into the c it is given. Building it renders
 * nothing, as those functions run only when something calls them. The static recipes, patterns and
 * patches feed them, and the kick, clap pattern and hat serve both a loop of their own and the
 * combined 12_drums, so one edit can reach two loops. Inside a function the notes come first and
 * the effects follow in the order written. In the patterns a bar is sixteen characters, with |
 * between bars.
 */
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;
using static Tunelark.PackForge.Music.Parts;

namespace Tunelark.PackForge.Packs;

/// <summary>Techno: driving kick, rolling bass, an acid line and dub chords.</summary>
internal static class TechnoPack
{
    /// <summary>
    /// A recipe rather than a finished sample: the synthesis runs at each call, with the Rng handed
    /// in. 01_kick and 12_drums share it.
    /// </summary>
    static readonly Func<Rng, float[]> Kick = r => Drums.Kick(r, 200, 46, 0.025, 0.26, 0.5, 2.4);
    static readonly Func<Rng, float[]> Hat = r => Drums.Metal(r, 0.03, 1.2, 0.35, 5000);

    const string Four = "x...x...x...x...";
    /// <summary>
    /// Seven plain bars, then an extra hit on step 15 (counting from 0) that leads back to the top.
    /// 12_drums gives this constant both to Drum and to its Kick property, so the declared hits
    /// match the ones played.
    /// </summary>
    const string KickPat = Four + "|" + Four + "|" + Four + "|" + Four + "|" + Four + "|" + Four + "|" + Four + "|x...x...x...x..x";
    /// <summary>
    /// Busier than KickPat: bar 4 adds steps 14 and 15, bar 8 adds 10, 14 and 15. 01_kick also uses
    /// it twice, for the sound and for its Kick property.
    /// </summary>
    const string KickLoopPat = Four + "|" + Four + "|" + Four + "|x...x...x...x.xx|" + Four + "|" + Four + "|" + Four + "|x...x...x.x.x.xx";
    const string HatA = "oxoxoxoxoxoxoxox";
    /// <summary>
    /// Bars 4, 7 and 8 vary the characters only; no step is left empty in any bar.
    /// </summary>
    const string HatPat = HatA + "|" + HatA + "|" + HatA + "|oxoxoxoxoxoxrxrx|" + HatA + "|" + HatA + "|oxoxoxoxoxoxoxxx|oxoxoxoxrxrxrxrx";
    const string ClapPat = "....x.......x...|....x.......x...|....x.......x...|....x.......x.xx|....x.......x...|....x.......x...|....x.......x...|....x...x.x.xxxx";

    static readonly Feel HatFeel = Feel.Hat with { WalkMs = 5, Swing = 0.04 };

    static readonly Patch Rolling = new() { Saw = 1, Cutoff = 260, Resonance = 1.2, FilterEnv = 2.0, FilterDecay = 0.06, A = 0.002, D = 0.1, S = 0.3, Rel = 0.03, KeyTrack = 0.2, Drive = 1.6 };
    static readonly Patch Acid = new() { Saw = 1, Cutoff = 420, Resonance = 1.6, FilterEnv = 2.4, FilterDecay = 0.16, A = 0.002, D = 0.2, S = 0.6, Rel = 0.04, KeyTrack = 1.0, Drive = 1.8, Glide = 0.012, Gain = 0.7 };
    static readonly Patch Dub = new() { Saw = 1, Square = 0.4, Unison = 2, DetuneCents = 6, Cutoff = 2000, Resonance = 1.1, FilterEnv = 2.0, FilterDecay = 0.1, A = 0.002, D = 0.15, S = 0.1, Rel = 0.12 };
    /// <summary>
    /// KeyTrack = 0 keeps the cutoff from following the key, so the filter movement across the pad
    /// comes from the Sweep between 1500 and 8000 in 06_pad.
    /// </summary>
    static readonly Patch Drone = new() { Saw = 1, Unison = 3, DetuneCents = 14, Cutoff = 4800, Resonance = 1.2, A = 1.0, D = 1.0, S = 0.9, Rel = 1.0, KeyTrack = 0, Gain = 0.7, Air = 0.1, AirHz = 4000 };
    /// <summary>
    /// Saw = 0 is spelled out so that the square wave sounds without a saw under it, whatever a new
    /// Patch starts with.
    /// </summary>
    static readonly Patch ArpPatch = new() { Saw = 0, Square = 1, PulseWidth = 0.5, Cutoff = 2600, Resonance = 2.0, FilterEnv = 1.8, FilterDecay = 0.05, A = 0.001, D = 0.08, S = 0.0, Rel = 0.04 };

    /// <summary>
    /// Progression has eight entries to match Bars = 8, and the long patterns spell out eight bars
    /// as well, so a change of length has to reach them all.
    /// </summary>
    public static PackDef Build() => new()
    {
        Id = 4,
        Name = "Iron Pulse",
        Genre = "Techno",
        Bpm = 128,
        Bars = 8,
        Key = new Key(5, minor: true),
        Progression = new[] { 0, 0, 5, 6, 0, 0, 3, 4 },
        Sevenths = false,
        Difficulty = 2,
        CoverHue = 0,
        CoverStyle = 3,
        Loops = new()
        {
            new("01_kick", Role.Drums, c => Drum(c, KickLoopPat, Kick, 1f, 0, 0.01, Feel.Kick)) { Kick = new(KickLoopPat, Feel.Kick) },
            new("02_clap", Role.Drums, c => { Drum(c, ClapPat, r => Drums.Clap(r, 2200, 0.16), 1f, -0.1f, feel: Feel.Snare); Reverb(c, 0.75, 0.3); Wide(c, 0.4, 12); }) { LevelOffset = 1 },
            new("03_cymbals", Role.Drums, c =>
            {
                Drum(c, HatPat, Hat, 0.6f, 0.45f, 0.2, HatFeel);
                // The longer hat falls on steps 2, 6, 10 and 14, halfway between the kicks, until
                // bars 7 and 8 add more even steps.
                Drum(c, "..x...x...x...x.|..x...x...x...x.|..x...x...x...x.|..x...x...x...x.|..x...x...x...x.|..x...x...x...x.|..x...x...x.x.x.|..x.x.x.x.x.x.x.",
                    r => Drums.Metal(r, 0.12, 1.2, 0.4, 6500), 0.4f, -0.45f, feel: HatFeel.Named("open"));
                Wide(c, 0.4, 8);
            }),
            new("04_bass", Role.Bass, c =>
            {
                // Steps 0, 4, 8 and 12 are empty in all eight bars because the kick lands there;
                // the bass fills the three steps between. Keep those gaps when editing. The two
                // meet only on the kick's added hits, such as steps 14 and 15 of bar 4.
                Line(c, ".RRR.RRR.RRR.RRR|.RRR.RRR.RRR.RRR|.RRR.RRR.RRR.RRR|.RRR.RRR.RRR.5o5|" +
                        ".RRR.RRR.RRR.RRR|.RRR.RRR.RoR.RRR|.RRR.RRR.RRR.RRR|.RRR.RoR.R5R.o5o", Sub(Rolling), 2, 1f, 0, false, 0.7, Feel.Bass);
                Wide(c, 0.3, 9);
            })
            { Duck = new(0.6, 0.1), LevelOffset = -1 },
            new("05_chords", Role.Harmony, c =>
            {
                // No bar has a chord on its first step, which leaves the downbeat to the kick.
                Chords(c, "..x.....x..x....|......x.....x...|..x.....x..x....|......x...x.x...|..x.....x..x....|......x...x.x...|..x..x..x..x....|......x...x.x.x.",
                    Sub(Dub), 60, 1f, 0.6f, feel: Feel.Keys);
                Wide(c, 0.9);
                Echo(c, 3, 0.55, 0.4);
                Reverb(c, 0.8, 0.25);
            }),
            new("06_pad", Role.Harmony, c => { Parts.Pad(c, Sub(Drone), 55, 1f); Sweep(c, 1500, 8000, 1, 1.0); Wide(c, 1.0, 13); Reverb(c, 0.9, 0.3); }),
            new("07_acid", Role.Lead, c =>
            {
                // Less resonance and a short glide, so the line's notes read clearly; the cutoff follows the key.
                Line(c, "R.Ro.R5.R.oR.5R.|R.Ro.R3.R.oR.5o-|R.Ro.R5.R.oR.5R.|R.Ro.R3.R5o.o5R.|" +
                        "R.Ro.R5.R.oR.5R.|R.RoRR3.R.oR.5o-|R.Ro.R5.RooR.5R.|R.RoR.3.o5o.o5oo", Sub(Acid), 2, 0.9f, 0, false, 0.6, Feel.Bass.Named("acid"));
                // The sweep is applied before the echo, so the repeats are made from the line as
                // already filtered.
                Sweep(c, 2000, 10000, 2, 0.7);
                Echo(c, 3, 0.3, 0.2);
                Wide(c, 0.4, 9);
            }),
            new("08_vox", Role.Vocal, c =>
            {
                // The first two arrays fit together: 0 + 4 = 4, 4 + 4 = 8, 8 + 8 = 16, so the
                // notes fill a bar without gaps. The list given to Develop has one entry per note,
                // three here.
                var call = new Motif(new double[] { 0, 4, 8 }, new double[] { 4, 4, 8 }, new[] { 0, 3, 7 });
                Melody(c, Voice("ooaaooee", 0.0, 0.02, 0.03, 0.1, "t.hd"), Phrase.Develop(call, new[] { 5, 3, 0 }, 2), 65, 0.9f, feel: Feel.Lead);
                Echo(c, 3, 0.45, 0.3);
                Wide(c, 0.8, 9);
                Reverb(c, 0.85, 0.3);
            }),
            new("09_arp", Role.Lead, c =>
            {
                // Eight pattern entries at a spacing of 1 step come round every 8 steps, twice a
                // bar.
                Arp(c, Sub(ArpPatch), 4, 1, new[] { 0, 2, 4, 2, 5, 2, 4, 1 }, 0.6, 0.8f, 0.55f, feel: Feel.Lead with { WalkMs = 2 });
                Sweep(c, 1500, 9000, 1, 1.0);
                Echo(c, 3, 0.4, 0.25);
                Wide(c, 0.7, 9);
            }),
            new("10_perc", Role.Drums, c =>
            {
                Drum(c, "...x..x....x..x.|..x..x.....x..x.|...x..x....x..x.|..x..x...x.x.xxx|...x..x....x..x.|..x..x.....x..x.|...x..x..x.x..x.|..x..x...x.xxxxx",
                    r => Drums.Rim(r, 1600), 0.55f, 0.5f, feel: Feel.Perc);
                Drum(c, "......x.......x.|......x.......x.|......x.......x.|......x.......x.|......x.......x.|......x.......x.|......x.......x.|......x...x.x.x.",
                    r => Drums.Tom(r, 110, 0.25, 0.5), 0.6f, -0.45f, feel: Feel.Perc.Named("tom"));
                Reverb(c, 0.6, 0.2);
                Wide(c, 0.7, 10);
            }),
            new("11_fx", Role.Fx, c =>
            {
                // Zaps take bars 1, 2, 5 and 6 and impacts bars 4 and 8, so the two never start in
                // the same bar.
                Drum(c, "x...............|........x.......|................|................|x...............|........x.......|................|................", r => Fx.Zap(r, 4000, 80, 0.6), 0.5f, 0.4f);
                Drum(c, "................|................|................|..........x.....|................|................|................|..........x.....", r => Fx.Impact(r, 1.5), 0.6f);
                Echo(c, 3, 0.6, 0.45);
                Reverb(c, 0.9, 0.3);
            }),
            new("12_drums", Role.Drums, c =>
            {
                // Each Layer hands its function a separate l, so the parts are set against each
                // other by the second argument, from -20 for kick and clap down to -24 for the
                // rim. Wide then treats the sum in c.
                Layer(c, -20, l => Drum(l, KickPat, Kick, 1f, 0, 0.01, Feel.Kick));
                Layer(c, -20, l => Drum(l, ClapPat, r => Drums.Clap(r, 2200, 0.16), 1f, feel: Feel.Snare));
                Layer(c, -21, l => Drum(l, HatPat, Hat, 1f, 0.45f, 0.2, HatFeel));
                Layer(c, -24, l => Drum(l, "...x..x....x..x.", r => Drums.Rim(r, 1600), 1f, -0.4f, feel: Feel.Perc));
                Wide(c, 0.5, 10);
            }) { Kick = new(KickPat, Feel.Kick), LevelOffset = -3 },
            new("13_voc", Role.Vocal, c =>
            {
                // Unlike the motif in 08_vox, these one-step notes start on 0, 3, 6 and 10 and
                // leave rests between them.
                var chop = new Motif(new double[] { 0, 3, 6, 10 }, new double[] { 1, 1, 1, 1 }, new[] { 12, 12, 7, 12 });
                Melody(c, Voice("aieoaoie", 0.0, 0.05, 0.004, 0.03, "tkd."), Phrase.Develop(chop, new[] { 7, 7, 3, 5 }, 2), 65, 0.85f, 0.15f, feel: Feel.Lead);
                Echo(c, 3, 0.5, 0.35);
                Wide(c, 0.4, 7);
            }),
            new("14_riser", Role.Fx, c => Moments.Riser(c, 4, 0.8f, 150, 11000, 53)),
            new("15_crash", Role.Drums, c => { Moments.Crash(c, 0, 0.9f, 1.4, 1.5); Moments.Crash(c, 64, 0.6f, 1.1, 1.5); Reverb(c, 0.8, 0.2); }) { Moment = true },
            new("16_fill", Role.Drums, c =>
            {
                Moments.Fill(c, 3, "............x.xx", 180, 120, 0.7f, 0.14);
                // Bars count from 0 here, so 3 and 7 are the last bars of each half, where the
                // kick loop and clap patterns also grow busier.
                Moments.Fill(c, 7, "....x.x.x.xxxxxx", 200, 70, 0.9f, 0.16);
                Reverb(c, 0.6, 0.2);
            }) { Moment = true },
        },
    };
}
