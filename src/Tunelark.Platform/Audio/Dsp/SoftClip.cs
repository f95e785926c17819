using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// The distortion's curve: (15 v - 10 v^3 + 3 v^5) / 8 with v = u / <see cref="Knee"/> within |v| &lt; 1, and +-1
/// beyond. Its slope is 1 at 0 and it meets +-1 flat to its second derivative, so its harmonics fall away fast and
/// little of them folds back at four times the rate; it stays within 0.09 of tanh.
/// </summary>
internal static class SoftClip
{
    /// <summary>Where the curve flattens out: 15/8, so that its slope at 0 is 1.</summary>
    public const float Knee = 1.875f;

    public static float Of(float u)
    {
        var v = Math.Clamp(u * (1 / Knee), -1f, 1f);
        var v2 = v * v;
        return MathF.FusedMultiplyAdd(MathF.FusedMultiplyAdd(3f, v2, -10f), v2, 15f) * v / 8;
    }

    /// <summary>Eight times the curve at x times <paramref name="drive"/> / <see cref="Knee"/> (the caller's gain takes the 8 back).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Eight(Vector256<float> x, Vector256<float> driveOverKnee)
    {
        var one = Vector256<float>.One;
        var v = Vector256.Min(Vector256.Max(x * driveOverKnee, -one), one);
        var v2 = v * v;
        return Mad(Mad(Vector256.Create(3f), v2, Vector256.Create(-10f)), v2, Vector256.Create(15f)) * v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Mad(Vector256<float> a, Vector256<float> b, Vector256<float> c) =>
        Fma.IsSupported ? Fma.MultiplyAdd(a, b, c) : a * b + c;
}
