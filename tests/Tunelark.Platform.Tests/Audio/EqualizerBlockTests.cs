using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>The equaliser's four-frame block form against its one-frame-at-a-time direct form.</summary>
public class EqualizerBlockTests
{
    const int Rate = 48000;

    /// <summary>
    /// Full-scale noise through an equaliser in blocks of <paramref name="block"/> frames, its centre, width and gain
    /// set anew every 7001 frames, so much of the render glides.
    /// </summary>
    static float[] Render(int block, double f0)
    {
        const int frames = 3 * Rate;
        var rnd = new Random(3);
        var b = new float[frames * 2];
        for (var i = 0; i < b.Length; i++) b[i] = (float)(rnd.NextDouble() * 2 - 1);
        var eq = new PeakingEqualizer(Rate);
        return BlockRender.Run(eq, b, block, 7001, step =>
        {
            eq.SetParameter(PeakingEqualizer.CenterFreq, (float)(f0 * (1 + step % 3)));
            eq.SetParameter(PeakingEqualizer.OctaveRange, step % 2 == 0 ? 0.2f : 1f);
            eq.SetParameter(PeakingEqualizer.FrequencyGain, step % 4 == 0 ? 3f : 0.05f);
        });
    }

    [Theory]
    [InlineData(8000, 512)] // the rest band, the app's buffer
    [InlineData(20, 4096)] // the lowest, narrowest band: poles nearest the unit circle
    [InlineData(6000, 333)] // blocks that end mid-step and off the glide's grid
    public void Long_buffers_stay_within_a_float_rounding_of_frame_by_frame(double f0, int block)
    {
        // Blocks of three frames are shorter than a step, so every frame goes through the direct form.
        var reference = Render(3, f0);
        Assert.Contains(reference, v => Math.Abs(v) > 1f);
        var other = Render(block, f0);
        var worst = 0.0;
        for (var i = 0; i < reference.Length; i++) worst = Math.Max(worst, Math.Abs(reference[i] - other[i]));
        // -120 dBFS: a few units in the last place of a float, nothing a listener or the limiter could tell apart
        Assert.True(worst < 1e-6, $"largest difference {worst:E2}");
    }
}
