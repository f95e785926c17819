/*
 * Checks the timing and strength a Feel gives to a part, in two ways. Some tests ask Groove
 * directly for the lateness or accent of a step; others render a loop through Render, find its
 * onsets in the audio and fit them to the step grid. The short test pack has two bars of 16 steps,
 * so steps run from 0 to 31.
 */
using Tunelark.PackForge.Analysis;
using Tunelark.PackForge.Music;
using Tunelark.PackForge.Synth;

namespace Tunelark.PackForge.Tests;

public class GrooveTests
{
    /// <summary>
    /// The Rng is the same on each call, so two renders differ only by the part and the seed given
    /// to the context.
    /// </summary>
    static Signal Render(PackDef pack, Action<LoopContext> part, ulong seed = 1)
    {
        var ctx = new LoopContext(pack, new Rng(9), seed);
        part(ctx);
        return new Signal(ctx.Out.L, ctx.Out.R);
    }

    static readonly Func<Rng, float[]> Tick = r => Drums.Rim(r, 1800);
    /// <summary>
    /// A hit on every second of the 16 steps: eight a bar, 16 over the two bars.
    /// </summary>
    const string Sixteenths = "x.x.x.x.x.x.x.x.";

    [Fact]
    public void A_part_drifts_within_its_walk_around_its_lean_the_same_on_every_run_and_differently_for_another_seed()
    {
        var pack = TestPacks.Short();
        var feel = new Feel("hat", LateMs: 2, WalkMs: 5);
        // Makes a new Groove for each step, so a step's lateness must follow from seed, pack, feel
        // and step, and not from which steps were asked for before.
        double[] Walk(ulong seed) => Enumerable.Range(0, 32).Select(s => new Groove(seed, pack).LateMs(feel, s)).ToArray();

        var a = Walk(1);
        Assert.Equal(a, Walk(1));
        Assert.NotEqual(a, Walk(2));
        // The lean shifts the whole range: 2 ms late with a walk of 5 ms allows -3 to 7 ms.
        Assert.All(a, ms => Assert.InRange(ms, 2 - 5, 2 + 5));
        double mean = a.Average();
        // A walk that stood still would pass the range check, so its standard deviation must also
        // exceed 0.5 ms.
        Assert.True(Math.Sqrt(a.Average(v => (v - mean) * (v - mean))) > 0.5, "the walk hardly moves");
        // Another part walks its own way.
        Assert.NotEqual(a, Enumerable.Range(0, 32).Select(s => new Groove(1, pack).LateMs(feel with { Name = "shaker" }, s)));
    }

    /// <summary>
    /// NaN fills the mean and spread of the walking part, whose case is judged by its walk width
    /// and does not read them.
    /// </summary>
    public static TheoryData<string, double, double, double, double> Timings => new()
    {
        // part, lean ms, walk ms: the onsets' mean and spread against the grid as measured from the audio.
        { "machine", 0, 0, 0, 0.3 },
        { "laid-back snare", 10, 0, 10, 0.3 },
        { "drifting hats", 0, 5, double.NaN, double.NaN },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void The_feel_of_a_part_is_heard_in_where_its_hits_start(string part, double lateMs, double walkMs, double mean, double maxSpread)
    {
        var pack = TestPacks.Short();
        var feel = new Feel(part, LateMs: lateMs, WalkMs: walkMs, Swing: 0);
        var loop = Render(pack, c => Parts.Drum(c, Sixteenths, Tick, 0.5f, humanize: 0, feel: feel));
        var fit = Onsets.Grid(Onsets.Find(loop), pack.Frames / (pack.Bars * 16.0));

        Assert.Equal(16, fit.Count);
        if (walkMs == 0)
        {
            Assert.InRange(fit.MeanMs, mean - 0.5, mean + 0.5);
            Assert.InRange(fit.SpreadMs, 0, maxSpread);
        }
        else Assert.InRange(fit.SpreadMs, 0.25 * walkMs, walkMs);
    }

    [Fact]
    public void Kick_loop_beat_loop_and_the_bass_duck_share_the_kicks_timing()
    {
        var pack = TestPacks.Short();
        var alone = Render(pack, c => Parts.Drum(c, "x...x...x...x...", Tick, 0.5f, humanize: 0, feel: Feel.Kick));
        // The same pattern and feel inside a layer at another level must give the very same
        // onsets, so timing cannot depend on the loop it is played in.
        var inBeat = Render(pack, c => Parts.Layer(c, -20, l => Parts.Drum(l, "x...x...x...x...", Tick, 0.5f, humanize: 0, feel: Feel.Kick)));
        Assert.Equal(Onsets.Find(alone), Onsets.Find(inBeat));

        // The duck's keys are the kick's hits (the onset reads each a few frames in, where the click has risen).
        var ctx = new LoopContext(pack, new Rng(1));
        // The remainder in C# keeps the sign, so the loop length is added before the second one: a
        // hit at -48 becomes Frames - 48.
        var keys = Parts.HitFrames(ctx, "x...x...x...x...", Feel.Kick).Select(f => (f % pack.Frames + pack.Frames) % pack.Frames).Order().ToArray();
        var heard = Onsets.Find(alone).Order().ToArray();
        // Zip stops at the shorter list, so the lengths are compared first. The 24 frames allowed
        // below are half a millisecond.
        Assert.Equal(keys.Length, heard.Length);
        Assert.All(keys.Zip(heard), p => Assert.InRange(p.Second - p.First, 0, 24));
    }

    [Fact]
    public void A_hand_pushes_and_pulls_each_hit_within_its_jitter_and_varies_its_strength_the_same_way_in_every_loop_that_plays_the_part()
    {
        var pack = TestPacks.Short();
        // With the accent depth at 0 the beat's own accents stay out, and what is left in the
        // strength is the hand's variation.
        var hand = new Feel("kick", JitterMs: 3, VelocityDb: 3, AccentDepth: 0);
        var g = new Groove(1, pack);
        var late = Enumerable.Range(0, 32).Select(s => g.LateMs(hand, s)).ToArray();
        Assert.All(late, ms => Assert.InRange(ms, -3, 3));
        // Jitter of 3 ms either way spans 6 ms at most; at least half of that must be used.
        Assert.InRange(late.Max() - late.Min(), 3, 6);
        // Accent gives a linear gain, turned into decibels here. A VelocityDb of 3 is the whole
        // width, so 1.5 dB up or down.
        var db = Enumerable.Range(0, 32).Select(s => 20 * Math.Log10(g.Accent(hand, s))).ToArray();
        Assert.All(db, v => Assert.InRange(v, -1.5 - 0.3, 1.5 + 0.3)); // the bar's own lift is a fraction of a decibel
        Assert.InRange(db.Max() - db.Min(), 2, 3.6);
        // Another groove of the same seed and pack: the kick loop and the beat hear the same hand.
        Assert.Equal(late, Enumerable.Range(0, 32).Select(s => new Groove(1, pack).LateMs(hand, s)));
    }

    [Fact]
    public void Swing_is_the_parts_own_and_accents_lean_on_the_beat_and_the_bar()
    {
        var pack = TestPacks.Short();
        var swung = Render(pack, c => Parts.Drum(c, "xxxxxxxxxxxxxxxx", Tick, 0.5f, humanize: 0, feel: new Feel("hat", Swing: 0.3)));
        // Frames / 32 is one step of the two bars, and a swing of 0.3 must read as off-steps late
        // by 0.3 of a step.
        Assert.InRange(Onsets.Grid(Onsets.Find(swung), pack.Frames / 32.0).OffLateSteps, 0.29, 0.31);

        var g = new Groove(1, pack);
        var hat = Feel.Hat;
        Assert.True(g.Accent(hat, 0) > g.Accent(hat, 4), "the bar's downbeat leans harder than beat two");
        Assert.True(g.Accent(hat, 4) > g.Accent(hat, 2) && g.Accent(hat, 2) > g.Accent(hat, 1), "beat, off-beat eighth, sixteenth");
        // The lean is the distance from a gain of 1, in either direction.
        Assert.True(Math.Abs(g.Accent(Feel.Kick, 1) - 1) < Math.Abs(g.Accent(hat, 1) - 1), "a kick leans less than hats");
    }
}
