using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// One-band peaking equaliser (the RBJ cookbook biquad) in double precision. The linear band gain G is the
/// peak gain, so A = sqrt(G). The centre is kept below 0.45 of the sample rate. Parameter moves glide in
/// steps of 32 samples of the filter's own count (coefficients recomputed there), so sweeps do not zipper
/// and the output does not depend on buffer boundaries; across each step that changes the coefficients the output
/// fades from the old filter's to the new one's (both run from the same state), so even a jump across the pad's
/// whole range (a release puts the rest values back at once) has no step in it. Where AVX2 and FMA are, four frames go at a time in the
/// filter's block state-space form (the same filter, rounded differently: a few units in the last place of a
/// double), so the recurrence's chain of dependent operations is paid once per four frames instead of per frame.
/// Loudness: the boost is the effect, but only so far. The band's effect on the loudness of a typical mix of loops
/// is worked out with its coefficients and what lies past 2 LU either way is taken back in the filter's own gain;
/// a loudness follower with the same 2 LU of room takes up what the music in hand does differently.
/// </summary>
public sealed class PeakingEqualizer : IGroupProcessor
{
    /// <summary>Controls: centre frequency in Hz, bandwidth in octaves, linear band gain.</summary>
    public const int CenterFreq = 0, OctaveRange = 1, FrequencyGain = 2;

    const int Step = 32;
    const double Glide = 0.3; // fraction of the remaining way per step (~3 ms time constant at 48 kHz)
    readonly int _sampleRate;
    double _f, _bw, _g, _fT, _bwT, _gT;
    double _b0, _b1, _b2, _a1, _a2;
    double _z1L, _z2L, _z1R, _z2R;
    int _phase;
    // The block form's coefficients, each lane-doubled for left and right: see ComputeBlock.
    Vector256<double>[] _block = new Vector256<double>[BlockTerms];
    // The filter of the step before, while the output fades from it: its coefficients, block form and state.
    double _ob0, _ob1, _ob2, _oa1, _oa2;
    double _oz1L, _oz2L, _oz1R, _oz2R;
    Vector256<double>[] _oldBlock = new Vector256<double>[BlockTerms];
    bool _fading;
    readonly float[] _old = new float[2 * Step];
    const int BlockTerms = 22;

    /// <summary>How far the band may move the loudness, in LU, before its make-up takes the rest back.</summary>
    public const float LimitLu = 2;

    // The typical mix's frequencies as cos w, sin w, cos 2w, sin 2w, and their shares of its loudness.
    readonly double[] _c1, _s1, _c2, _s2, _share;
    readonly bool _follow;
    readonly LoudnessFollower? _follower;
    readonly float[] _input = new float[2 * Piece];
    const int Piece = 256;

    public PeakingEqualizer(int sampleRate) : this(sampleRate, follow: true) { }

    /// <param name="sampleRate">The sample rate.</param>
    /// <param name="follow">False for the bare band, without its make-up and loudness follower.</param>
    internal PeakingEqualizer(int sampleRate, bool follow)
    {
        _sampleRate = sampleRate;
        var (hz, share) = TypicalMix.Grid(3);
        _share = share;
        _c1 = new double[hz.Length];
        _s1 = new double[hz.Length];
        _c2 = new double[hz.Length];
        _s2 = new double[hz.Length];
        for (var i = 0; i < hz.Length; i++)
        {
            var w = 2 * Math.PI * Math.Min(hz[i], 0.49 * sampleRate) / sampleRate;
            (_s1[i], _c1[i]) = Math.SinCos(w);
            (_s2[i], _c2[i]) = Math.SinCos(2 * w);
        }
        _follow = follow;
        if (follow) _follower = new LoudnessFollower(sampleRate, LimitLu);
        _f = _fT = 8000f;
        _bw = _bwT = 1f;
        _g = _gT = 3f;
        Compute();
    }

    public int TailFrames => _sampleRate; // a narrow low band rings for a while; a second covers it

    public void SetParameter(int control, float value)
    {
        switch (control)
        {
            case CenterFreq: _fT = value; break;
            case OctaveRange: _bwT = value; break;
            case FrequencyGain: _gT = value; break;
        }
    }

    /// <summary>The follower's gain now, in dB.</summary>
    internal double FollowerDb => _follower?.GainDb ?? 0;

    /// <summary>The make-up in the filter's gain now, in dB.</summary>
    public double MakeupDb { get; private set; }

    /// <summary>The band's effect on the typical mix's loudness, in LU, before its make-up.</summary>
    public double TypicalLu { get; private set; }

    public void Reset()
    {
        _follower?.Reset();
        _z1L = _z2L = _z1R = _z2R = 0;
        _fading = false;
        _f = _fT;
        _bw = _bwT;
        _g = _gT;
        Compute();
    }

    /// <summary>Coefficients b0 b1 b2 a1 a2 (a0 = 1) for a centre, bandwidth in octaves and linear peak gain.</summary>
    public static (double b0, double b1, double b2, double a1, double a2) Coefficients(double f0, double bw, double gain, int fs)
    {
        f0 = Math.Clamp(f0, 20.0, Math.Min(22000.0, 0.45 * fs));
        bw = Math.Clamp(bw, 0.2, 5.0);
        gain = Math.Clamp(gain, 0.05, 3.0);
        var a = Math.Sqrt(gain);
        var w0 = 2 * Math.PI * f0 / fs;
        var sin = Math.Sin(w0);
        var cos = Math.Cos(w0);
        var alpha = sin * Math.Sinh(Math.Log(2) / 2 * bw * w0 / sin);
        var a0 = 1 + alpha / a;
        return ((1 + alpha * a) / a0, -2 * cos / a0, (1 - alpha * a) / a0, -2 * cos / a0, (1 - alpha / a) / a0);
    }

    void Compute()
    {
        (_b0, _b1, _b2, _a1, _a2) = Coefficients(_f, _bw, _g, _sampleRate);
        if (_follow)
        {
            TypicalLu = 10 * Math.Log10(TypicalPowerGain());
            MakeupDb = -(TypicalLu - Math.Clamp(TypicalLu, -LimitLu, LimitLu));
            var k = Math.Pow(10, MakeupDb / 20);
            _b0 *= k;
            _b1 *= k;
            _b2 *= k;
        }
        ComputeBlock();
    }

    /// <summary>The mean of |H|^2 over the typical mix (its share of the loudness at each frequency).</summary>
    double TypicalPowerGain()
    {
        double sum = 0;
        for (var i = 0; i < _share.Length; i++)
        {
            double nr = _b0 + _b1 * _c1[i] + _b2 * _c2[i], ni = _b1 * _s1[i] + _b2 * _s2[i];
            double dr = 1 + _a1 * _c1[i] + _a2 * _c2[i], di = _a1 * _s1[i] + _a2 * _s2[i];
            sum += _share[i] * (nr * nr + ni * ni) / (dr * dr + di * di);
        }
        return sum;
    }

    /// <summary>
    /// With state s = (z1, z2), the filter is s' = A s + B x, y = z1 + b0 x, A = [[-a1, 1], [-a2, 0]],
    /// B = (b1 - a1 b0, b2 - a2 b0). Over four frames: y_k = (A^k s)_0 + sum_(j &lt;= k) h_(k-j) x_j with h_0 = b0,
    /// h_m = (A^(m-1) B)_0, and the state after them A^4 s + sum_j A^(3-j) B x_j. The rows hold, in order: frames 0-1
    /// from z1, z2, x0, x1; frames 2-3 from z1, z2, x0..x3; the next z1 from z1, z2, x0..x3; the next z2 likewise.
    /// </summary>
    void ComputeBlock()
    {
        double a1 = _a1, a2 = _a2, b0 = _b0;
        double c1 = _b1 - a1 * b0, c2 = _b2 - a2 * b0;
        // powers of A, and A^k B
        Span<double> p00 = stackalloc double[5], p01 = stackalloc double[5], p10 = stackalloc double[5], p11 = stackalloc double[5];
        Span<double> ab0 = stackalloc double[5], ab1 = stackalloc double[5];
        (p00[0], p01[0], p10[0], p11[0]) = (1, 0, 0, 1);
        for (var k = 1; k <= 4; k++)
        {
            // A^k = A A^(k-1)
            p00[k] = -a1 * p00[k - 1] + p10[k - 1];
            p01[k] = -a1 * p01[k - 1] + p11[k - 1];
            p10[k] = -a2 * p00[k - 1];
            p11[k] = -a2 * p01[k - 1];
        }
        for (var k = 0; k <= 4; k++)
        {
            ab0[k] = p00[k] * c1 + p01[k] * c2;
            ab1[k] = p10[k] * c1 + p11[k] * c2;
        }
        // the impulse response h_m, zero before it starts
        Span<double> h = stackalloc double[5];
        h[1] = b0;
        for (var m = 1; m <= 3; m++) h[m + 1] = ab0[m - 1];
        var b = _block;
        static Vector256<double> Pair(double first, double second) => Vector256.Create(first, first, second, second);
        b[0] = Pair(p00[0], p00[1]);
        b[1] = Pair(p01[0], p01[1]);
        b[2] = Pair(h[1], h[2]);
        b[3] = Pair(h[0], h[1]);
        b[4] = Pair(p00[2], p00[3]);
        b[5] = Pair(p01[2], p01[3]);
        for (var j = 0; j < 4; j++) b[6 + j] = Pair(h[3 - j], h[4 - j]);
        b[10] = Vector256.Create(p00[4]);
        b[11] = Vector256.Create(p01[4]);
        for (var j = 0; j < 4; j++) b[12 + j] = Vector256.Create(ab0[3 - j]);
        b[16] = Vector256.Create(p10[4]);
        b[17] = Vector256.Create(p11[4]);
        for (var j = 0; j < 4; j++) b[18 + j] = Vector256.Create(ab1[3 - j]);
    }

    bool GlideStep()
    {
        if (_f == _fT && _bw == _bwT && _g == _gT) return false;
        // Frequency and bandwidth glide in the log domain (musical), gain linearly.
        _f = Approach(_f, _fT, true);
        _bw = Approach(_bw, _bwT, true);
        _g = Approach(_g, _gT, false);
        return true;
    }

    static double Approach(double v, double target, bool log)
    {
        if (v == target) return v;
        var next = log ? v * Math.Pow(target / v, Glide) : v + (target - v) * Glide;
        return Math.Abs(next - target) <= Math.Abs(target) * 1e-4 ? target : next;
    }

    public unsafe void Process(float[] stereo, int frames)
    {
        if ((uint)(frames * 2) > (uint)stereo.Length) throw new ArgumentOutOfRangeException(nameof(frames));
        if (_follower == null)
        {
            Band(stereo, 0, frames);
            return;
        }
        for (var at = 0; at < frames; at += Piece)
        {
            var n = Math.Min(Piece, frames - at);
            fixed (float* input = _input, io = stereo) _follower.Keep(io + 2 * at, input, n);
            Band(stereo, at, n);
            fixed (float* input = _input, output = stereo) _follower.Process(input, output + 2 * at, n);
        }
    }

    /// <summary>Frames <paramref name="start"/> on through the band, gliding on the filter's own 32-frame grid.</summary>
    void Band(float[] stereo, int start, int frames)
    {
        var f = start;
        var end = start + frames;
        while (f < end)
        {
            if (_phase == 0)
            {
                FlushDenormals();
                _fading = false;
                if (GlideStep())
                {
                    KeepOld();
                    Compute();
                    _fading = true;
                }
                else if (end - f >= 2 * Step && Fma.IsSupported && Avx2.IsSupported)
                {
                    // Settled, and the targets only move between buffers: the whole steps left go in one run, each
                    // step's flush inside it.
                    var whole = (end - f) / Step * Step;
                    Blocks(stereo, f, whole, flushing: true);
                    f += whole;
                    continue;
                }
            }
            var n = Math.Min(end - f, Step - _phase);
            if (_fading) Fade(stereo, f, n);
            else Run(stereo, f, n);
            f += n;
            _phase += n;
            if (_phase == Step) _phase = 0;
        }
    }

    /// <summary>The filter as it is becomes the old one, its state shared: the new coefficients go into the other block.</summary>
    void KeepOld()
    {
        (_ob0, _ob1, _ob2, _oa1, _oa2) = (_b0, _b1, _b2, _a1, _a2);
        (_oz1L, _oz2L, _oz1R, _oz2R) = (_z1L, _z2L, _z1R, _z2R);
        (_block, _oldBlock) = (_oldBlock, _block);
    }

    void SwapOld()
    {
        (_ob0, _b0) = (_b0, _ob0);
        (_ob1, _b1) = (_b1, _ob1);
        (_ob2, _b2) = (_b2, _ob2);
        (_oa1, _a1) = (_a1, _oa1);
        (_oa2, _a2) = (_a2, _oa2);
        (_oz1L, _z1L) = (_z1L, _oz1L);
        (_oz2L, _z2L) = (_z2L, _oz2L);
        (_oz1R, _z1R) = (_z1R, _oz1R);
        (_oz2R, _z2R) = (_z2R, _oz2R);
        (_block, _oldBlock) = (_oldBlock, _block);
    }

    /// <summary>Frames of a step that changed the coefficients: the old filter's output fading into the new one's.</summary>
    void Fade(float[] stereo, int start, int frames)
    {
        Array.Copy(stereo, 2 * start, _old, 0, 2 * frames);
        SwapOld();
        Run(_old, 0, frames);
        SwapOld();
        Run(stereo, start, frames);
        for (var j = 0; j < frames; j++)
        {
            var w = (_phase + j + 1) / (float)Step;
            var i = 2 * (start + j);
            stereo[i] = _old[2 * j] + (stereo[i] - _old[2 * j]) * w;
            stereo[i + 1] = _old[2 * j + 1] + (stereo[i + 1] - _old[2 * j + 1]) * w;
        }
    }

    // Decaying state is zeroed long before it turns denormal (on the filter's own 32-sample grid).
    void FlushDenormals()
    {
        if (Math.Abs(_z1L) < 1e-30) _z1L = 0;
        if (Math.Abs(_z2L) < 1e-30) _z2L = 0;
        if (Math.Abs(_z1R) < 1e-30) _z1R = 0;
        if (Math.Abs(_z2R) < 1e-30) _z2R = 0;
    }

    void Run(float[] s, int start, int frames)
    {
        if ((start + frames) * 2 > s.Length) throw new ArgumentOutOfRangeException(nameof(frames));
        var done = Fma.IsSupported && Avx2.IsSupported ? Blocks(s, start, frames, flushing: false) : 0;
        Frames(s, start + done, frames - done);
    }

    /// <summary>
    /// Whole steps of four frames in the block form; the frames done. <paramref name="flushing"/>: the frames are whole
    /// glide steps from one's start, and each later one starts with the flush of <see cref="FlushDenormals"/>.
    /// </summary>
    unsafe int Blocks(float[] s, int start, int frames, bool flushing)
    {
        var steps = frames / 4;
        if (steps == 0) return 0;
        var z1 = Vector256.Create(_z1L, _z1R, _z1L, _z1R);
        var z2 = Vector256.Create(_z2L, _z2R, _z2L, _z2R);
        ref var b = ref MemoryMarshal.GetArrayDataReference(_block);
        Vector256<double> y0z1 = Unsafe.Add(ref b, 0), y0z2 = Unsafe.Add(ref b, 1), y0x0 = Unsafe.Add(ref b, 2), y0x1 = Unsafe.Add(ref b, 3);
        Vector256<double> y2z1 = Unsafe.Add(ref b, 4), y2z2 = Unsafe.Add(ref b, 5);
        Vector256<double> y2x0 = Unsafe.Add(ref b, 6), y2x1 = Unsafe.Add(ref b, 7), y2x2 = Unsafe.Add(ref b, 8), y2x3 = Unsafe.Add(ref b, 9);
        Vector256<double> n1z1 = Unsafe.Add(ref b, 10), n1z2 = Unsafe.Add(ref b, 11);
        Vector256<double> n1x0 = Unsafe.Add(ref b, 12), n1x1 = Unsafe.Add(ref b, 13), n1x2 = Unsafe.Add(ref b, 14), n1x3 = Unsafe.Add(ref b, 15);
        Vector256<double> n2z1 = Unsafe.Add(ref b, 16), n2z2 = Unsafe.Add(ref b, 17);
        Vector256<double> n2x0 = Unsafe.Add(ref b, 18), n2x1 = Unsafe.Add(ref b, 19), n2x2 = Unsafe.Add(ref b, 20), n2x3 = Unsafe.Add(ref b, 21);
        fixed (float* io = s)
        {
            var p = io + 2 * start;
            var tiny = Vector256.Create(1e-30);
            for (var k = 0; k < steps; k++, p += 8)
            {
                if (flushing && k > 0 && k % (Step / 4) == 0)
                {
                    z1 = Vector256.AndNot(z1, Vector256.LessThan(Vector256.Abs(z1), tiny));
                    z2 = Vector256.AndNot(z2, Vector256.LessThan(Vector256.Abs(z2), tiny));
                }
                // each frame's stereo pair twice over, as doubles: left, right, left, right
                var x0 = Avx.ConvertToVector256Double(Vector128.Create(*(double*)p).AsSingle());
                var x1 = Avx.ConvertToVector256Double(Vector128.Create(*(double*)(p + 2)).AsSingle());
                var x2 = Avx.ConvertToVector256Double(Vector128.Create(*(double*)(p + 4)).AsSingle());
                var x3 = Avx.ConvertToVector256Double(Vector128.Create(*(double*)(p + 6)).AsSingle());
                // The inputs' shares first; the state's last, so the chain from one step's state to the next is two
                // multiply-adds.
                var u1 = Fma.MultiplyAdd(n1x3, x3, Fma.MultiplyAdd(n1x2, x2, Fma.MultiplyAdd(n1x1, x1, n1x0 * x0)));
                var u2 = Fma.MultiplyAdd(n2x3, x3, Fma.MultiplyAdd(n2x2, x2, Fma.MultiplyAdd(n2x1, x1, n2x0 * x0)));
                var v0 = Fma.MultiplyAdd(y0x1, x1, y0x0 * x0);
                var v2 = Fma.MultiplyAdd(y2x3, x3, Fma.MultiplyAdd(y2x2, x2, Fma.MultiplyAdd(y2x1, x1, y2x0 * x0)));
                var y01 = Fma.MultiplyAdd(y0z1, z1, Fma.MultiplyAdd(y0z2, z2, v0));
                var y23 = Fma.MultiplyAdd(y2z1, z1, Fma.MultiplyAdd(y2z2, z2, v2));
                var next1 = Fma.MultiplyAdd(n1z1, z1, Fma.MultiplyAdd(n1z2, z2, u1));
                z2 = Fma.MultiplyAdd(n2z1, z1, Fma.MultiplyAdd(n2z2, z2, u2));
                z1 = next1;
                Avx.Store(p, Vector256.Create(Avx.ConvertToVector128Single(y01), Avx.ConvertToVector128Single(y23)));
            }
        }
        _z1L = z1.GetElement(0);
        _z1R = z1.GetElement(1);
        _z2L = z2.GetElement(0);
        _z2R = z2.GetElement(1);
        return steps * 4;
    }

    /// <summary>Frames one at a time in the direct form.</summary>
    void Frames(float[] s, int start, int frames)
    {
        double b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2;
        double z1L = _z1L, z2L = _z2L, z1R = _z1R, z2R = _z2R;
        var end = (start + frames) * 2;
        ref var io = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(s);
        for (var i = start * 2; i < end; i += 2)
        {
            double xl = System.Runtime.CompilerServices.Unsafe.Add(ref io, i), xr = System.Runtime.CompilerServices.Unsafe.Add(ref io, i + 1);
            // The feedback path from one output to the next is a multiply-add and an add: the input's share of
            // the next state is worked out beside it.
            var yl = b0 * xl + z1L;
            var yr = b0 * xr + z1R;
            z1L = Math.FusedMultiplyAdd(-a1, yl, b1 * xl + z2L);
            z1R = Math.FusedMultiplyAdd(-a1, yr, b1 * xr + z2R);
            z2L = Math.FusedMultiplyAdd(-a2, yl, b2 * xl);
            z2R = Math.FusedMultiplyAdd(-a2, yr, b2 * xr);
            System.Runtime.CompilerServices.Unsafe.Add(ref io, i) = (float)yl;
            System.Runtime.CompilerServices.Unsafe.Add(ref io, i + 1) = (float)yr;
        }
        _z1L = z1L;
        _z2L = z2L;
        _z1R = z1R;
        _z2R = z2R;
    }
}
