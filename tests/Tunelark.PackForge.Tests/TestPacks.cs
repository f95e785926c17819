/*
 * Defines the pack that many tests render or reshape. Short builds new objects on each call, so a
 * test may clear the loops or change the tempo freely. The loop bodies run only when a loop is
 * rendered.
 */
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;
using static Tunelark.PackForge.Music.Parts;

namespace Tunelark.PackForge.Tests;

/// <summary>A short pack (two bars at 160 bpm, three seconds) that exercises drums, tails, echo and the voice.</summary>
internal static class TestPacks
{
    public static PackDef Short() => new()
    {
        Id = 42,
        Name = "Short Test",
        Genre = "Test",
        Bpm = 160,
        Bars = 2,
        Key = new Key(9, minor: true),
        Progression = new[] { 0, 5 },
        Loops = new()
        {
            new("01_kick", Role.Drums, c => Drum(c, "x...x...x...x...", r => Drums.Kick(r), 1f)),
            new("02_pad", Role.Harmony, c => { Parts.Pad(c, Sub(new Patch { Unison = 2, DetuneCents = 10, A = 0.3, Rel = 0.8 }), 60, 1f); Reverb(c, 0.8, 0.3); }),
            new("03_vox", Role.Vocal, c =>
            {
                // Two notes, at steps 0 and 8; the second lasts until step 16, the bar's end, so
                // its echoes fall beyond the bar.
                Melody(c, Voice("aoei"), new Motif(new double[] { 0, 8 }, new double[] { 6, 8 }, new[] { 0, 3 }), 69, 1f);
                Echo(c, 3, 0.4, 0.3);
            }),
        },
    };
}
