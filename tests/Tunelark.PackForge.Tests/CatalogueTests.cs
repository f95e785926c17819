/*
 * Holds the sidechain data in the catalogue's JSON against the kick timing that Parts.HitFrames
 * gives for the same pattern, feel and seed.
 */
using System.Text.Json;
using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Tests;

public class CatalogueTests
{
    [Fact]
    public void A_loop_that_carries_the_kick_lists_its_hits_where_it_plays_them_and_a_ducked_loop_its_dip()
    {
        var pack = TestPacks.Short();
        var feel = Feel.Kick with { JitterMs = 3 };
        pack.Loops[0] = pack.Loops[0] with { Kick = new("x...x...x...x...", feel) };
        pack.Loops[1] = pack.Loops[1] with { Duck = new(0.4, 0.15) };

        using var doc = JsonDocument.Parse(Catalogue.Write(new[] { pack }, 5));
        var notes = doc.RootElement.GetProperty("levels")[0].GetProperty("notes").EnumerateArray().ToArray();

        var kicks = notes[0].GetProperty("sidechain").GetProperty("kicks").EnumerateArray().Select(k => k.GetDouble()).ToArray();
        // The 5 must match the seed given to Catalogue.Write, or the jitter would place the hits
        // elsewhere.
        var ctx = new LoopContext(pack, new Rng(1), 5);
        // A hit pushed ahead of the loop's first beat falls at its end once wrapped, so the sort
        // comes after the wrap. The JSON holds seconds, turned back into whole frames below.
        var played = Parts.HitFrames(ctx, "x...x...x...x...", feel).Select(f => ctx.Out.Wrap(f)).Order().ToArray();
        Assert.Equal(played, kicks.Select(k => (int)Math.Round(k * 48000)).ToArray());
        Assert.Contains(played, f => f % (pack.Frames / 8) != 0); // the hand's push and pull is in the list, not the grid
        Assert.Equal(0.4, notes[1].GetProperty("sidechain").GetProperty("duck").GetDouble(), 6);
        Assert.Equal(0.15, notes[1].GetProperty("sidechain").GetProperty("release").GetDouble(), 6);
        Assert.False(notes[2].TryGetProperty("sidechain", out _));
    }
}
