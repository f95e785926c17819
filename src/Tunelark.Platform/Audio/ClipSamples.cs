using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tunelark.Platform.Audio;

/// <summary>
/// A clip's interleaved samples as the mix reads them: floats, or 16-bit integers times one scale for the whole
/// clip (a power of two, so a 16-bit source comes back exactly). Sixteen bits hold a loop decoded from a 16-bit
/// file in half the memory, and half the memory traffic of a mix, with the same samples. Empty: no clip.
/// </summary>
internal readonly struct ClipSamples
{
    public readonly float[]? Floats;
    public readonly short[]? Pcm;
    /// <summary>What one step of <see cref="Pcm"/> is worth.</summary>
    public readonly float Scale;

    public ClipSamples(float[] floats)
    {
        Floats = floats;
        Pcm = null;
        Scale = 1f;
    }

    public ClipSamples(short[] pcm, float scale)
    {
        Floats = null;
        Pcm = pcm;
        Scale = scale;
    }

    public bool IsEmpty => Floats == null && Pcm == null;

    public int Length => Floats?.Length ?? Pcm?.Length ?? 0;

    public float this[int i] => Floats != null ? Floats[i] : Pcm![i] * Scale;

    /// <summary>Samples <paramref name="from"/> on into <paramref name="to"/> (as many as it holds), as floats.</summary>
    public void CopyTo(int from, Span<float> to)
    {
        if (Floats != null) Floats.AsSpan(from, to.Length).CopyTo(to);
        else Widen(Pcm.AsSpan(from, to.Length), Scale, to);
    }

    /// <summary>
    /// to[i] += sample[from + i] * gain for as many as <paramref name="to"/> holds: the same sums as
    /// <see cref="CopyTo"/> into a buffer and <see cref="Dsp.Simd.MulAdd"/> from it, bit for bit.
    /// </summary>
    public void MulAddTo(int from, float gain, Span<float> to)
    {
        if (Floats != null)
        {
            Dsp.Simd.MulAdd(Floats.AsSpan(from, to.Length), gain, to);
            return;
        }
        var pcm = Pcm.AsSpan(from, to.Length);
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var s = Vector256.Create(Scale);
            var g = Vector256.Create(gain);
            var vi = MemoryMarshal.Cast<short, Vector256<short>>(pcm);
            var vo = MemoryMarshal.Cast<float, Vector256<float>>(to);
            for (var k = 0; k < vi.Length; k++)
            {
                var (lo, hi) = Vector256.Widen(vi[k]);
                vo[2 * k] += Vector256.ConvertToSingle(lo) * s * g;
                vo[2 * k + 1] += Vector256.ConvertToSingle(hi) * s * g;
            }
            i = vi.Length * Vector256<short>.Count;
        }
        for (; i < pcm.Length; i++) to[i] += pcm[i] * Scale * gain;
    }

    /// <summary>to[i] = from[i] * scale, eight or sixteen at a step.</summary>
    public static void Widen(ReadOnlySpan<short> from, float scale, Span<float> to)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var s = Vector256.Create(scale);
            var vi = MemoryMarshal.Cast<short, Vector256<short>>(from);
            var vo = MemoryMarshal.Cast<float, Vector256<float>>(to);
            for (var k = 0; k < vi.Length; k++)
            {
                var (lo, hi) = Vector256.Widen(vi[k]);
                vo[2 * k] = Vector256.ConvertToSingle(lo) * s;
                vo[2 * k + 1] = Vector256.ConvertToSingle(hi) * s;
            }
            i = vi.Length * Vector256<short>.Count;
        }
        for (; i < from.Length; i++) to[i] = from[i] * scale;
    }
}
