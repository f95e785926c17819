/*
 * Evaluates an odd polynomial over an even one, both by Horner's rule in x squared, with one set
 * of constants for both overloads.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// Single-precision tanh as a 13/6 rational approximation (error about 1e-7 over the clamped range), with a
/// vector form that gives bit-identical results to the scalar form.
/// </summary>
internal static class FastTanh
{
    /// <summary>
    /// Limits the input because the fraction grows like the seventh power of x, with the wrong
    /// sign, far outside this range; at the limit tanh is within 3e-7 of 1.
    /// </summary>
    const float Clamp = 7.90531110763549805f;
    const float A1 = 4.89352455891786e-03f, A3 = 6.37261928875436e-04f, A5 = 1.48572235717979e-05f;
    const float A7 = 5.12229709037114e-08f, A9 = -8.60467152213735e-11f, A11 = 2.00018790482477e-13f;
    const float A13 = -2.76076847742355e-16f;
    const float B0 = 4.89352518554385e-03f, B2 = 2.26843463243900e-03f, B4 = 1.18534705686654e-04f;
    const float B6 = 1.19825839466702e-06f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Tanh(float x)
    {
        x = Math.Clamp(x, -Clamp, Clamp);
        var x2 = x * x;
        var p = x2 * A13 + A11;
        p = p * x2 + A9;
        p = p * x2 + A7;
        p = p * x2 + A5;
        p = p * x2 + A3;
        p = p * x2 + A1;
        // The odd factor comes last, so negating x only negates the result.
        p *= x;
        // Every B term is positive, so q is at least B0 and the division cannot hit zero.
        var q = x2 * B6 + B4;
        q = q * x2 + B2;
        q = q * x2 + B0;
        return p / q;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Tanh(Vector256<float> x)
    {
        x = Vector256.Min(Vector256.Max(x, Vector256.Create(-Clamp)), Vector256.Create(Clamp));
        var x2 = x * x;
        // Keep multiply and add separate and in the scalar order: a fused form rounds once and
        // would break the bit match.
        var p = x2 * Vector256.Create(A13) + Vector256.Create(A11);
        p = p * x2 + Vector256.Create(A9);
        p = p * x2 + Vector256.Create(A7);
        p = p * x2 + Vector256.Create(A5);
        p = p * x2 + Vector256.Create(A3);
        p = p * x2 + Vector256.Create(A1);
        p *= x;
        var q = x2 * Vector256.Create(B6) + Vector256.Create(B4);
        q = q * x2 + Vector256.Create(B2);
        q = q * x2 + Vector256.Create(B0);
        return p / q;
    }
}
