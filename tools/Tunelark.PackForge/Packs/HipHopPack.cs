/*
 * Sets out sixteen loops for one pack: patterns, feels and patches are fixed at the top, and Build
 * binds them to callbacks that draw each loop into its context c. The callbacks draw notes or hits
 * first and then run the effects over the result, so the order of the lines inside them is part of
 * the sound. The hand-played character lies in KickFeel, SnareFeel, HatFeel and PercFeel, which
 * several drum loops share; changing one shifts all the loops that use it. Kick patterns are given
 * twice, once to be drawn and once as data on the loop.
 */
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;
using static Tunelark.PackForge.Music.Parts;

namespace Tunelark.PackForge.Packs;

/// <summary>Boom-bap hip-hop: punchy kick and snare played by hand, round bass, soul keys, scratches.</summary>
internal static class HipHopPack
{
    static readonly Func<Rng, float[]> Kick = r => Drums.Kick(r, 150, 50, 0.04, 0.22, 0.45, 1.8);
    static readonly Func<Rng, float[]> Snare = r => Drums.Snare(r, 200, 0.17, 0.75, 7000);
    static readonly Func<Rng, float[]> Hat = r => Drums.Metal(r, 0.045, 1.05, 0.3, 7000);

    /// <summary>
    /// Two literals of four bars joined into one string. The '|' that ends the first is needed:
    /// without it bars 4 and 5 would run together as one group of 32 steps.
    /// </summary>
    const string KickPat = "x.......x.x.....|x.x.......x...x.|x.......x.x.....|x.x.......x.x.xx|" +
                           "x.......x.x.....|x.x.......x...x.|x.......x.x...x.|x.x.....x...x.x.";
    /// <summary>
    /// The full beat has its own kick line. Bars 1, 2 and 6 match KickPat and the rest differ, so a
    /// change to one string does not carry over to the other.
    /// </summary>
    const string BeatKickPat = "x.......x.x.....|x.x.......x...x.|x.......x.x...x.|x.x.......x.x...|" +
                               "x.......x...x...|x.x.......x...x.|x.......x.x.....|x.x...x...x.x...";
    const string SnarePat = "....x.......x...|....x.......x..o|....x.......x...|....x...g.g.x.xx|" +
                            "....x.......x...|....x..g....x..o|....x.......x...|....x.g.g.x.xgxx";
    const string HatPat = "x.x.x.x.x.x.x.xo|x.x.x.x.x.x.x.x.|x.x.x.x.x.x.x.xo|x.x.x.x.x.xox.rr|" +
                          "x.x.x.x.x.x.x.xo|x.x.x.xox.x.x.x.|x.x.x.x.x.x.x.xo|x.x.x.x.rrrrxorr";

    // Boom-bap hands: kick and snare pushed and pulled from hit to hit and struck a little differently each time,
    // the snare late behind the kick, hats swung and drifting.
    static readonly Feel KickFeel = Feel.Kick with { WalkMs = 1.5, JitterMs = 2.0, VelocityDb = 3.5 };
    /// <summary>
    /// At 90 BPM a step lasts 60 / 90 / 4 = 0.167 s, so 8 ms is about a twentieth of a step: enough
    /// to lean back without sounding like a separate hit.
    /// </summary>
    static readonly Feel SnareFeel = Feel.Snare with { LateMs = 8, WalkMs = 2, JitterMs = 2.0, VelocityDb = 4 };
    static readonly Feel HatFeel = Feel.Hat with { WalkMs = 6, Swing = 0.18 };
    /// <summary>
    /// Swings less than the hats, 0.12 against 0.18, so rim and conga sit a little straighter than
    /// the cymbals above them.
    /// </summary>
    static readonly Feel PercFeel = Feel.Perc with { Swing = 0.12 };

    static readonly Patch Bass = new() { Saw = 0.2, Sine = 1, Cutoff = 380, FilterEnv = 1.5, FilterDecay = 0.1, A = 0.004, D = 0.5, S = 0.5, Rel = 0.07, KeyTrack = 0.3, Drive = 1.8 };
    static readonly Patch Strings = new() { Saw = 1, Unison = 4, DetuneCents = 9, Cutoff = 5200, A = 0.5, D = 0.8, S = 0.8, Rel = 0.6, KeyTrack = 0.3, VibratoDepth = 0.05, Gain = 0.7, Air = 0.05, AirHz = 4200 };
    static readonly Patch Whistle = new() { Saw = 0.3, Sine = 1, Noise = 0.03, Cutoff = 7000, A = 0.03, D = 0.2, S = 0.9, Rel = 0.1, VibratoDepth = 0.3, VibratoRate = 5.5, VibratoDelay = 0.1, Glide = 0.04 };

    /// <summary>
    /// Each call builds a new PackDef. Progression has eight entries for the eight bars, so a
    /// change to Bars needs a matching change there. At 90 BPM a bar lasts 2.67 s and the whole
    /// loop about 21.3 s.
    /// </summary>
    public static PackDef Build() => new()
    {
        Id = 2,
        Name = "Concrete Bounce",
        Genre = "Hip-Hop",
        Bpm = 90,
        Bars = 8,
        Key = new Key(0, minor: true),
        Progression = new[] { 0, 5, 3, 4, 0, 5, 2, 4 },
        Swing = 0.14,
        HandPlayed = true,
        Difficulty = 1,
        CoverHue = 200,
        CoverStyle = 1,
        Loops = new()
        {
            new("01_kick", Role.Drums, c => Drum(c, KickPat, Kick, 1f, humanize: 0, feel: KickFeel)) { Kick = new(KickPat, KickFeel) },
            new("02_clap", Role.Drums, c =>
            {
                // With humanize at 0, the unevenness comes from the JitterMs, WalkMs and
                // VelocityDb of SnareFeel rather than from a second source on top.
                Drum(c, SnarePat, Snare, 0.8f, humanize: 0, feel: SnareFeel);
                // The clap doubles the two hits the snare has in every bar, steps 4 and 12, and
                // leaves out its ghost notes and fills. It takes SnareFeel too, so that it leans
                // as late as the snare; with another feel the pair would split into two hits.
                Drum(c, "....x.......x...", r => Drums.Clap(r, 1300, 0.15), 0.6f, -0.12f, humanize: 0, feel: SnareFeel);
                Reverb(c, 0.45, 0.18);
                Wide(c, 0.5, 12);
            }),
            new("03_cymbals", Role.Drums, c => { Drum(c, HatPat, Hat, 0.7f, 0.4f, 0.15, HatFeel); Wide(c, 0.4, 8); }),
            new("04_bass", Role.Bass, c =>
                Line(c, "R-------..R-5-..|R-----R-..o-R---|R-------..R-5-..|R-----R-..5-3-b-|" +
                        "R-------..R-5-..|R-----R-..o-5---|R-------..R-3-..|R-----R-5-o-5-3-", Sub(Bass), 2, 1f, feel: Feel.Bass))
            { Duck = new(0.4, 0.12) },
            new("05_keys", Role.Harmony, c =>
            {
                Chords(c, "x--.....x-.x....|x--.......x-....|x--.....x-.x....|x--.....x-.x.x..|" +
                          "x--.....x-.x....|x--...x...x-....|x--.....x-.x..x.|x--.....x-.x.x.x", Keys(2.4, 1.0), 63, 1f, 0.6f, feel: Feel.Keys);
                Wide(c, 0.8);
                Reverb(c, 0.6, 0.25);
            }),
            new("06_pad", Role.Harmony, c => { Parts.Pad(c, Sub(Strings), 64, 1f); Wide(c, 0.9, 13); Reverb(c, 0.85, 0.3); }),
            new("07_lead", Role.Lead, c =>
            {
                // One bar of six notes with no gaps: 0 + 2 = 2, 2 + 2 = 4, 4 + 3 = 7, 7 + 3 = 10,
                // 10 + 2 = 12, 12 + 4 = 16. The arrays are read side by side and must stay the
                // same length.
                var call = new Motif(new double[] { 0, 2, 4, 7, 10, 12 }, new double[] { 2, 2, 3, 3, 2, 4 }, new[] { 12, 10, 7, 8, 7, 3 });
                // The array handed to Develop has six numbers, one for each note of the call, so a
                // call with more or fewer notes needs this array changed as well.
                Melody(c, Sub(Whistle), Phrase.Develop(call, new[] { 7, 8, 10, 12, 10, 7 }, 2), 72, 0.8f, 0.2f, glide: true, feel: Feel.Lead);
                Echo(c, 3, 0.35, 0.25);
                Wide(c, 0.4, 9);
                Reverb(c, 0.7, 0.2);
            }),
            new("08_vox", Role.Vocal, c =>
            {
                var call = new Motif(new double[] { 0, 4, 8, 14 }, new double[] { 4, 4, 6, 2 }, new[] { 7, 3, 5, 3 });
                Melody(c, Voice("oaaoeaoo", 0.3, 0.07, 0.05, 0.2, "h.ks.t.."), Phrase.Develop(call, new[] { 0, 2, 3, 2 }, 4), 67, 0.9f, feel: Feel.Lead);
                Wide(c, 0.6, 9);
                Reverb(c, 0.8, 0.3);
            }),
            new("09_piano", Role.Harmony, c =>
            {
                Arp(c, Keys(1.5, 0.8), 4, 4, new[] { 0, 2, 4, 2 }, 3, 0.9f, 0.4f, "xoxo", Feel.Keys);
                Wide(c, 0.6, 17);
                Reverb(c, 0.6, 0.2);
            }),
            new("10_perc", Role.Drums, c =>
            {
                Drum(c, "..x.....x...x...|......x...x...x.|..x.....x...x...|......x...x.x.xx|..x.....x...x...|......x...x...x.|..x...x.x...x...|......x.x.x.xxxx",
                    r => Drums.Rim(r, 1500), 0.5f, 0.45f, feel: PercFeel);
                Drum(c, "...o......o.....|...o......o.....|...o......o.....|...o......o..o..|...o......o.....|...o......o.....|...o......o.....|...o...o..o.o.o.",
                    r => Drums.Tom(r, 180, 0.12, 0.2), 0.6f, -0.4f, feel: PercFeel.Named("conga"));
                // The shaker takes its timing from HatFeel, not PercFeel, so it swings with the
                // cymbals at 0.18 while the rim and conga above use 0.12.
                Drum(c, "g.g.g.g.g.g.g.g.", r => Drums.Shaker(r, 0.03, 8000), 0.5f, -0.45f, feel: HatFeel.Named("shaker"));
                Wide(c, 0.4, 10);
            }),
            new("11_scratch", Role.Fx, c =>
            {
                // The source is made once and passed to all the scratches below, so they sound
                // like the same piece of record being moved.
                var src = Moments.ScratchSource(c, 60);
                // Start and length are in steps, and each scratch ends on a bar line: 12 + 4 = 16,
                // 28 + 4 = 32, 44 + 4 = 48, 56 + 8 = 64, up to 112 + 16 = 128. Keep that sum a
                // multiple of 16 when moving one, and no higher than 128, the end of bar 8.
                Moments.Scratch(c, src, 12, 4, 4, 0.9f, -0.3f);
                Moments.Scratch(c, src, 28, 4, 6, 0.9f, 0.3f);
                Moments.Scratch(c, src, 44, 4, 4, 0.9f, -0.3f);
                Moments.Scratch(c, src, 56, 8, 12, 0.9f, 0.3f);
                Moments.Scratch(c, src, 76, 4, 4, 0.9f, -0.3f);
                Moments.Scratch(c, src, 92, 4, 6, 0.9f, 0.3f);
                Moments.Scratch(c, src, 112, 16, 20, 0.9f, -0.2f);
            }),
            new("12_beat", Role.Drums, c =>
            {
                // Kick and snare share the level -20 and the hats sit one lower at -21. The loop's
                // Kick member repeats BeatKickPat and KickFeel as data, so it must follow any
                // change made here.
                Layer(c, -20, l => Drum(l, BeatKickPat, Kick, 1f, humanize: 0, feel: KickFeel));
                Layer(c, -20, l => Drum(l, SnarePat, Snare, 1f, humanize: 0, feel: SnareFeel));
                Layer(c, -21, l => Drum(l, HatPat, Hat, 1f, 0.35f, 0.15, HatFeel));
                Wide(c, 0.5, 10);
                // Runs last, over the sum of the three layers, so they are coloured together
                // instead of one by one.
                TapeColour(c, 1.15, 14000);
            }) { Kick = new(BeatKickPat, KickFeel), LevelOffset = -3 },
            new("13_voc", Role.Vocal, c =>
            {
                // The lengths of 1.5 steps cut two notes short on purpose of rhythm: the first
                // ends at 1.5 and the next starts at 2, a gap of half a step or about 83 ms.
                var chop = new Motif(new double[] { 0, 2, 6, 8, 11 }, new double[] { 1.5, 3, 1.5, 2, 3 }, new[] { 3, 3, 7, 5, 3 });
                Melody(c, Voice("eoaoeaoi", 0.05, 0.06, 0.008, 0.04, "t.kd."), Phrase.Develop(chop, new[] { 5, 5, 3, 2, 0 }, 2), 72, 0.85f, 0.15f, feel: Feel.Lead);
                Echo(c, 2, 0.3, 0.25);
                Wide(c, 0.4, 7);
            }),
            new("14_fill", Role.Drums, c =>
            {
                // Bars count from 0 here, so 3 is the fourth bar and 7 the eighth, the same places
                // where the snare and hat patterns break into their fills.
                Moments.Fill(c, 3, "............x.x.", 200, 160, 0.7f);
                Moments.Fill(c, 7, "........x.x.x.xx", 220, 90, 0.9f);
                // Seven empty bars put the snare in bar 8, where its hits on steps 12 and 14
                // double two of the five from the fill above.
                Drum(c, "................|................|................|................|................|................|................|............x.x.", Snare, 0.6f, 0.2f, feel: SnareFeel);
            }) { Moment = true },
            new("15_fx", Role.Fx, c =>
            {
                // Impacts fall in bars 1, 3 and 7 and the zaps below in bars 2, 4, 6 and 8, so the
                // two never start in the same bar. Both are drawn before Echo and Reverb and share
                // one tail.
                Drum(c, "x...............|................|........x.......|................|................|................|........x.......|................", r => Fx.Impact(r, 1.6), 0.7f);
                Drum(c, "................|............x...|................|....x.......x...|................|............x...|................|....x...x...x...", r => Fx.Zap(r, 1800, 200, 0.3), 0.4f, 0.45f);
                Echo(c, 3, 0.4, 0.35);
                Reverb(c, 0.8, 0.3);
            }),
            new("16_riser", Role.Fx, c => Moments.Riser(c, 2, 0.8f, 250, 7000, 60)),
        },
    };
}
