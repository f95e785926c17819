using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>The chorus's vector steps and its LFO's filled rows against the one-frame-at-a-time arithmetic.</summary>
public class ChorusBlockTests
{
    const int Rate = 48000;

    /// <summary>
    /// Noise through a chorus in blocks of <paramref name="block"/> frames, its wet levels and depth set anew every
    /// 7001 frames (mid-block for every block size here), so most of the render glides.
    /// </summary>
    static float[] Render(int block, float depth)
    {
        const int frames = 3 * Rate;
        var rnd = new Random(11);
        var b = new float[frames * 2];
        for (var i = 0; i < b.Length; i++) b[i] = (float)(rnd.NextDouble() - 0.5);
        var c = new Chorus(Rate);
        return BlockRender.Run(c, b, block, 7001, step =>
        {
            c.SetParameter(Chorus.Depth, depth * (step % 3) / 2);
            c.SetParameter(Chorus.Wet1, step % 2 == 0 ? 0.9f : 0.1f);
            c.SetParameter(Chorus.Wet2, (step % 4) / 3f);
            c.SetParameter(Chorus.Wet3, 0.5f);
        });
    }

    [Theory]
    [InlineData(0.03f, 512)] // the rest depth, the app's buffer
    [InlineData(1f, 4096)] // the pad's deepest sweep: the whole-sample delay often moves within a step
    [InlineData(2f, 333)] // past the pad's range: delays below zero and past the line's end
    public void Long_buffers_give_what_frame_by_frame_gives_bit_for_bit_while_gliding(float depth, int block)
    {
        // Blocks of five frames are shorter than a vector step, so every frame goes one at a time.
        var reference = Render(5, depth);
        Assert.Contains(reference, v => Math.Abs(v) > 0.5f);
        var other = Render(block, depth);
        for (var i = 0; i < reference.Length; i++)
            if (reference[i] != other[i]) Assert.Fail($"sample {i} differs ({other[i]} vs {reference[i]})");
    }

    [Theory]
    [InlineData(0, 512)] // whole stretches from an anchor, four side by side
    [InlineData(0, 200)] // four stretches, the last of 8
    [InlineData(0, 192)] // three stretches: one after another
    [InlineData(1, 256)] // from mid-stretch, then four with the last of 1
    [InlineData(63, 300)] // one sample before an anchor
    [InlineData(5, 0)]
    public void Filled_LFO_rows_hold_what_stepping_gives_bit_for_bit(int skip, int n)
    {
        var stepped = new Oscillator();
        stepped.Reset();
        stepped.SetRate(0.8, Rate);
        // Sixteen whole stretches in, then skip samples into the next.
        for (var i = 0; i < 16 * 64 + skip; i++) stepped.Advance();
        var filled = stepped;
        var sin = new double[n + Oscillator.FillSlack];
        var cos = new double[n + Oscillator.FillSlack];
        filled.Fill(sin, cos, n);
        for (var i = 0; i < n; i++, stepped.Advance())
            if (sin[i] != stepped.Sin || cos[i] != stepped.Cos) Assert.Fail($"value {i} differs");
        // and both go on from the same state
        for (var i = 0; i < 200; i++, stepped.Advance(), filled.Advance())
            if (filled.Sin != stepped.Sin || filled.Cos != stepped.Cos) Assert.Fail($"value {i} after the fill differs");
    }
}
