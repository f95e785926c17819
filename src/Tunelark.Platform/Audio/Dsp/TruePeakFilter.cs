using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// Finds the peaks between samples that a converter reconstructs: a 4x oversampling interpolator (windowed sinc,
/// 16 taps per phase) evaluated at the three points inside each sample interval, on interleaved stereo.
/// </summary>
internal sealed class TruePeakFilter
{
    public const int Taps = 16;
    const int Oversampling = 4;
    const int Phases = Oversampling - 1; // phase 0 is the sample itself

    /// <summary>Frames from the newest sample of a window back to the right end of the interval it measures.</summary>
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

    /// <summary>No interpolated point exceeds this many times the largest sample of its window.</summary>
    public float MaxGain { get; }

    /// <summary>
    /// For <paramref name="count"/> frames of interleaved stereo <paramref name="history"/>, the frame j's window of
    /// <see cref="Taps"/> frames starting at frame <paramref name="start"/> + j: sets <paramref name="peaks"/>[2j]
    /// and [2j + 1] (left, right) to the largest magnitude between the window's frames <see cref="Delay"/> + 1 and
    /// <see cref="Delay"/> before its newest. Four frames at a time, the rest one by one with the very same
    /// arithmetic, so the result does not depend on how the frames are grouped.
    /// </summary>
    public void InterSamplePeaks(float[] history, int start, int count, Span<float> peaks)
    {
        ref var x = ref MemoryMarshal.GetArrayDataReference(history);
        ref var c = ref MemoryMarshal.GetArrayDataReference(_coefficients);
        ref var peak = ref MemoryMarshal.GetReference(peaks);
        var j = 0;
        // A vector holds four frames of both channels; tap k of each is the vector two floats on. Two vectors
        // at once, so that each one's chains of dependent multiply-adds run while the other's wait.
        for (; j + 8 <= count; j += 8)
        {
            var a1 = Vector256<float>.Zero;
            var a2 = Vector256<float>.Zero;
            var a3 = Vector256<float>.Zero;
            var b1 = Vector256<float>.Zero;
            var b2 = Vector256<float>.Zero;
            var b3 = Vector256<float>.Zero;
            for (var k = 0; k < Taps; k++)
            {
                var v = Vector256.LoadUnsafe(ref x, (nuint)(2 * (start + j + k)));
                var w = Vector256.LoadUnsafe(ref x, (nuint)(2 * (start + j + 4 + k)));
                var c1 = Vector256.Create(Unsafe.Add(ref c, k));
                var c2 = Vector256.Create(Unsafe.Add(ref c, Taps + k));
                var c3 = Vector256.Create(Unsafe.Add(ref c, 2 * Taps + k));
                a1 = Vector256.FusedMultiplyAdd(c1, v, a1);
                a2 = Vector256.FusedMultiplyAdd(c2, v, a2);
                a3 = Vector256.FusedMultiplyAdd(c3, v, a3);
                b1 = Vector256.FusedMultiplyAdd(c1, w, b1);
                b2 = Vector256.FusedMultiplyAdd(c2, w, b2);
                b3 = Vector256.FusedMultiplyAdd(c3, w, b3);
            }
            Vector256.Max(Vector256.Abs(a1), Vector256.Max(Vector256.Abs(a2), Vector256.Abs(a3))).StoreUnsafe(ref peak, (nuint)(2 * j));
            Vector256.Max(Vector256.Abs(b1), Vector256.Max(Vector256.Abs(b2), Vector256.Abs(b3))).StoreUnsafe(ref peak, (nuint)(2 * j + 8));
        }
        for (; j + 4 <= count; j += 4)
        {
            var a1 = Vector256<float>.Zero;
            var a2 = Vector256<float>.Zero;
            var a3 = Vector256<float>.Zero;
            for (var k = 0; k < Taps; k++)
            {
                var v = Vector256.LoadUnsafe(ref x, (nuint)(2 * (start + j + k)));
                a1 = Vector256.FusedMultiplyAdd(Vector256.Create(Unsafe.Add(ref c, k)), v, a1);
                a2 = Vector256.FusedMultiplyAdd(Vector256.Create(Unsafe.Add(ref c, Taps + k)), v, a2);
                a3 = Vector256.FusedMultiplyAdd(Vector256.Create(Unsafe.Add(ref c, 2 * Taps + k)), v, a3);
            }
            var m = Vector256.Max(Vector256.Abs(a1), Vector256.Max(Vector256.Abs(a2), Vector256.Abs(a3)));
            m.StoreUnsafe(ref peak, (nuint)(2 * j));
        }
        for (; j < count; j++)
        {
            for (var ch = 0; ch < 2; ch++)
            {
                float a1 = 0f, a2 = 0f, a3 = 0f;
                for (var k = 0; k < Taps; k++)
                {
                    var v = history[2 * (start + j + k) + ch];
                    a1 = MathF.FusedMultiplyAdd(_coefficients[k], v, a1);
                    a2 = MathF.FusedMultiplyAdd(_coefficients[Taps + k], v, a2);
                    a3 = MathF.FusedMultiplyAdd(_coefficients[2 * Taps + k], v, a3);
                }
                peaks[2 * j + ch] = MathF.Max(MathF.Abs(a1), MathF.Max(MathF.Abs(a2), MathF.Abs(a3)));
            }
        }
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
