/*
 * Describes a sixteen-loop lo-fi pack at 80 BPM, where a step lasts 0.1875 seconds and four bars
 * last 12. Build returns the settings and one lambda per loop; a lambda draws into its context c
 * and then runs its effects in order on the same c. TapeColour, where a loop uses it, is the last
 * call, so that it also colours the echo and reverb before it. The static sounds, feels and
 * patterns are shared between single-instrument loops and the full 13_beat, so an edit to one can
 * be heard in both. Steps are counted from 0 within a bar.
 */
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;
using static Tunelark.PackForge.Music.Parts;

namespace Tunelark.PackForge.Packs;

/// <summary>Lo-fi: slow swung drums, warm keys and a dusty tape colour.</summary>
internal static class LofiPack
{
    /// <summary>
    /// Takes the Rng as an argument, so the random variation comes from the caller and the field
    /// itself holds no state.
    /// </summary>
    static readonly Func<Rng, float[]> Kick = r => Drums.Kick(r, 120, 48, 0.03, 0.2, 0.35, 1.3);
    static readonly Func<Rng, float[]> Snare = r => Drums.Snare(r, 190, 0.14, 0.65, 4200);
    static readonly Func<Rng, float[]> Hat = r => Drums.Metal(r, 0.035, 1.0, 0.35, 6500);

    // Four bars: the last one turns round with a pickup kick, ghost snares and a hat roll.
    const string KickPat = "x.........x.....|x.......x.x.....|x.........x.....|x.......x...x.x.";
    /// <summary>
    /// Against KickPat, bar two gains step 14, while bar four gains step 10 and loses step 14.
    /// 04_bass ducks to KickPat, not to this.
    /// </summary>
    const string BeatKickPat = "x.........x.....|x.......x.x...x.|x.........x.....|x.......x.x.x...";
    /// <summary>
    /// A g on step 15 leads out of bars one and three; bar two leaves that step empty.
    /// </summary>
    const string SnarePat = "....x.......x..g|....x.......x...|....x.......x..g|....x.....g.x.gx";
    /// <summary>
    /// In bar four the plain figure holds up to step 10, then every step from 11 to 15 is filled.
    /// </summary>
    const string HatPat = "x.o.x.o.x.o.x.og|x.o.x.o.x.o.x.o.|x.o.x.o.x.o.x.og|x.o.x.o.x.oxrxrx";

    // Lazy hands: the snare sits well behind the beat, the hats drift and swing harder than the rest.
    static readonly Feel SnareFeel = Feel.Snare with { LateMs = 12, WalkMs = 3 };
    /// <summary>
    /// 0.24 against the pack's own swing of 0.2; the percussion below stays under it at 0.18.
    /// </summary>
    static readonly Feel HatFeel = Feel.Hat with { WalkMs = 6, Swing = 0.24 };
    static readonly Feel PercFeel = Feel.Perc with { WalkMs = 4, Swing = 0.18 };

    static readonly Patch WarmBass = new() { Saw = 0.3, Sine = 0.8, Tri = 0.4, Cutoff = 500, Resonance = 0.8, FilterEnv = 1.2, FilterDecay = 0.15, A = 0.008, D = 0.4, S = 0.6, Rel = 0.08, KeyTrack = 0.3, Drive = 1.4 };
    static readonly Patch PadPatch = new() { Saw = 1, Unison = 3, DetuneCents = 12, Cutoff = 2200, Resonance = 0.6, A = 0.7, D = 1.0, S = 0.85, Rel = 0.9, KeyTrack = 0.2, Gain = 0.7 };
    /// <summary>
    /// The Noise share adds breath to the tone, and the vibrato waits for VibratoDelay before it
    /// sets in.
    /// </summary>
    static readonly Patch Flute = new() { Saw = 0.2, Sine = 0.8, Tri = 0.4, Noise = 0.12, Cutoff = 5000, A = 0.07, D = 0.4, S = 0.8, Rel = 0.15, VibratoDepth = 0.18, VibratoRate = 4.8, VibratoDelay = 0.15 };

    /// <summary>
    /// Builds a new PackDef each time. Loop order here is the order in the list, matching the
    /// number at the front of each name.
    /// </summary>
    public static PackDef Build() => new()
    {
        Id = 1,
        Name = "Dusty Tapes",
        Genre = "Lo-Fi",
        Bpm = 80,
        Bars = 4,
        Key = new Key(5, minor: false),
        Progression = new[] { 0, 5, 1, 4 },
        Swing = 0.2,
        Difficulty = 1,
        CoverHue = 28,
        CoverStyle = 0,
        Loops = new()
        {
            new("01_kick", Role.Drums, c => { Drum(c, KickPat, Kick, 1f, feel: Feel.Kick); TapeColour(c, 1.2, 9000); }),
            new("02_clap", Role.Drums, c =>
            {
                Drum(c, SnarePat, Snare, 0.8f, feel: SnareFeel);
                // Clap and snare use the same SnareFeel, so both sit equally late on steps 4 and
                // 12.
                Drum(c, "....x.......x...", r => Drums.Clap(r, 1300, 0.12), 0.5f, feel: SnareFeel);
                Reverb(c, 0.5, 0.18);
                // Last on purpose: the reverb tail goes through the tape too. Swapping it with
                // Reverb would put a clean tail on coloured drums.
                TapeColour(c, 1.2, 8000);
            }),
            new("03_cymbals", Role.Drums, c => { Drum(c, HatPat, Hat, 0.7f, 0.2f, 0.12, HatFeel); TapeColour(c, 1.1, 9000); }),
            new("04_bass", Role.Bass, c =>
            {
                // There are no rests, as each note is held until the next. Bar four moves faster
                // from step 8, with a new note every two steps.
                Line(c, "R-----R---5-R---|R-----R---o-5---|R-----R---5-R---|R-----R-5-o-3-5-", Sub(WarmBass), 2, 1f, feel: Feel.Bass);
                // With no rests in the line, these dips are what make room for the kick.
                Duck(c, KickPat, 0.35, 0.12);
            }),
            new("05_keys", Role.Harmony, c =>
            {
                Chords(c, "x-------x--x----|x-----x-------x-|x-------x--x----|x-----x---x-x-x-", Keys(1.8, 1.6), 62, 1f, 0.5f, feel: Feel.Keys);
                Reverb(c, 0.7, 0.3);
                TapeColour(c, 1.3, 9000);
            }),
            new("06_pad", Role.Harmony, c => { Parts.Pad(c, Sub(PadPatch), 60, 1f); Sweep(c, 1400, 6000, 1); Reverb(c, 0.8, 0.3); }),
            new("07_pluck", Role.Lead, c =>
            {
                // At two steps a note, the eight-entry order fills exactly one bar.
                Arp(c, Pluck(0.994, 0.55, 1.2), 4, 2, new[] { 0, 2, 1, 3, 4, 3, 2, 1 }, 2, 0.9f, 0.5f, feel: Feel.Lead);
                Echo(c, 3, 0.35, 0.3);
                TapeColour(c, 1.2, 8000);
            }),
            new("08_vox", Role.Vocal, c =>
            {
                // The -1 is a valid note just below 0, so these are signed offsets and not list
                // positions. They are written for a major key; switching Key to minor leaves them
                // unchanged, and they would need checking by hand.
                var call = new Motif(new double[] { 0, 6, 8, 12 }, new double[] { 6, 2, 4, 4 }, new[] { 4, 2, 0, -1 });
                Melody(c, Voice("aooaeauo", 0.3, 0.08, 0.06, 0.18), Phrase.Answer(call, new[] { 2, 4, 2, 0 }), 69, 0.9f, feel: Feel.Lead);
                Echo(c, 6, 0.3, 0.25);
                Reverb(c, 0.85, 0.35);
            }),
            new("09_flute", Role.Lead, c =>
            {
                var call = new Motif(new double[] { 0, 3, 6, 8, 12 }, new double[] { 3, 3, 2, 4, 4 }, new[] { 7, 5, 4, 2, 0 });
                // Fills its bar like the call (4 + 4 + 4 + 2 + 2 = 16) but ends on 5 instead of 0,
                // leaning into the repeat.
                var home = new Motif(new double[] { 0, 4, 8, 12, 14 }, new double[] { 4, 4, 4, 2, 2 }, new[] { 4, 2, 0, 2, 5 });
                Melody(c, Sub(Flute), Phrase.Answer(call, new[] { 4, 5, 7, 9, 7 }, home), 76, 0.8f, 0.1f, feel: Feel.Lead);
                Echo(c, 3, 0.3, 0.25);
                Reverb(c, 0.7, 0.25);
            }),
            new("10_perc", Role.Drums, c =>
            {
                // An o on step 15 follows the one on 14, a small push into each new bar.
                Drum(c, "g.o.g.o.g.o.g.oo", r => Drums.Shaker(r, 0.035, 6500), 0.55f, -0.3f, 0.15, PercFeel);
                Drum(c, "......x.......x.|..x...x.......x.|......x.......x.|..x...x...x.x.x.", r => Drums.Rim(r, 1500), 0.35f, 0.3f, feel: PercFeel.Named("rim"));
                TapeColour(c, 1.1, 9000);
            }),
            new("11_vinyl", Role.Fx, c =>
            {
                // Writes straight into the left and right output buffers, unlike the helpers that
                // take c. Echo below then repeats the crackle along with the zap.
                Fx.Crackle(c.Rng, c.Out.L, c.Out.R, 16, 0.03);
                // Placed late, on loop step 48 + 12 = 60, four steps before the end.
                Drum(c, "................|................|................|............x...", r => Fx.Zap(r, 900, 140, 0.4), 0.3f);
                Echo(c, 4, 0.45, 0.35);
            }),
            new("12_voc", Role.Vocal, c =>
            {
                // The first three notes end at 2, 5 and 9, each a step before the next start; the
                // last ends at 14, leaving two steps for the echo.
                var chop = new Motif(new double[] { 0, 3, 6, 10, 12 }, new double[] { 2, 2, 3, 2, 2 }, new[] { 7, 7, 4, 2, 4 });
                Melody(c, Voice("eiaoeeoa", 0.05, 0.05, 0.01, 0.05), Phrase.Answer(chop, new[] { 9, 9, 7, 4, 2 }), 72, 0.8f, -0.15f, feel: Feel.Lead);
                Echo(c, 3, 0.4, 0.3);
                TapeColour(c, 1.3, 8000);
            }),
            // The beat: its own kick pattern, snare and hats standing level with the kick, glued by the tape.
            new("13_beat", Role.Drums, c =>
            {
                // Layer balances the parts, so the snare is drawn at 1f here although 02_clap uses
                // 0.8f.
                Layer(c, -20, l => Drum(l, BeatKickPat, Kick, 1f, feel: Feel.Kick));
                Layer(c, -20, l => Drum(l, SnarePat, Snare, 1f, feel: SnareFeel));
                Layer(c, -21, l => Drum(l, HatPat, Hat, 1f, 0.2f, 0.12, HatFeel));
                TapeColour(c, 1.3, 8500);
            }),
            new("14_guitar", Role.Harmony, c =>
            {
                // Strums on 0, 6 and 12 hold for 6, 6 and 4 steps. Bar four cuts the middle one to
                // 4 and adds another on 10.
                Chords(c, "x-----x-----x---|x-----x-----x---|x-----x-----x---|x-----x---x-x---", Pluck(0.997, 0.6, 2.2), 57, 1f, 0.6f, 1, 0.12, Feel.Keys);
                Reverb(c, 0.6, 0.2);
            }),
            new("15_fill", Role.Drums, c =>
            {
                // Bars count from 0, so 1 is the second bar and 3 the fourth. The first fill has
                // two hits, the second six, so the tension grows towards the loop end.
                Moments.Fill(c, 1, "............x.x.", 210, 180, 0.8f);
                Moments.Fill(c, 3, "........x.x.xxxx", 240, 95, 0.9f);
                TapeColour(c, 1.2, 9000);
            }) { Moment = true },
            new("16_scratch", Role.Fx, c =>
            {
                var src = Moments.ScratchSource(c, 62);
                // Written as bar start plus step: 16 + 8 is step 8 of bar two, and 8 steps on it
                // ends at 32. The next starts at 48 + 4 = 52 and lasts 12, ending on 64.
                Moments.Scratch(c, src, 16 + 8, 8, 6, 0.9f, -0.2f);
                Moments.Scratch(c, src, 48 + 4, 12, 10, 0.9f, 0.2f);
                TapeColour(c, 1.4, 8000);
            }),
        },
    };
}
