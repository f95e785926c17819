using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// Three-tap chorus: y = g (dry x + sum_k wet_k x[n - d_k(n)]), d_k = D_k (1 + depth sin(2 pi r n / fs + 2 pi k / 3)),
/// base delays 20, 27 and 34 ms, rate 0.8 Hz, dry 0.5, linear interpolation. Depth 0 gives each tap exactly at
/// its base delay; wet levels and depth glide per sample. The mix is normalised, g = 1 / sqrt(dry^2 + sum wet_k^2),
/// the power gain of taps too far apart to add up but in the lowest bass: at the widest setting (two taps full)
/// the level is held, not raised by 3.5 dB; the loudness follower takes up the rest.
/// </summary>
public sealed class Chorus : ModulatedDelay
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
    // Scratch rows for one chunk of frames beside the LFO's: the gliding depth, wet levels and their normalisation,
    // frame by frame.
    readonly float[] _depths = new float[Chunk], _wets1 = new float[Chunk], _wets2 = new float[Chunk], _wets3 = new float[Chunk], _norms = new float[Chunk];
    bool _rowsSettled;
    float _depth, _depthTarget;
    float _w1, _w2, _w3, _t1, _t2, _t3;
    // sin/cos of the tap phase offsets 0, 120 and 240 degrees
    static readonly double S1 = Math.Sin(2 * Math.PI / 3), C1 = Math.Cos(2 * Math.PI / 3);
    static readonly double S2 = Math.Sin(4 * Math.PI / 3), C2 = Math.Cos(4 * Math.PI / 3);

    public Chorus(int sampleRate) : this(sampleRate, follow: true) { }

    /// <param name="sampleRate">The sample rate.</param>
    /// <param name="follow">False for the bare effect, without its loudness follower.</param>
    internal Chorus(int sampleRate, bool follow) : base(sampleRate, follow)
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

    public override int TailFrames => (int)(_base[2] * 2) + _sampleRate / 10;

    public override void SetParameter(int control, float value)
    {
        switch (control)
        {
            case Wet1: _t1 = value; break;
            case Wet2: _t2 = value; break;
            case Wet3: _t3 = value; break;
            case Depth: _depthTarget = value; break;
        }
    }

    /// <summary>The normalisation for a dry level and three wet levels: 1 / sqrt of their summed powers.</summary>
    public static float Norm(float w1, float w2, float w3) => 1f / MathF.Sqrt(Dry * Dry + w1 * w1 + w2 * w2 + w3 * w3);

    private protected override void Clear()
    {
        Array.Clear(_line);
        _rowsSettled = false;
        _depth = _depthTarget;
        _w1 = _t1;
        _w2 = _t2;
        _w3 = _t3;
    }

    protected override int Mask => _mask;

    /// <summary>
    /// The chunk's whole steps of <see cref="Step"/> frames from frame <paramref name="f"/> on, up to the first one
    /// the vectors cannot take; the frame reached.
    /// </summary>
    protected override unsafe int Steps(float[] stereo, int start, int f, int n, ref int write)
    {
        var mask = _mask;
        var w = write;
        var b0 = Vector256.Create(_base[0]);
        var b1 = Vector256.Create(_base[1]);
        var b2 = Vector256.Create(_base[2]);
        var one = Vector256.Create(1f);
        var dry = Vector256.Create(Dry);
        Vector256<double> s1 = Vector256.Create(S1), c1 = Vector256.Create(C1), s2 = Vector256.Create(S2), c2 = Vector256.Create(C2);
        // Whole-sample delays from 0 to this read what one frame at a time reads; past it (or below 0) a tap would
        // reach where this step's later frames are already written.
        var longest = Vector256.Create((uint)(mask - Step));
        // Where a tap whose frames do not share their delay gathers its pairs: each frame's, then the pair before.
        var gathered = stackalloc double[2 * Step];
        fixed (float* io0 = stereo, line = _line, depths = _depths, wets1 = _wets1, wets2 = _wets2, wets3 = _wets3, norms = _norms)
        fixed (double* sin = _sin, cos = _cos)
        {
            var io = io0 + 2 * start;
            for (; f + Step <= n; f += Step)
            {
                var dp = Avx.LoadVector256(depths + f);
                var s = Avx.LoadVector256(sin + f);
                var c = Avx.LoadVector256(cos + f);
                var sh = Avx.LoadVector256(sin + f + 4);
                var ch = Avx.LoadVector256(cos + f + 4);
                var d0 = b0 * (one + dp * Vector256.Create(Avx.ConvertToVector128Single(s), Avx.ConvertToVector128Single(sh)));
                var d1 = b1 * (one + dp * Vector256.Create(Avx.ConvertToVector128Single(s * c1 + c * s1), Avx.ConvertToVector128Single(sh * c1 + ch * s1)));
                var d2 = b2 * (one + dp * Vector256.Create(Avx.ConvertToVector128Single(s * c2 + c * s2), Avx.ConvertToVector128Single(sh * c2 + ch * s2)));
                var i0 = Avx.ConvertToVector256Int32WithTruncation(d0);
                var i1 = Avx.ConvertToVector256Int32WithTruncation(d1);
                var i2 = Avx.ConvertToVector256Int32WithTruncation(d2);
                var most = Avx2.Max(Avx2.Max(i0.AsUInt32(), i1.AsUInt32()), i2.AsUInt32());
                if (w > mask - (Step - 1) || !Vector256.EqualsAll(Avx2.Min(most, longest), most)) break;
                var x = io + 2 * f;
                var xl = Avx.LoadVector256(x);
                var xh = Avx.LoadVector256(x + 8);
                Avx.Store(line + 2 * w, xl);
                Avx.Store(line + 2 * w + 8, xh);
                var yl = dry * xl;
                var yh = dry * xh;
                Taps(line, w, mask, d0, i0, gathered, out var tl, out var th);
                Spread(wets1 + f, out var wl, out var wh);
                yl += tl * wl;
                yh += th * wh;
                Taps(line, w, mask, d1, i1, gathered, out tl, out th);
                Spread(wets2 + f, out wl, out wh);
                yl += tl * wl;
                yh += th * wh;
                Taps(line, w, mask, d2, i2, gathered, out tl, out th);
                Spread(wets3 + f, out wl, out wh);
                yl += tl * wl;
                yh += th * wh;
                Spread(norms + f, out wl, out wh);
                Avx.Store(x, yl * wl);
                Avx.Store(x + 8, yh * wh);
                w = (w + Step) & mask;
            }
        }
        write = w;
        return f;
    }

    /// <summary>Frames <paramref name="from"/> to <paramref name="to"/> of the chunk one at a time; the write position after them.</summary>
    protected override int Frames(float[] stereo, int start, int from, int to, int w)
    {
        ref var line = ref MemoryMarshal.GetArrayDataReference(_line);
        ref var io = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(stereo), 2 * start);
        var mask = _mask;
        float b0 = _base[0], b1 = _base[1], b2 = _base[2];
        var dry = Vector128.Create(Dry);
        for (var f = from; f < to; f++)
        {
            double s = _sin[f], c = _cos[f];
            var m0 = (float)s;
            var m1 = (float)(s * C1 + c * S1);
            var m2 = (float)(s * C2 + c * S2);
            var depth = _depths[f];
            var x = Pair(ref io, f);
            Unsafe.WriteUnaligned(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref line, 2 * w)), x.AsDouble().ToScalar());
            var y = dry * x;
            y += Tap(ref line, w, mask, b0 * (1f + depth * m0)) * Vector128.Create(_wets1[f]);
            y += Tap(ref line, w, mask, b1 * (1f + depth * m1)) * Vector128.Create(_wets2[f]);
            y += Tap(ref line, w, mask, b2 * (1f + depth * m2)) * Vector128.Create(_wets3[f]);
            y *= Vector128.Create(_norms[f]);
            Unsafe.WriteUnaligned(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref io, 2 * f)), y.AsDouble().ToScalar());
            w = (w + 1) & mask;
        }
        return w;
    }

    /// <summary>The depth and wet levels of each of the chunk's frames, gliding towards their targets.</summary>
    protected override void Glide(int n)
    {
        float depth = _depth, w1 = _w1, w2 = _w2, w3 = _w3;
        float dt = _depthTarget, t1 = _t1, t2 = _t2, t3 = _t3;
        var g = _glide;
        // Once every glide has arrived (a step no longer changes it), they stay put: parameters only change between
        // buffers. The rows then keep the arrived values until a glide starts again.
        if (Arrived(depth, dt, g) && Arrived(w1, t1, g) && Arrived(w2, t2, g) && Arrived(w3, t3, g))
        {
            if (_rowsSettled) return;
            _depths.AsSpan().Fill(depth);
            _wets1.AsSpan().Fill(w1);
            _wets2.AsSpan().Fill(w2);
            _wets3.AsSpan().Fill(w3);
            _norms.AsSpan().Fill(Norm(w1, w2, w3));
            _rowsSettled = true;
            return;
        }
        _rowsSettled = false;
        for (var f = 0; f < n; f++)
        {
            _depths[f] = depth += (dt - depth) * g;
            _wets1[f] = w1 += (t1 - w1) * g;
            _wets2[f] = w2 += (t2 - w2) * g;
            _wets3[f] = w3 += (t3 - w3) * g;
            _norms[f] = Norm(w1, w2, w3);
        }
        (_depth, _w1, _w2, _w3) = (depth, w1, w2, w3);
    }

    /// <summary>
    /// One tap for a step's frames, linearly interpolated, as two vectors of four stereo pairs: contiguous reads
    /// of the line when the frames share their whole-sample delay (nearly always: it moves by one every few hundred
    /// frames), else a gather of each frame's pair.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Taps(float* line, int w, int mask, Vector256<float> d, Vector256<int> di, double* gathered, out Vector256<float> low, out Vector256<float> high)
    {
        var frac = d - Avx.ConvertToVector256Single(di);
        var first = di.ToScalar();
        var r0 = (w - first) & mask;
        float* a, b;
        if (Vector256.EqualsAll(di, Vector256.Create(first)) && (uint)(r0 - 1) <= (uint)(mask - Step))
        {
            a = line + 2 * r0;
            b = a - 2;
        }
        else
        {
            // A stereo pair is one double's bits: gather pair w + j - d_j and the one before it, round the line.
            var m = Vector256.Create(mask);
            var at = (Vector256.Create(w) + Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7) - di) & m;
            var before = (at - Vector256<int>.One) & m;
            var pairs = (double*)line;
            Avx.Store(gathered, Avx2.GatherVector256(pairs, at.GetLower(), 8));
            Avx.Store(gathered + 4, Avx2.GatherVector256(pairs, at.GetUpper(), 8));
            Avx.Store(gathered + 8, Avx2.GatherVector256(pairs, before.GetLower(), 8));
            Avx.Store(gathered + 12, Avx2.GatherVector256(pairs, before.GetUpper(), 8));
            a = (float*)gathered;
            b = a + 2 * Step;
        }
        var al = Avx.LoadVector256(a);
        var ah = Avx.LoadVector256(a + 8);
        low = al + (Avx.LoadVector256(b) - al) * Avx2.PermuteVar8x32(frac, Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3));
        high = ah + (Avx.LoadVector256(b + 8) - ah) * Avx2.PermuteVar8x32(frac, Vector256.Create(4, 4, 5, 5, 6, 6, 7, 7));
    }

    /// <summary>A step's values of a row, each spread to its stereo pair, as two vectors of four pairs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Spread(float* row, out Vector256<float> low, out Vector256<float> high)
    {
        var v = Avx.LoadVector256(row);
        low = Avx2.PermuteVar8x32(v, Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3));
        high = Avx2.PermuteVar8x32(v, Vector256.Create(4, 4, 5, 5, 6, 6, 7, 7));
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
