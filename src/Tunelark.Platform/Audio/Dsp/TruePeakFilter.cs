using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// Finds the peaks between samples that a converter reconstructs: a 4x oversampling interpolator (windowed sinc,
/// 16 taps per phase) evaluated at the three points inside one sample interval.
/// </summary>
internal sealed class TruePeakFilter
{
    public const int Taps = 16;
    const int Oversampling = 4;
    const int Phases = Oversampling - 1; // phase 0 is the sample itself

    /// <summary>Frames from the newest sample back to the right end of the interval <see cref="IntervalPeak"/> measures.</summary>
    public const int Delay = Taps / 2 - 1;

    // Per phase, the taps in the order of the history they multiply (oldest first).
    readonly float[] _coefficients = new float[Phases * Taps];

    public TruePeakFilter()
    {
        // Prototype low-pass at the input's Nyquist: 4 x 16 + 1 taps centred on tap 32, so phase 0 is the identity.
        const int length = Oversampling * Taps + 1;
        const int centre = length / 2;
        var worst = 0.0;
        for (var r = 1; r <= Phases; r++)
        {
            var taps = new double[Taps];
            var sum = 0.0;
            for (var j = 0; j < Taps; j++)
            {
                var k = Oversampling * j + r;
                var t = (k - centre) / (double)Oversampling;
                var sinc = Math.Abs(t) < 1e-12 ? 1.0 : Math.Sin(Math.PI * t) / (Math.PI * t);
                taps[j] = sinc * Kaiser(k, length, 8.0);
                sum += taps[j];
            }
            var l1 = 0.0;
            for (var j = 0; j < Taps; j++)
            {
                taps[j] /= sum; // unity gain at DC: a constant is its own peak
                l1 += Math.Abs(taps[j]);
                // Tap j weighs the sample j frames before the newest.
                _coefficients[(r - 1) * Taps + (Taps - 1 - j)] = (float)taps[j];
            }
            worst = Math.Max(worst, l1);
        }
        MaxGain = (float)worst;
    }

    /// <summary>No interpolated point exceeds this many times the largest sample of its history.</summary>
    public float MaxGain { get; }

    /// <summary>
    /// The largest magnitude between the samples <see cref="Delay"/> + 1 and <see cref="Delay"/> frames before the
    /// newest of <paramref name="history"/> (the last <see cref="Taps"/> samples of one channel, oldest first).
    /// </summary>
    public float IntervalPeak(ReadOnlySpan<float> history)
    {
        var x = MemoryMarshal.Cast<float, Vector256<float>>(history[..Taps]);
        var c = MemoryMarshal.Cast<float, Vector256<float>>(_coefficients.AsSpan());
        var peak = 0f;
        for (var p = 0; p < Phases; p++)
        {
            var acc = x[0] * c[2 * p];
            acc += x[1] * c[2 * p + 1];
            peak = MathF.Max(peak, MathF.Abs(Vector256.Sum(acc)));
        }
        return peak;
    }

    static double Kaiser(int k, int length, double beta)
    {
        var r = 2.0 * k / (length - 1) - 1.0;
        return BesselI0(beta * Math.Sqrt(Math.Max(0, 1 - r * r))) / BesselI0(beta);
    }

    static double BesselI0(double x)
    {
        var sum = 1.0;
        var term = 1.0;
        for (var m = 1; m < 40; m++)
        {
            term *= x / (2 * m) * (x / (2 * m));
            sum += term;
        }
        return sum;
    }
}
