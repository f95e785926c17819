/*
 * Checks the float to 16-bit conversion in WavHeader.ConvertTo16 by putting one sample at each
 * place of a mixed buffer, then comparing every output value with a plain scalar calculation.
 */
using Tunelark.Platform.Audio.Devices;

namespace Tunelark.Platform.Tests.Audio;

public sealed class SixteenBitTests
{
    static readonly float[] Edges =
    {
        0f, -0f, 0.5f, -0.5f, 1f, -1f, 1.5f, -7f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        1e-10f, -1e-10f, 0.99999f, -0.99999f, 1f / 32767, -1f / 32767, 0.9999695f, float.MaxValue, float.MinValue,
    };

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.5f, -16383)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(3f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.NegativeInfinity, -32767)]
    [InlineData(0.99999f, 32766)]
    public void A_sample_is_clamped_scaled_and_truncated_toward_zero_wherever_it_sits_in_the_buffer(float sample, short expected)
    {
        // Every place in a buffer of 37 (vector steps and the scalar tail), among values that are not it.
        for (var at = 0; at < 37; at++)
        {
            // The 20 edge values repeat to fill 37 places, so the first 17 occur twice, 20 places
            // apart.
            var samples = Enumerable.Range(0, 37).Select(i => Edges[i % Edges.Length]).ToArray();
            samples[at] = sample;
            var bytes = new byte[samples.Length * 2];
            WavHeader.ConvertTo16(samples, bytes);
            Assert.Equal(expected, BitConverter.ToInt16(bytes, at * 2));
            for (var i = 0; i < samples.Length; i++)
            {
                // Math.Clamp passes NaN through, so it is turned into 0 first.
                var s = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
                // The cast drops the fraction: 0.5 gives 16383.5, so 16383. Scaling by 32767 on
                // both sides means -32768 never comes out.
                Assert.Equal((short)(s * 32767f), BitConverter.ToInt16(bytes, i * 2));
            }
        }
    }
}
