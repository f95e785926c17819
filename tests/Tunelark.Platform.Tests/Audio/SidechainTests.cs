using Tunelark.Platform.Audio;
using Tunelark.Tests.Support;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>
/// The mixer's duck: a ducked source (here a constant, so the output is its gain) under keys that carry their hits
/// in silent clips, so every dip can be read to the frame.
/// </summary>
public class SidechainTests : AudioTestBase
{
    // The default shape at 48 kHz: the dip starts 4 ms before a hit and holds 20 ms.
    const int Lead = 192, Hold = 960;
    const int Loop = 24000;
    const float Level = 0.5f, Depth = 0.5f;

    static AudioClip Dc(int frames, float value) => new("dc", Enumerable.Repeat(value, frames * 2).ToArray(), 2, Rate);

    AudioSource Key(params int[] hits)
    {
        var key = NewSource(Dc(Loop, 0f), name: "key");
        key.sidechainKeys = hits.Select(h => h / (double)Rate).ToArray();
        return key;
    }

    AudioSource Ducked()
    {
        var s = NewSource(Dc(Loop, Level), name: "bass");
        s.SetDuck(Depth, 0.01f);
        return s;
    }

    /// <summary>The ducked source's gain, frame by frame from the first, rendered <paramref name="block"/> frames at a time.</summary>
    float[] Gains(int frames, int block, Action<int>? atFrame = null)
    {
        var outp = new float[(frames + Latency) * 2];
        var buffer = new float[block * 2];
        for (var done = 0; done < frames + Latency; done += block)
        {
            atFrame?.Invoke(done);
            var n = Math.Min(block, frames + Latency - done);
            AudioEngine.Render(buffer, n);
            Array.Copy(buffer, 0, outp, done * 2, n * 2);
        }
        return Enumerable.Range(0, frames).Select(i => outp[(i + Latency) * 2] / Level).ToArray();
    }

    float[] TwoHits(int block)
    {
        AudioEngine.InitializeOffline(Rate);
        var key = Key(2000, 12000);
        var bass = Ducked();
        key.Play();
        bass.Play();
        return Gains(2 * Loop, block);
    }

    [Fact]
    public void A_ducked_source_is_deepest_on_the_hits_own_frame_holds_then_returns_exactly_and_not_before_the_lead()
    {
        var g = TwoHits(4096);
        foreach (var hit in new[] { 2000, 12000, Loop + 2000, Loop + 12000 })
        {
            Assert.Equal(1f, g[hit - Lead - 1]);
            Assert.True(g[hit - Lead / 2] < 1f && g[hit - Lead / 2] > 1f - Depth, $"at {hit}: {g[hit - Lead / 2]} half way down");
            for (var i = hit; i <= hit + Hold; i++) Assert.Equal(1f - Depth, g[i], 6);
            Assert.True(g[hit + Hold + 480] > 1f - Depth && g[hit + Hold + 480] < 1f, "the release is under way");
            Assert.Equal(1f, g[hit + 9000]);
            // Down and back without a step larger than the attack's share.
            for (var i = hit - Lead; i < hit + 9000; i++) Assert.True(Math.Abs(g[i + 1] - g[i]) <= Depth / Lead * 1.01f, $"step at {i}");
        }
        Assert.All(g.Take(2000 - Lead).Skip(240), v => Assert.Equal(1f, v)); // after the start's own fade-in
    }

    [Fact]
    public void The_duck_is_the_same_whatever_the_buffer_size()
    {
        var reference = TwoHits(4096);
        foreach (var block in new[] { 1, 7, 64, 480 })
        {
            var other = TwoHits(block);
            for (var i = 0; i < reference.Length; i++)
                if (reference[i] != other[i]) Assert.Fail($"block {block}: frame {i} has gain {other[i]}, not {reference[i]}");
        }
    }

    [Fact]
    public void Only_a_key_that_plays_ducks_and_a_turned_down_one_does_not()
    {
        var kick = Key(2000);
        var beat = Key(14000);
        var bass = Ducked();
        beat.level = 0f;
        kick.Play();
        beat.Play();
        bass.Play();
        // The kick stops half way through the second cycle: its hit in the third is not heard, so nothing dips.
        var g = Gains(3 * Loop, 512, at =>
        {
            if (at >= Loop + 6000 && kick.isPlaying) kick.Stop();
        });

        Assert.Equal(1f - Depth, g[2000], 6);
        Assert.Equal(1f - Depth, g[Loop + 2000], 6);
        Assert.Equal(1f, g[2 * Loop + 2000]);
        Assert.All(g.Skip(Loop + 10000), v => Assert.Equal(1f, v));
        Assert.All(g.Skip(10000).Take(Loop - 10000 - Lead), v => Assert.Equal(1f, v)); // the beat's hit at 14000 is silent
    }

    [Fact]
    public void A_key_that_starts_on_a_hit_dips_at_once_without_a_step_and_its_next_cycles_hit_is_seen_across_the_wrap()
    {
        const int start = 1024;
        var key = Key(0);
        var bass = Ducked();
        bass.Play();
        var g = Gains(start + 2 * Loop, 512, at =>
        {
            if (at == start) key.Play();
        });

        // The hit comes before any look-ahead could see it, so the dip takes 48 frames, no jump.
        Assert.Equal(1f, g[start - 1]);
        Assert.Equal(1f - Depth, g[start + 48], 6);
        for (var i = start; i < start + 48; i++) Assert.True(Math.Abs(g[i + 1] - g[i]) <= Depth / 48 * 1.01f, $"step at {i}");
        // The next cycle's hit is seen coming round the end of the clip.
        Assert.Equal(1f, g[start + Loop - Lead - 1]);
        Assert.True(g[start + Loop - 1] < 1f);
        Assert.Equal(1f - Depth, g[start + Loop], 6);
    }

    [Fact]
    public void Keys_and_ducks_cost_no_allocation_per_buffer()
    {
        var key = Key(100, 6000, 12000, 18000);
        var bass = Ducked();
        key.Play();
        bass.Play();
        var buffer = new float[512 * 2];
        for (var i = 0; i < 20; i++) AudioEngine.Render(buffer, 512);
        Assert.Equal(0, SteadyAllocation.Measure(() => AudioEngine.Render(buffer, 512), callsPerBatch: 50));
        Assert.Contains(buffer, v => v != 0f);
    }
}
