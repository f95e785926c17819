using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// Three-tap chorus: y = dry x + sum_k wet_k x[n - d_k(n)], d_k = D_k (1 + depth sin(2 pi r n / fs + 2 pi k / 3)),
/// base delays 20, 27 and 34 ms, rate 0.8 Hz, dry 0.5, linear interpolation. Depth 0 gives each tap exactly at
/// its base delay; wet levels and depth glide per sample.
/// </summary>
public sealed class Chorus : IGroupProcessor
{
    /// <summary>Controls: the wet levels of the three taps and the modulation depth.</summary>
    public const int Wet1 = 0, Wet2 = 1, Wet3 = 2, Depth = 3;

    /// <summary>Depth before anything set it.</summary>
    public const float DefaultDepth = 0.03f;

    public const float Dry = 0.5f;
    public const double RateHz = 0.8;
    static readonly double[] BaseMs = { 20, 27, 34 };

    readonly int _sampleRate;
    // Both channels in one line, left and right side by side, so a tap reads a stereo pair at once.
    readonly float[] _line;
    readonly int _mask;
    readonly float[] _base = new float[3];
    readonly float _glide;
    int _write;
    Oscillator _lfo;
    float _depth, _depthTarget;
    float _w1, _w2, _w3, _t1, _t2, _t3;
    // sin/cos of the tap phase offsets 0, 120 and 240 degrees
    static readonly double S1 = Math.Sin(2 * Math.PI / 3), C1 = Math.Cos(2 * Math.PI / 3);
    static readonly double S2 = Math.Sin(4 * Math.PI / 3), C2 = Math.Cos(4 * Math.PI / 3);

    public Chorus(int sampleRate)
    {
        _sampleRate = sampleRate;
        for (var k = 0; k < 3; k++) _base[k] = (float)Math.Round(BaseMs[k] * sampleRate / 1000.0);
        var size = 1;
        while (size < _base[2] * 2 + 4) size <<= 1;
        _line = new float[size * 2];
        _mask = size - 1;
        _glide = 1f - MathF.Exp(-1f / (0.01f * sampleRate));
        _lfo.Reset();
        _lfo.SetRate(RateHz, sampleRate);
        _w1 = _w2 = _w3 = _t1 = _t2 = _t3 = 0.5f;
        _depth = _depthTarget = DefaultDepth;
    }

    /// <summary>Base delay of tap k in samples.</summary>
    public float BaseDelay(int k) => _base[k];

    public int TailFrames => (int)(_base[2] * 2) + _sampleRate / 10;

    public void SetParameter(int control, float value)
    {
        switch (control)
        {
            case Wet1: _t1 = value; break;
            case Wet2: _t2 = value; break;
            case Wet3: _t3 = value; break;
            case Depth: _depthTarget = value; break;
        }
    }

    public void Reset()
    {
        Array.Clear(_line);
        _depth = _depthTarget;
        _w1 = _t1;
        _w2 = _t2;
        _w3 = _t3;
    }

    public void Process(float[] stereo, int frames)
    {
        if (frames <= 0) return;
        if (frames * 2 > stereo.Length) throw new ArgumentOutOfRangeException(nameof(frames));
        // Everything the loop touches lives in locals (fields would be stored back on every sample); the delay
        // line is read without bounds checks, every index being masked into it; left and right go together as
        // the two low lanes of a vector.
        ref var line = ref MemoryMarshal.GetArrayDataReference(_line);
        ref var io = ref MemoryMarshal.GetArrayDataReference(stereo);
        var mask = _mask;
        var g = _glide;
        var w = _write;
        var lfo = _lfo;
        float depth = _depth, w1 = _w1, w2 = _w2, w3 = _w3;
        float dt = _depthTarget, t1 = _t1, t2 = _t2, t3 = _t3;
        float b0 = _base[0], b1 = _base[1], b2 = _base[2];
        var dry = Vector128.Create(Dry);
        // Once every glide has arrived (a step no longer changes it), the glides stay put for the whole buffer:
        // parameters only change between buffers.
        var settled = Arrived(depth, dt, g) && Arrived(w1, t1, g) && Arrived(w2, t2, g) && Arrived(w3, t3, g);
        for (var f = 0; f < frames; f++)
        {
            if (!settled)
            {
                depth += (dt - depth) * g;
                w1 += (t1 - w1) * g;
                w2 += (t2 - w2) * g;
                w3 += (t3 - w3) * g;
            }
            var s = lfo.Sin;
            var c = lfo.Cos;
            lfo.Advance();
            var m0 = (float)s;
            var m1 = (float)(s * C1 + c * S1);
            var m2 = (float)(s * C2 + c * S2);
            var x = Pair(ref io, f);
            Unsafe.WriteUnaligned(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref line, 2 * w)), x.AsDouble().ToScalar());
            var y = dry * x;
            y += Tap(ref line, w, mask, b0 * (1f + depth * m0)) * Vector128.Create(w1);
            y += Tap(ref line, w, mask, b1 * (1f + depth * m1)) * Vector128.Create(w2);
            y += Tap(ref line, w, mask, b2 * (1f + depth * m2)) * Vector128.Create(w3);
            Unsafe.WriteUnaligned(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref io, 2 * f)), y.AsDouble().ToScalar());
            w = (w + 1) & mask;
        }
        _write = w;
        _lfo = lfo;
        (_depth, _w1, _w2, _w3) = (depth, w1, w2, w3);
    }

    static bool Arrived(float value, float target, float glide) => value + (target - value) * glide == value;

    /// <summary>The stereo pair at frame <paramref name="i"/> of an interleaved buffer, in the two low lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Pair(ref float data, int i) =>
        Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<double>(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref data, 2 * i)))).AsSingle();

    /// <summary>The line <paramref name="d"/> samples back from the write position, linearly interpolated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Tap(ref float line, int w, int mask, float d)
    {
        var di = Simd.Truncate(d);
        var frac = d - di;
        var r0 = (w - di) & mask;
        var r1 = (r0 - 1) & mask;
        var a = Pair(ref line, r0);
        return a + (Pair(ref line, r1) - a) * Vector128.Create(frac);
    }
}
