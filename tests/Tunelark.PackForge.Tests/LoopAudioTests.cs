/*
 * Checks that finished loops keep their exact length and repeat without a seam, and that the mix
 * peak bound holds. The first test sends a buffer through the Ogg encoder and back, the next two
 * render loops with Forge.RenderLoop and inspect the wrap. The last compares Levels.WorstPeak with
 * a brute-force search over Combinations.
 */
using Tunelark.PackForge.Audio;
using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Tests;

public class LoopAudioTests
{
    [Theory]
    [InlineData(1000)]
    [InlineData(48001)]
    [InlineData(144000)]
    public void Ogg_files_decode_to_exactly_the_frames_that_went_in(int frames)
    {
        var buf = new StereoBuffer(frames);
        var rng = new Rng(5);
        for (int i = 0; i < frames; i++)
        {
            buf.L[i] = 0.3f * MathF.Sin(i * 0.031f) + 0.05f * rng.Noise();
            buf.R[i] = 0.3f * MathF.Sin(i * 0.017f);
        }
        buf.L[0] = 0.9f; // a marker: the first frame must stay first

        var back = Decoded.Ogg(Forge.EncodeExact(buf, Forge.LoopQuality, 1));

        Assert.Equal((frames, 2, 48000), (back.Frames, back.Channels, back.Rate));
        // The coding is lossy, so the marker need not return as 0.9. Its neighbour is near zero,
        // so a shift by even one frame would fail.
        Assert.True(back.Interleaved[0] > 0.6f, $"first frame {back.Interleaved[0]} lost its marker");
    }

    [Fact]
    public void Loops_wrap_their_tails_round_to_the_start_and_join_without_a_click()
    {
        var pack = TestPacks.Short();
        for (int i = 0; i < pack.Loops.Count; i++)
        {
            var loop = Forge.RenderLoop(pack, i, 1);
            float maxStep = 0;
            for (int f = 1; f < loop.Frames; f++)
                maxStep = Math.Max(maxStep, Math.Max(Math.Abs(loop.L[f] - loop.L[f - 1]), Math.Abs(loop.R[f] - loop.R[f - 1])));
            // The step from last frame to first is judged against the loop's own largest step,
            // since a kick moves far more between frames than a pad.
            float wrap = Math.Max(Math.Abs(loop.L[0] - loop.L[^1]), Math.Abs(loop.R[0] - loop.R[^1]));
            Assert.True(wrap <= maxStep, $"{pack.Loops[i].Name}: jump {wrap} at the wrap, largest inside {maxStep}");
        }
    }

    [Fact]
    public void A_note_played_at_the_very_end_rings_on_at_the_loop_start()
    {
        var pack = TestPacks.Short();
        pack.Loops.Clear();
        pack.Loops.Add(new LoopDef("01_keys", Role.Harmony, c =>
        {
            // The note starts on the last step and nothing else plays, so whatever sounds at the
            // start must have wrapped round from the end.
            c.Hit(Synth.Tonal.Keys(c.Rng, 60, 0.5), c.Steps - 1, 1f);
            Parts.Reverb(c, 0.8, 0.3);
        }));
        var loop = Forge.RenderLoop(pack, 0, 1);
        double head = 0;
        // 4800 frames are the first tenth of a second.
        for (int f = 0; f < 4800; f++) head += Math.Abs(loop.L[f]);
        Assert.True(head / 4800 > 0.01, $"the start of the loop is silent (mean {head / 4800})");
    }

    [Fact]
    public void The_worst_six_bound_covers_every_choice_of_six()
    {
        var rng = new Rng(11);
        var loops = Enumerable.Range(0, 8).Select(_ =>
        {
            var l = new float[64];
            var r = new float[64];
            for (int i = 0; i < 64; i++) { l[i] = rng.Noise(); r[i] = rng.Noise(); }
            return (l, r);
        }).ToList();
        // The bound must be no lower than the loudest of the 28 real mixes, and no higher than six
        // full-scale loops at gain 0.5, which is 3.
        float bound = Levels.WorstPeak(loops, 6, 0.5f);

        float worst = 0;
        foreach (var combo in Combinations(8, 6))
            worst = Math.Max(worst, Levels.MixPeak(combo.Select(i => loops[i]).ToList(), 0.5f));

        Assert.True(bound >= worst - 1e-6f, $"bound {bound} below a real mix {worst}");
        Assert.True(bound <= 6 * 0.5f);
    }

    /// <summary>
    /// Walks all n-bit masks and keeps those with k bits set; each set bit is a chosen index. With
    /// n = 8 and k = 6, mask 63 gives 0 to 5. The shift limits n to 30.
    /// </summary>
    static IEnumerable<int[]> Combinations(int n, int k)
    {
        for (int mask = 0; mask < 1 << n; mask++)
            if (System.Numerics.BitOperations.PopCount((uint)mask) == k)
                yield return Enumerable.Range(0, n).Where(i => (mask & (1 << i)) != 0).ToArray();
    }
}
