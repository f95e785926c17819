/*
 * Defines sixteen loops for a slow, loosely played pack: strings give the rhythms, feels give the
 * timing of the hand, patches give the synths, and Build connects them through callbacks that draw
 * into a context c when run. In each callback the notes are laid down first and the effects
 * follow; where TapeColour is used it comes last, so that it also colours the reverb, echo and
 * width before it. The beat loop reuses SnarePat and HatPat from the separate drum loops but has
 * its own kick pattern, which appears both as drawn hits and as data on the loop.
 */
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;
using static Tunelark.PackForge.Music.Parts;

namespace Tunelark.PackForge.Packs;

/// <summary>Lo-fi: slow swung drums played by a lazy hand, warm keys and a dusty tape colour.</summary>
internal static class LofiPack
{
    static readonly Func<Rng, float[]> Kick = r => Drums.Kick(r, 120, 48, 0.03, 0.2, 0.35, 1.3);
    static readonly Func<Rng, float[]> Snare = r => Drums.Snare(r, 190, 0.14, 0.65, 5200);
    static readonly Func<Rng, float[]> Hat = r => Drums.Metal(r, 0.035, 1.0, 0.35, 6500);

    // Eight bars: bar 4 turns, bars 5 to 7 answer, bar 8 fills into the top.
    const string KickPat = "x.........x.....|x.......x.x.....|x.........x.....|x.......x...x.x.|" +
                           "x.........x...x.|x.......x.x.....|x...x.....x.....|x.....x...x.xx..";
    /// <summary>
    /// Shares only its plain bars 1, 3 and 5 closely with KickPat and goes its own way in the
    /// turns, so the two strings are edited apart. The '|' at the end of the first literal keeps
    /// bars 4 and 5 separate.
    /// </summary>
    const string BeatKickPat = "x.........x.....|x.......x.x...x.|x.........x.....|x.......x.x.x...|" +
                               "x.........x.....|x.....x.x.x.....|x.........x..x..|x.......x.x.x.x.";
    /// <summary>
    /// Steps 4 and 12 carry an x in all eight bars. The clap in 02_clap is written for exactly
    /// those two steps, so moving the backbeat here would pull snare and clap apart.
    /// </summary>
    const string SnarePat = "....x.......x..g|....x.......x...|....x.......x..g|....x.....g.x.gx|" +
                            "....x.......x..g|....x...g...x...|....x.......x.g.|....x.....g.xgxx";
    const string HatPat = "x.o.x.o.x.o.x.og|x.o.x.o.x.o.x.o.|x.o.x.o.x.o.x.og|x.o.x.o.x.oxrxrx|" +
                          "x.o.x.o.x.o.x.og|x.o.x.o.x.oox.o.|x.o.x.o.x.o.x.og|x.o.x.o.rxrxrrrr";

    // A lazy hand: kick and snare pushed and pulled a few milliseconds from hit to hit and never struck quite the
    // same, the snare well behind the beat, the hats drifting and swinging harder than the rest.
    static readonly Feel KickFeel = Feel.Kick with { WalkMs = 1.5, JitterMs = 1.8, VelocityDb = 3.5 };
    /// <summary>
    /// A step at 80 BPM lasts 60 / 80 / 4 = 0.1875 s, so 12 ms is about six hundredths of a step:
    /// heard as a lazy snare, not as a wrong note.
    /// </summary>
    static readonly Feel SnareFeel = Feel.Snare with { LateMs = 12, WalkMs = 2, JitterMs = 1.8, VelocityDb = 4 };
    static readonly Feel HatFeel = Feel.Hat with { WalkMs = 6, Swing = 0.24 };
    /// <summary>
    /// Starts from Feel.Perc and swings at 0.18, between straight time and the 0.24 of the hats.
    /// </summary>
    static readonly Feel PercFeel = Feel.Perc with { WalkMs = 4, Swing = 0.18 };

    static readonly Patch WarmBass = new() { Saw = 0.3, Sine = 0.8, Tri = 0.4, Cutoff = 500, Resonance = 0.8, FilterEnv = 1.2, FilterDecay = 0.15, A = 0.008, D = 0.4, S = 0.6, Rel = 0.08, KeyTrack = 0.3, Drive = 1.4 };
    /// <summary>
    /// A and Rel are long, 0.7 and 0.9, against a bar of 3 s, so one chord is still fading while
    /// the next one rises. A faster tempo would leave less of each chord at full level.
    /// </summary>
    static readonly Patch PadPatch = new() { Saw = 1, Unison = 3, DetuneCents = 12, Cutoff = 4800, Resonance = 0.6, A = 0.7, D = 1.0, S = 0.85, Rel = 0.9, KeyTrack = 0.2, Gain = 0.7, Air = 0.05, AirHz = 3800 };
    static readonly Patch Flute = new() { Saw = 0.2, Sine = 0.8, Tri = 0.4, Noise = 0.12, Cutoff = 6000, A = 0.07, D = 0.4, S = 0.8, Rel = 0.15, VibratoDepth = 0.18, VibratoRate = 4.8, VibratoDelay = 0.15, Air = 0.04, AirHz = 3500 };

    /// <summary>
    /// Returns a new PackDef on each call. The eight progression entries go with the eight bars, so
    /// Bars and Progression change together. At 80 BPM a bar lasts 3 s and the loop 24 s.
    /// </summary>
    public static PackDef Build() => new()
    {
        Id = 1,
        Name = "Dusty Tapes",
        Genre = "Lo-Fi",
        Bpm = 80,
        Bars = 8,
        Key = new Key(5, minor: false),
        Progression = new[] { 0, 5, 1, 4, 0, 5, 3, 4 },
        Swing = 0.2,
        HandPlayed = true,
        Difficulty = 1,
        CoverHue = 28,
        CoverStyle = 0,
        Loops = new()
        {
            new("01_kick", Role.Drums, c => { Drum(c, KickPat, Kick, 1f, humanize: 0, feel: KickFeel); TapeColour(c, 1.2, 9000); }) { Kick = new(KickPat, KickFeel) },
            new("02_clap", Role.Drums, c =>
            {
                // humanize is 0 because SnareFeel already moves the hits in time and level through
                // WalkMs, JitterMs and VelocityDb.
                Drum(c, SnarePat, Snare, 0.8f, humanize: 0, feel: SnareFeel);
                // Uses SnareFeel like the snare, so the clap is held back by the same 12 ms and
                // thickens the hit instead of coming before it.
                Drum(c, "....x.......x...", r => Drums.Clap(r, 1500, 0.12), 0.5f, 0.12f, humanize: 0, feel: SnareFeel);
                Reverb(c, 0.5, 0.2);
                Wide(c, 0.35, 12);
                TapeColour(c, 1.2, 9000);
            }),
            new("03_cymbals", Role.Drums, c =>
            {
                Drum(c, HatPat, Hat, 0.7f, 0.4f, 0.12, HatFeel);
                // The open hat sounds only twice, on step 14 of bar 4 and step 10 of bar 8, just
                // ahead of the halfway point and of the loop's return. It keeps HatFeel's timing
                // under the name "open".
                Drum(c, "................|................|................|..............x.|................|................|................|..........x.....", r => Drums.Metal(r, 0.14, 1.0, 0.4, 6000), 0.35f, -0.4f, feel: HatFeel.Named("open"));
                TapeColour(c, 1.1, 9000);
            }),
            new("04_bass", Role.Bass, c =>
                Line(c, "R-----R---5-R---|R-----R---o-5---|R-----R---5-R---|R-----R-5-o-3-5-|" +
                        "R-----R---5-R---|R---5-R---o-5---|R-----R-3-5-R---|R-----R-5-o-7-5-", Sub(WarmBass), 2, 1f, feel: Feel.Bass))
            { Duck = new(0.35, 0.12) },
            new("05_keys", Role.Harmony, c =>
            {
                Chords(c, "x-------x--x----|x-----x-------x-|x-------x--x----|x-----x---x-x-x-|" +
                          "x-------x--x-x--|x-----x-------x-|x---x---x--x----|x-----x---x-x-x-", Keys(2.2, 1.6), 62, 1f, 0.6f, feel: Feel.Keys);
                Wide(c, 0.8);
                Reverb(c, 0.7, 0.3);
                // Placed after Wide and Reverb so that the tail takes on the same tape colour as
                // the keys; placed earlier, it would leave the reverb clean.
                TapeColour(c, 1.3, 10000);
            }),
            new("06_pad", Role.Harmony, c => { Parts.Pad(c, Sub(PadPatch), 60, 1f); Sweep(c, 2200, 8000, 1); Wide(c, 0.9, 13); Reverb(c, 0.8, 0.3); }),
            new("07_pluck", Role.Lead, c =>
            {
                Arp(c, Pluck(0.994, 0.8, 1.2, 0.6), 4, 2, new[] { 0, 2, 1, 3, 4, 3, 2, 1 }, 2, 0.9f, 0.55f, feel: Feel.Lead);
                Echo(c, 3, 0.35, 0.3);
                Wide(c, 0.4, 9);
                TapeColour(c, 1.2, 10000);
            }),
            new("08_vox", Role.Vocal, c =>
            {
                // Four notes fill the bar: 0 + 6 = 6, 6 + 2 = 8, 8 + 4 = 12, 12 + 4 = 16. Develop
                // gets four numbers to go with them.
                var call = new Motif(new double[] { 0, 6, 8, 12 }, new double[] { 6, 2, 4, 4 }, new[] { 4, 2, 0, -1 });
                Melody(c, Voice("aooaeauo", 0.3, 0.08, 0.06, 0.18, "h.t.s.d."), Phrase.Develop(call, new[] { 2, 4, 2, 0 }, 3), 69, 0.9f, feel: Feel.Lead);
                Echo(c, 6, 0.3, 0.25);
                Wide(c, 0.6, 9);
                Reverb(c, 0.85, 0.35);
            }),
            new("09_flute", Role.Lead, c =>
            {
                var call = new Motif(new double[] { 0, 3, 6, 8, 12 }, new double[] { 3, 3, 2, 4, 4 }, new[] { 7, 5, 4, 2, 0 });
                // The turn for the flute phrase, with its own rhythm: three notes of four steps,
                // then two of two, 4 + 4 + 4 + 2 + 2 = 16. It has to fill a bar just as the call
                // does.
                var home = new Motif(new double[] { 0, 4, 8, 12, 14 }, new double[] { 4, 4, 4, 2, 2 }, new[] { 4, 2, 0, 2, 5 });
                // The five numbers pair with the five notes of the call, while home is passed by
                // name as the turn and keeps its own pitches.
                Melody(c, Sub(Flute), Phrase.Develop(call, new[] { 4, 5, 7, 9, 7 }, 2, turn: home), 76, 0.8f, 0.15f, feel: Feel.Lead);
                Echo(c, 3, 0.3, 0.25);
                Wide(c, 0.4, 9);
                Reverb(c, 0.7, 0.25);
            }),
            new("10_perc", Role.Drums, c =>
            {
                Drum(c, "g.o.g.o.g.o.g.oo|g.o.g.o.g.o.g.oo|g.o.g.o.g.o.g.oo|g.o.g.o.g.ooo.oo|g.o.g.o.g.o.g.oo|g.o.g.o.g.o.g.oo|g.o.g.o.g.o.g.oo|g.o.g.oog.oooooo",
                    r => Drums.Shaker(r, 0.035, 6500), 0.55f, -0.45f, 0.15, PercFeel);
                // The rim plays steps 6 and 14 in the odd bars and gets busier in the even ones,
                // so it answers the steady shaker above in pairs of bars.
                Drum(c, "......x.......x.|..x...x.......x.|......x.......x.|..x...x...x.x.x.|......x.......x.|..x...x.....x...|......x.......x.|..x...x...x.xxx.",
                    r => Drums.Rim(r, 1500), 0.35f, 0.45f, feel: PercFeel.Named("rim"));
                TapeColour(c, 1.1, 9000);
            }),
            new("11_vinyl", Role.Fx, c =>
            {
                // Writes straight into the loop's left and right buffers instead of going through
                // a pattern. It comes before Echo, so the crackle is echoed along with the zaps,
                // and it draws on c.Rng, so moving it may change the random values later calls
                // receive.
                Fx.Crackle(c.Rng, c.Out.L, c.Out.R, 16, 0.03);
                Drum(c, "................|................|................|............x...|................|................|................|........x...x...", r => Fx.Zap(r, 900, 140, 0.4), 0.3f, 0.3f);
                Echo(c, 4, 0.45, 0.35);
            }),
            // The beat: its own kick pattern, snare and hats standing level with the kick, glued by the tape.
            new("12_beat", Role.Drums, c =>
            {
                // Draws into the layer l, not c, so that -20 applies to this drum alone. The same
                // BeatKickPat and KickFeel are given to the loop's Kick member below and must be
                // kept equal to these.
                Layer(c, -20, l => Drum(l, BeatKickPat, Kick, 1f, humanize: 0, feel: KickFeel));
                Layer(c, -20, l => Drum(l, SnarePat, Snare, 1f, humanize: 0, feel: SnareFeel));
                Layer(c, -21, l => Drum(l, HatPat, Hat, 1f, 0.35f, 0.12, HatFeel));
                Wide(c, 0.5, 10);
                TapeColour(c, 1.3, 9500);
            }) { Kick = new(BeatKickPat, KickFeel), LevelOffset = -3 },
            new("13_voc", Role.Vocal, c =>
            {
                // Short notes with gaps make the chopped sound: 0 to 2, 3 to 5, 6 to 9, then 10 to
                // 12 and 12 to 14, which leaves the last two steps silent before the bar repeats.
                var chop = new Motif(new double[] { 0, 3, 6, 10, 12 }, new double[] { 2, 2, 3, 2, 2 }, new[] { 7, 7, 4, 2, 4 });
                Melody(c, Voice("eaaoeooa", 0.05, 0.05, 0.01, 0.05, "tk.d"), Phrase.Develop(chop, new[] { 9, 9, 7, 4, 2 }, 2), 72, 0.8f, -0.2f, feel: Feel.Lead);
                Echo(c, 3, 0.4, 0.3);
                Wide(c, 0.4, 7);
                TapeColour(c, 1.3, 9000);
            }),
            new("14_guitar", Role.Harmony, c =>
            {
                Chords(c, "x-----x-----x---|x-----x-----x---|x-----x-----x---|x-----x---x-x---|x-----x-----x---|x---x-x-----x---|x-----x-----x---|x-----x---x-x-x-",
                    Pluck(0.997, 0.8, 2.2, 0.7), 57, 1f, 0.7f, 1, 0.12, Feel.Keys);
                Wide(c, 0.4, 15);
                Reverb(c, 0.6, 0.2);
            }),
            new("15_fill", Role.Drums, c =>
            {
                Moments.Fill(c, 3, "............x.x.", 210, 180, 0.7f);
                // Bars count from 0, so this is bar 8. Its first hit is step 7 x 16 + 8 = 120, or
                // 22.5 s into the 24 s loop, and the last four steps are all struck to lead back
                // to the top.
                Moments.Fill(c, 7, "........x.x.xxxx", 240, 95, 0.9f);
                TapeColour(c, 1.2, 9000);
            }) { Moment = true },
            new("16_scratch", Role.Fx, c =>
            {
                // Made once and shared by the four scratches, so it has to stand before them.
                var src = Moments.ScratchSource(c, 62);
                // The start is written as bar offset plus step: 16 + 8 is step 8 of bar 2. With
                // its length it ends on a bar line, 24 + 8 = 32, as do the others: 52 + 12 = 64,
                // 88 + 8 = 96 and 112 + 16 = 128, the end of the loop.
                Moments.Scratch(c, src, 16 + 8, 8, 6, 0.9f, -0.3f);
                Moments.Scratch(c, src, 48 + 4, 12, 10, 0.9f, 0.3f);
                Moments.Scratch(c, src, 80 + 8, 8, 6, 0.9f, -0.3f);
                Moments.Scratch(c, src, 112, 16, 16, 0.9f, 0.3f);
                TapeColour(c, 1.4, 8000);
            }),
        },
    };
}
