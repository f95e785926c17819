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
    internal static float[] Render(int block, float rate, Func<int, IGroupProcessor>? make = null)
    {
        const int frames = 3 * Rate;
        var rnd = new Random(5);
        var b = new float[frames * 2];
        for (var i = 0; i < b.Length; i++) b[i] = (float)(rnd.NextDouble() - 0.5);
        var fl = make?.Invoke(Rate) ?? new Flanger(Rate);
        var step = 0;
        for (var at = 0; at < frames; step++)
        {
            fl.SetParameter(Flanger.Depth, (step % 3) / 2f);
            fl.SetParameter(Flanger.Rate, rate * (1 + step % 2));
            var end = Math.Min(frames, at + 7001);
            var piece = new float[block * 2];
            while (at < end)
            {
                var n = Math.Min(block, end - at);
                Array.Copy(b, at * 2, piece, 0, n * 2);
                fl.Process(piece, n);
                Array.Copy(piece, 0, b, at * 2, n * 2);
                at += n;
            }
        }
        return b;
    }

    [Theory]
    [InlineData(0.1f, 512)] // the rest rate, the app's buffer
    [InlineData(10f, 4096)] // the pad's fastest sweep: the whole-sample delay moves within many steps
    [InlineData(20f, 333)] // the fastest rate, blocks that end mid-step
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
