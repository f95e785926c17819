using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>The flanger's vector steps against its one-frame-at-a-time arithmetic.</summary>
public class FlangerBlockTests
{
    const int Rate = 48000;

    /// <summary>
    /// Noise through a flanger in blocks of <paramref name="block"/> frames, its depth and rate set anew every
    /// 7001 frames (mid-block for every block size here), so much of the render glides.
    /// </summary>
    static float[] Render(int block, float rate)
    {
        const int frames = 3 * Rate;
        var rnd = new Random(5);
        var b = new float[frames * 2];
        for (var i = 0; i < b.Length; i++) b[i] = (float)(rnd.NextDouble() - 0.5);
        var fl = new Flanger(Rate);
        return BlockRender.Run(fl, b, block, 7001, step =>
        {
            fl.SetParameter(Flanger.Depth, (step % 3) / 2f);
            fl.SetParameter(Flanger.Rate, rate * (1 + step % 2));
        });
    }

    [Theory]
    [InlineData(0.1f, 512)] // the rest rate, the app's buffer
    [InlineData(10f, 4096)] // a fast sweep: the whole-sample delay moves within many steps
    [InlineData(20f, 333)] // the fastest rate the app allows, blocks that end mid-step
    public void Long_buffers_give_what_frame_by_frame_gives_bit_for_bit_while_gliding(float rate, int block)
    {
        // Blocks of five frames are shorter than a vector step, so every frame goes one at a time.
        var reference = Render(5, rate);
        Assert.Contains(reference, v => Math.Abs(v) > 0.3f);
        var other = Render(block, rate);
        for (var i = 0; i < reference.Length; i++)
            if (reference[i] != other[i]) Assert.Fail($"sample {i} differs ({other[i]} vs {reference[i]})");
    }
}
