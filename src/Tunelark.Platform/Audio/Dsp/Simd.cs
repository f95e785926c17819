using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>Vector loops for the mixer's hot paths.</summary>
internal static class Simd
{
    /// <summary>
    /// A non-negative float below 2^31 truncated to an int in one instruction. The plain cast also has to
    /// saturate NaN and out-of-range values, which costs a few more per call: too much for a delay line's read
    /// position on every sample.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static int Truncate(float v) =>
        System.Runtime.Intrinsics.X86.Sse.IsSupported ? System.Runtime.Intrinsics.X86.Sse.ConvertToInt32WithTruncation(Vector128.CreateScalarUnsafe(v)) : (int)v;

    /// <summary>dst[i] += src[i] * gain.</summary>
    public static void MulAdd(ReadOnlySpan<float> src, float gain, Span<float> dst)
    {
        var vs = MemoryMarshal.Cast<float, Vector256<float>>(src);
        var vd = MemoryMarshal.Cast<float, Vector256<float>>(dst);
        var g = Vector256.Create(gain);
        for (var i = 0; i < vs.Length; i++) vd[i] += vs[i] * g;
        for (var i = vs.Length * Vector256<float>.Count; i < src.Length; i++) dst[i] += src[i] * gain;
    }

    /// <summary>dst[i] += src[i].</summary>
    public static void Add(ReadOnlySpan<float> src, Span<float> dst)
    {
        var vs = MemoryMarshal.Cast<float, Vector256<float>>(src);
        var vd = MemoryMarshal.Cast<float, Vector256<float>>(dst);
        for (var i = 0; i < vs.Length; i++) vd[i] += vs[i];
        for (var i = vs.Length * Vector256<float>.Count; i < src.Length; i++) dst[i] += src[i];
    }

    /// <summary>
    /// Interleaved stereo frames times a gain that ramps linearly across a block: frame j of the block (the first
    /// of these being <paramref name="phase"/>) gets from + step (j + 1), the same lane for lane as one at a time.
    /// </summary>
    public static unsafe void Ramp(float* stereo, int frames, float from, float step, int phase)
    {
        var f = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var pairs = Vector256.Create(1f, 1, 2, 2, 3, 3, 4, 4);
            for (; f + 4 <= frames; f += 4)
            {
                var g = Vector256.Create(from) + Vector256.Create(step) * (pairs + Vector256.Create((float)(phase + f)));
                Vector256.Store(Vector256.Load(stereo + 2 * f) * g, stereo + 2 * f);
            }
        }
        for (; f < frames; f++)
        {
            var g = from + step * (phase + f + 1);
            stereo[2 * f] *= g;
            stereo[2 * f + 1] *= g;
        }
    }

    /// <summary>data[i] *= gain.</summary>
    public static void Scale(Span<float> data, float gain)
    {
        var vd = MemoryMarshal.Cast<float, Vector256<float>>(data);
        var g = Vector256.Create(gain);
        for (var i = 0; i < vd.Length; i++) vd[i] *= g;
        for (var i = vd.Length * Vector256<float>.Count; i < data.Length; i++) data[i] *= gain;
    }
}
