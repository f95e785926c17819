/*
 * Describes a sixteen-loop trap pack at 140 BPM, where four bars last just under 6.9 seconds.
 * Build returns the settings and a lambda per loop; a lambda draws into its context c, then any
 * effects work on c in the order written. The half-time feel comes from ClapPat, with its main
 * clap once a bar on step 8, against hats that split single steps into rolls. KickPat drives
 * 01_kick and the bass ducking, and the bass line is written to match it, so those are best
 * changed together. Steps are counted from 0 within a bar.
 */
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;
using static Tunelark.PackForge.Music.Parts;

namespace Tunelark.PackForge.Packs;

/// <summary>Trap: half-time claps, rolling hats, gliding 808, dark bells.</summary>
internal static class TrapPack
{
    static readonly Func<Rng, float[]> Kick = r => Drums.Kick(r, 180, 52, 0.02, 0.2, 0.5, 1.8);
    static readonly Func<Rng, float[]> Hat = r => Drums.Metal(r, 0.025, 1.15, 0.3, 8000);

    /// <summary>
    /// The bass in 04_bass starts its notes on these steps. If a kick moves, check that line too.
    /// </summary>
    const string KickPat = "x.........x.....|x......x..x.....|x.........x.....|x......x..x...xx";
    /// <summary>
    /// Bar three adds step 13; bar four adds 12 and drops 14 and 15.
    /// </summary>
    const string BeatKickPat = "x.........x.....|x......x..x.....|x.........x..x..|x......x..x.x...";
    /// <summary>
    /// Shared by the clap and snare of 02_clap and the clap of 13_beat. Bar four adds a pickup on
    /// 14 and 15.
    /// </summary>
    const string ClapPat = "........x.......|........x.......|........x.......|........x.....xx";
    /// <summary>
    /// Rolls grow through the loop: bar one has r on 10 and 11, while bar four has r on 4 to 7 and
    /// t on 12 to 15.
    /// </summary>
    const string HatPat = "x.x.x.x.x.rrx.x.|x.x.x.t.x.x.tttt|x.x.x.x.x.rrx.x.|x.x.rrrrx.x.tttt";

    /// <summary>
    /// Changes WalkMs alone and keeps the Swing of Feel.Hat.
    /// </summary>
    static readonly Feel HatFeel = Feel.Hat with { WalkMs = 5 };

    static readonly Patch PadPatch = new() { Saw = 0.6, Tri = 0.6, Unison = 3, DetuneCents = 10, Cutoff = 3600, A = 0.6, D = 1.0, S = 0.8, Rel = 0.8, KeyTrack = 0.2, VibratoDepth = 0.04, Gain = 0.7 };
    /// <summary>
    /// Glide works together with the glide: true given to Melody in 07_lead.
    /// </summary>
    static readonly Patch Lead = new() { Saw = 1, Unison = 3, DetuneCents = 16, Cutoff = 2600, Resonance = 0.9, A = 0.01, D = 0.3, S = 0.7, Rel = 0.2, VibratoDepth = 0.15, Glide = 0.05 };
    static readonly Patch ArpPatch = new() { Saw = 0, Square = 0.7, Tri = 0.5, Cutoff = 2200, FilterEnv = 1.2, FilterDecay = 0.06, A = 0.001, D = 0.1, S = 0.1, Rel = 0.05 };

    /// <summary>
    /// Makes a new PackDef on each call, with lambdas that read the shared static fields when run.
    /// </summary>
    public static PackDef Build() => new()
    {
        Id = 5,
        Name = "Night Drip",
        Genre = "Trap",
        Bpm = 140,
        Bars = 4,
        Key = new Key(7, minor: true),
        Progression = new[] { 0, 5, 3, 4 },
        Sevenths = false,
        Difficulty = 3,
        CoverHue = 265,
        CoverStyle = 4,
        Loops = new()
        {
            new("01_kick", Role.Drums, c => Drum(c, KickPat, Kick, 1f, 0, 0.02, Feel.Kick)),
            new("02_clap", Role.Drums, c =>
            {
                Drum(c, ClapPat, r => Drums.Clap(r, 1400, 0.2), 1f, feel: Feel.Snare);
                // Uses the same pattern and feel as the clap, so the snare thickens it at half the
                // level and stays with it when ClapPat changes.
                Drum(c, ClapPat, r => Drums.Snare(r, 220, 0.12, 0.8, 7000), 0.5f, feel: Feel.Snare);
                Reverb(c, 0.6, 0.2);
            }),
            new("03_cymbals", Role.Drums, c => Drum(c, HatPat, Hat, 0.6f, 0.15f, 0.15, HatFeel)),
            new("04_bass", Role.Bass, c =>
            {
                // Notes start on kick steps: 0 and 10 in bar one, 0, 7 and 10 in bar two, and 14
                // as well in bar four. The long holds let the 808 ring between kicks.
                Line(c, "R---------R-----|R------o--5-----|R---------R-----|R------o--5---3-", Bass808(3.5, 1.2), 1, 1f, 0, true, 0.95, Feel.Bass);
                // As each bass note starts with a kick, the dip falls on the note's start and lets
                // the kick speak first.
                Duck(c, KickPat, 0.45, 0.08);
            }),
            new("05_bells", Role.Harmony, c =>
            {
                // A harmony part written as a melody: six notes fill the bar (3 + 3 + 2 + 2 + 2 +
                // 4 = 16), and the answer gives six numbers to match.
                var call = new Motif(new double[] { 0, 3, 6, 8, 10, 12 }, new double[] { 3, 3, 2, 2, 2, 4 }, new[] { 7, 3, 0, 3, 7, 10 });
                Melody(c, Bell(1.2, 3.5, 2.2), Phrase.Answer(call, new[] { 10, 7, 3, 5, 7, 3 }), 79, 0.9f, 0.2f, feel: Feel.Keys);
                Reverb(c, 0.8, 0.3);
            }),
            new("06_pad", Role.Harmony, c => { Parts.Pad(c, Sub(PadPatch), 62, 1f); Reverb(c, 0.9, 0.35); }),
            new("07_lead", Role.Lead, c =>
            {
                var call = new Motif(new double[] { 0, 6, 8, 12 }, new double[] { 6, 2, 4, 4 }, new[] { 12, 10, 7, 5 });
                Melody(c, Sub(Lead), Phrase.Answer(call, new[] { 3, 5, 7, 3 }), 74, 0.8f, 0, glide: true, feel: Feel.Lead);
                Echo(c, 3, 0.35, 0.25);
                Reverb(c, 0.8, 0.25);
            }),
            new("08_vox", Role.Vocal, c =>
            {
                var call = new Motif(new double[] { 0, 6, 12 }, new double[] { 6, 6, 4 }, new[] { 3, 2, 0 });
                // -2 lies below 0, one octave under the 10 used in other lines. The three answer
                // numbers match the three notes of the call.
                Melody(c, Voice("aoouaaoe", 0.4, 0.1, 0.06, 0.25), Phrase.Answer(call, new[] { -2, 0, 3 }), 67, 0.9f, 0, glide: true, feel: Feel.Lead);
                Echo(c, 6, 0.3, 0.25);
                Reverb(c, 0.9, 0.35);
            }),
            new("09_keys", Role.Harmony, c =>
            {
                // Bars one and three hold for 8 steps and rest for 8. Bar four fills that space
                // with chords on 8, 12 and 14.
                Chords(c, "x-------........|x-------....x---|x-------........|x-------x---x-x-", Keys(1.8, 1.8), 60, 1f, 0.5f, feel: Feel.Keys);
                Reverb(c, 0.8, 0.3);
            }),
            new("10_perc", Role.Drums, c =>
            {
                Drum(c, "......x.....x..x|...x......x...x.|......x.....x..x|...x......x.x.xx", r => Drums.Rim(r, 1600), 0.5f, 0.35f, feel: Feel.Perc);
                // Two bars long and so heard twice: a hit on step 15, then three on 24, 26 and 28.
                Drum(c, "...............x|........o.o.x...", r => Drums.Tom(r, 150, 0.18, 0.4), 0.6f, -0.35f, feel: Feel.Perc.Named("tom"));
            }),
            new("11_fx", Role.Fx, c =>
            {
                Drum(c, "x...............|................|................|................", r => Fx.Impact(r, 2.2), 0.8f);
                // The zaps fall on loop steps 20, 52 and 58, well clear of the impact on 0.
                Drum(c, "................|....x...........|................|....x.....x.....", r => Fx.Zap(r, 2600, 150, 0.35), 0.45f, -0.4f);
                Echo(c, 3, 0.45, 0.35);
                Reverb(c, 0.9, 0.3);
            }),
            new("12_voc", Role.Vocal, c =>
            {
                // Pairs on 0 and 1 and on 8 and 9 touch and repeat the same note, for a stutter;
                // the other notes have gaps before them.
                var chop = new Motif(new double[] { 0, 1, 4, 8, 9, 12 }, new double[] { 1, 2, 2, 1, 2, 3 }, new[] { 7, 7, 3, 7, 7, 10 });
                Melody(c, Voice("eeaoiiao", 0.05, 0.05, 0.004, 0.04), Phrase.Answer(chop, new[] { 5, 5, 3, 2, 2, 0 }), 67, 0.85f, feel: Feel.Lead);
                Echo(c, 3, 0.35, 0.25);
            }),
            new("13_beat", Role.Drums, c =>
            {
                // All three layers share -20, so the hats stand as high as the kick and clap.
                // Inner levels stay at 1f to leave the balance to Layer.
                Layer(c, -20, l => Drum(l, BeatKickPat, Kick, 1f, 0, 0.02, Feel.Kick));
                Layer(c, -20, l => Drum(l, ClapPat, r => Drums.Clap(r, 1400, 0.2), 1f, feel: Feel.Snare));
                Layer(c, -20, l => Drum(l, HatPat, Hat, 1f, 0.15f, 0.15, HatFeel));
            }),
            new("14_riser", Role.Fx, c => Moments.Riser(c, 2, 0.8f, 300, 8000, 55)),
            new("15_fill", Role.Drums, c =>
            {
                Moments.Fill(c, 3, "........xxxxxxxx", 260, 80, 0.8f, 0.15);
                // Hat rolls take steps 0 to 7 of bar four and the fill above takes 8 to 15, so one
                // hands over to the other without overlap.
                Drum(c, "................|................|................|ttttrrrr........", Hat, 0.4f, 0.2f, feel: HatFeel);
            }) { Moment = true },
            new("16_arp", Role.Lead, c =>
            {
                // The spacing is 2/3 of two steps, about 1.33, so three notes span four steps.
                // That gives 12 notes a bar, two runs of the six-entry order. The decimals matter:
                // integer 2 / 3 would be 0.
                Arp(c, Sub(ArpPatch), 5, 2.0 / 3.0 * 2, new[] { 0, 1, 2, 3, 2, 1 }, 1, 0.75f, 0.5f, feel: Feel.Lead with { WalkMs = 2 });
                Echo(c, 4, 0.3, 0.25);
                Reverb(c, 0.7, 0.25);
            }),
        },
    };
}
