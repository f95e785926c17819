/*
 * Holds the pack definitions from Forge.Packs() to the rules that the rest of the program builds
 * on: distinct identities, a spread of tempos, loop names that sort into the right kinds, a
 * balanced set of first twelve loops, exact lengths and consistent ducking. Each test fetches the
 * list itself and walks it, so they can run in any order.
 */
using System.Text.RegularExpressions;
using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Tests;

public class PackDefinitionTests
{
    // The loop classification's word lists: these words, and only as the whole display name, make drums and samplers.
    static readonly string[] DrumWords = { "beat", "kick", "clap", "crash", "perc", "cymbals", "fill", "drums" };
    static readonly string[] SamplerWords = { "vox", "voc" };

    [Fact]
    public void Packs_span_the_tempo_range_with_distinct_ids_names_and_genres()
    {
        var packs = Forge.Packs();
        Assert.True(packs.Count >= 6);
        Assert.Equal(packs.Count, packs.Select(p => p.Id).Distinct().Count());
        Assert.Equal(packs.Count, packs.Select(p => p.Name).Distinct().Count());
        Assert.Equal(packs.Count, packs.Select(p => p.Genre).Distinct().Count());
        // Bounds on the slowest and the fastest pack together keep every tempo within 75 to 180
        // and force the set to reach both ends.
        Assert.InRange(packs.Min(p => p.Bpm), 75, 90);
        Assert.InRange(packs.Max(p => p.Bpm), 165, 180);
    }

    [Fact]
    public void Loop_names_follow_the_classification_and_the_palette_is_balanced()
    {
        foreach (var pack in Forge.Packs())
        {
            Assert.True(pack.Loops.Count >= 16, $"{pack.Name} has {pack.Loops.Count} loops");
            Assert.Equal(pack.Loops.Count, pack.Loops.Select(l => l.Name).Distinct().Count());
            // Two digits, then lower-case words joined by underscores: 01_kick passes, while
            // 1_kick and 01_Kick fail.
            foreach (var loop in pack.Loops)
                Assert.Matches(new Regex("^[0-9]{2}_[a-z]+(_[a-z]+)*$"), loop.Name);

            // The palette is the first twelve loops, so the order in the definition matters:
            // moving a loop past the twelfth place changes these counts. A display name counts
            // only if it equals a listed word in full.
            var palette = pack.Loops.Take(12).Select(l => Catalogue.DisplayName(l.Name)).ToArray();
            Assert.InRange(palette.Count(DrumWords.Contains), 3, 5);
            Assert.InRange(palette.Count(SamplerWords.Contains), 1, 3);
            Assert.Contains(pack.Loops.Take(12), l => l.Role == Role.Bass);
            Assert.True(pack.Loops.Take(12).Count(l => l.Role == Role.Harmony) >= 2, pack.Name + " palette lacks harmony");
            Assert.Contains(pack.Loops.Take(12), l => l.Role == Role.Lead);
            Assert.Contains(pack.Loops.Take(12), l => l.Role == Role.Fx);
        }
    }

    [Fact]
    public void Every_loop_length_is_a_whole_number_of_bars_to_half_a_frame()
    {
        foreach (var pack in Forge.Packs())
        {
            // Bars times four beats times 60 s at 48 kHz, over the tempo. Eight bars at 90 BPM are
            // exactly 1,024,000 frames; at 87 BPM they are about 1,059,310.34, so 1,059,310 is
            // accepted.
            double exact = pack.Bars * 4 * 60 * 48000.0 / pack.Bpm;
            Assert.True(Math.Abs(pack.Frames - exact) <= 0.5, $"{pack.Name}: {pack.Frames} frames for {exact}");
        }
    }

    [Fact]
    public void Every_pack_is_eight_bars_its_kick_loops_key_the_duck_and_its_bass_ducks()
    {
        foreach (var pack in Forge.Packs())
        {
            Assert.Equal(8, pack.Bars);
            // The chords have to fill the loop exactly once, for example four chords of two bars
            // each.
            Assert.Equal(8, pack.Progression.Length * pack.BarsPerChord);
            // Single also fails when there are two such loops or none, so a pack has exactly one
            // kick loop and exactly one named beat or drums.
            Assert.NotNull(pack.Loops.Single(l => l.Word == "kick").Kick);
            Assert.NotNull(pack.Loops.Single(l => l.Word is "beat" or "drums").Kick);
            Assert.All(pack.Loops.Where(l => l.Role == Role.Bass), l => Assert.NotNull(l.Duck));
            // A loop that carries kicks drives the ducking and so must not be ducked itself.
            Assert.All(pack.Loops.Where(l => l.Kick != null), l => Assert.Null(l.Duck));
            // An equality and not an implication: a pack of any other genre must not be marked as
            // played by hand.
            Assert.Equal(pack.Genre is "Lo-Fi" or "Hip-Hop", pack.HandPlayed);
        }
    }
}
