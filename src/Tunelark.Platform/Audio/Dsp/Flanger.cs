using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// Feedback flanger: v[n] = x[n - M(n)] + fb v[n - M(n)], y = k (x + v), M(n) = M0 + D depth (1 - cos(2 pi rate n / fs)) / 2
/// with linear interpolation. M0 = 1 ms, D = 9 ms (10 ms at most); at 20 Hz the read pointer still never runs
/// backwards. The mix k is normalised: the comb's power gain on a typical mix of loops at the current delay is taken
/// back, smoothed over 150 ms (every 256 frames of the flanger's own count, ramping between), so a slow sweep holds
/// its level wherever the notches are and a fast one is not turned into a tremolo; the sweep is heard as a sweep.
/// The loudness follower (a faster one, 0.2 s, to keep up with a slow sweep) takes up what the music in hand does
/// differently.
/// </summary>
public sealed class Flanger : ModulatedDelay
{
    /// <summary>Controls: sweep depth (0 to 1) and sweep rate in Hz.</summary>
    public const int Depth = 0, Rate = 1;

    readonly int _sampleRate;
    // Both channels in one line, left and right side by side, so a step reads its stereo pairs in one run.
    readonly float[] _line;
    readonly int _mask;
    // Scratch rows for one chunk of frames beside the LFO's: the gliding depth and its mix, frame by frame.
    readonly float[] _depths = new float[Chunk], _mixes = new float[Chunk];
    bool _rowSettled;
    float _depth, _depthTarget;
    readonly float _depthCoeff;
    float _feedback;
    // The normalised mix at depths 0, 1/32, ..., 1 (averaged over a sweep), and the comb's typical power gain for
    // delays from the shortest on, every half sample.
    float[] _mixByDepth = Array.Empty<float>();
    double[] _gainByDelay = Array.Empty<double>();
    const int DepthSteps = 32;
    // The mix in use: smoothed towards the current delay's, on a grid of its own.
    const int MixGrid = 256;
    readonly double _mixGlide;
    double _mix;
    float _mixFrom, _mixTo;
    int _mixPhase;

    public Flanger(int sampleRate) : this(sampleRate, follow: true) { }

    /// <param name="sampleRate">The sample rate.</param>
    /// <param name="follow">False for the bare effect, without its loudness follower.</param>
    internal Flanger(int sampleRate, bool follow) : base(sampleRate, follow, followSeconds: 0.2)
    {
        _sampleRate = sampleRate;
        MinDelay = (float)(sampleRate / 1000.0);
        SweepDelay = (float)(sampleRate * 9 / 1000.0);
        var size = 1;
        while (size < MinDelay + SweepDelay + 4) size <<= 1;
        _line = new float[size * 2];
        _mask = size - 1;
        _depthCoeff = 1f - MathF.Exp(-1f / (0.01f * sampleRate)); // ~10 ms glide
        _mixGlide = 1 - Math.Exp(-MixGrid / (0.15 * sampleRate));
        _lfo.Reset();
        _depth = _depthTarget = 1f;
        Feedback = 0.5f;
        _lfo.SetRate(0.1f, sampleRate);
    }

    /// <summary>Delay at the top of the sweep's trough, in samples.</summary>
    public float MinDelay { get; }

    /// <summary>Delay range covered at depth 1, in samples.</summary>
    public float SweepDelay { get; }

    /// <summary>Feedback gain (its mix is normalised again when it is set: not for the audio thread).</summary>
    public float Feedback
    {
        get => _feedback;
        set
        {
            _feedback = Math.Clamp(value, 0f, 0.95f);
            (_gainByDelay, _mixByDepth) = Mixes(_feedback);
            _rowSettled = false;
            StartMix();
        }
    }

    /// <summary>The mix k at the given depth (0 to 1).</summary>
    public float MixAt(float depth)
    {
        var x = Math.Clamp(depth, 0f, 1f) * DepthSteps;
        var i = Math.Min((int)x, DepthSteps - 1);
        return _mixByDepth[i] + (_mixByDepth[i + 1] - _mixByDepth[i]) * (x - i);
    }

    /// <summary>
    /// The comb's power gain |1 + z^-M / (1 - fb z^-M)|^2 on the typical mix for each delay (every half sample), and
    /// k for each depth step: 1 / sqrt of that gain averaged over the sweep's delays (evenly in its phase).
    /// </summary>
    (double[] gains, float[] mixes) Mixes(float fb)
    {
        var (hz, share) = TypicalMix.Grid(16);
        // The gain for delays from the shortest to the longest, every half sample. With z = e^(-j w m) on the unit
        // circle, |1 + z / (1 - fb z)|^2 = |1 + (1 - fb) z|^2 / |1 - fb z|^2, which needs only c = cos(w m); and c
        // steps from one half-sample delay to the next by the cosines' own recurrence, c' = 2 cos(w / 2) c - c'',
        // instead of a cosine and a sine for each of the hundreds of thousands of pairs (a launch spent 20 ms here).
        var delays = (int)(2 * SweepDelay) + 2;
        var gain = new double[delays + 1];
        var twice = new double[hz.Length];
        var cosine = new double[hz.Length];
        var before = new double[hz.Length];
        for (var i = 0; i < hz.Length; i++)
        {
            var w = 2 * Math.PI * hz[i] / _sampleRate;
            twice[i] = 2 * Math.Cos(w / 2);
            cosine[i] = Math.Cos(w * MinDelay);
            before[i] = Math.Cos(w * (MinDelay - 0.5));
        }
        double open = 1 - fb, top = 1 + open * open, bottom = 1 + fb * fb;
        for (var d = 0; d <= delays; d++)
        {
            double g = 0;
            for (var i = 0; i < hz.Length; i++)
            {
                var c = cosine[i];
                g += share[i] * (top + 2 * open * c) / (bottom - 2 * fb * c);
                cosine[i] = twice[i] * c - before[i];
                before[i] = c;
            }
            gain[d] = g;
        }
        var mixes = new float[DepthSteps + 1];
        const int phases = 64;
        for (var k = 0; k <= DepthSteps; k++)
        {
            double sum = 0;
            for (var p = 0; p < phases; p++)
            {
                var at = 2 * SweepDelay * k / DepthSteps * (1 - Math.Cos(2 * Math.PI * (p + 0.5) / phases)) / 2;
                var i = Math.Min((int)at, delays - 1);
                sum += gain[i] + (gain[i + 1] - gain[i]) * (at - i);
            }
            mixes[k] = (float)(1 / Math.Sqrt(sum / phases));
        }
        return (gain, mixes);
    }

    /// <summary>k for the comb at a delay of <paramref name="delay"/> samples.</summary>
    double MixAtDelay(double delay)
    {
        var at = Math.Clamp(2 * (delay - MinDelay), 0, _gainByDelay.Length - 1.001);
        var i = (int)at;
        return 1 / Math.Sqrt(_gainByDelay[i] + (_gainByDelay[i + 1] - _gainByDelay[i]) * (at - i));
    }

    /// <summary>The mix at the start of a sound: the sweep's average at the depth.</summary>
    void StartMix()
    {
        _mix = MixAt(_depth);
        _mixFrom = _mixTo = (float)_mix;
        _mixPhase = 0;
    }

    public override int TailFrames => (int)((MinDelay + SweepDelay) * 40) + _sampleRate / 10;

    public override void SetParameter(int control, float value)
    {
        if (control == Depth) _depthTarget = value;
        else if (control == Rate) _lfo.SetRate(value, _sampleRate);
    }

    private protected override void Clear()
    {
        Array.Clear(_line);
        _depth = _depthTarget;
        _rowSettled = false;
        StartMix();
    }

    protected override int Mask => _mask;

    /// <summary>The depth of each of the chunk's frames, gliding towards its target, and the mix for each.</summary>
    protected override void Glide(int n)
    {
        float depth = _depth, target = _depthTarget, coeff = _depthCoeff;
        // Once the glide has arrived (a step no longer changes it) it stays put until the target moves.
        if (depth + (target - depth) * coeff == depth)
        {
            if (!_rowSettled) _depths.AsSpan().Fill(depth);
            _rowSettled = true;
        }
        else
        {
            _rowSettled = false;
            for (var f = 0; f < n; f++) _depths[f] = depth += (target - depth) * coeff;
            _depth = depth;
        }
        var mixes = _mixes;
        for (var f = 0; f < n;)
        {
            if (_mixPhase == 0)
            {
                // Where the delay is at this frame, and the mix moving a step towards its own there.
                var delay = MinDelay + SweepDelay * _depths[f] * (1 - _cos[f]) / 2;
                _mix += _mixGlide * (MixAtDelay(delay) - _mix);
                _mixFrom = _mixTo;
                _mixTo = (float)_mix;
            }
            int phase = _mixPhase, length = Math.Min(n - f, MixGrid - phase);
            float from = _mixFrom, step = (_mixTo - _mixFrom) * (1f / MixGrid);
            for (var j = 0; j < length; j++) mixes[f + j] = from + step * (phase + j + 1);
            f += length;
            _mixPhase = (phase + length) % MixGrid;
        }
    }

    /// <summary>
    /// The chunk's whole steps of <see cref="Step"/> frames from frame <paramref name="f"/> on, up to the first one
    /// the vectors cannot take; the frame reached.
    /// </summary>
    protected override unsafe int Steps(float[] stereo, int start, int f, int n, ref int write)
    {
        var mask = _mask;
        var w = write;
        var min = Vector256.Create(MinDelay);
        var sweep = Vector256.Create(SweepDelay);
        var halfway = Vector256.Create(0.5f);
        var oneD = Vector256.Create(1.0);
        var fb = Vector256.Create(_feedback);
        var tiny = Vector256.Create(1e-20f);
        fixed (float* io0 = stereo, line = _line, depths = _depths, mixes = _mixes)
        fixed (double* cos = _cos)
        {
            var io = io0 + 2 * start;
            for (; f + Step <= n; f += Step)
            {
                var c = Vector256.Create(Avx.ConvertToVector128Single(oneD - Avx.LoadVector256(cos + f)), Avx.ConvertToVector128Single(oneD - Avx.LoadVector256(cos + f + 4)));
                var m = min + sweep * Avx.LoadVector256(depths + f) * c * halfway;
                var mi = Avx.ConvertToVector256Int32WithTruncation(m);
                var first = mi.ToScalar();
                var r0 = (w - first) & mask;
                // Delays from a step up to the line's end less a step read only frames written before this step.
                if (w > mask - (Step - 1) || !Vector256.EqualsAll(mi, Vector256.Create(first)) || first < Step || first > mask - 2 * Step
                    || (uint)(r0 - 1) > (uint)(mask - Step)) break;
                var frac = m - Avx.ConvertToVector256Single(mi);
                var fl = Avx2.PermuteVar8x32(frac, Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3));
                var fh = Avx2.PermuteVar8x32(frac, Vector256.Create(4, 4, 5, 5, 6, 6, 7, 7));
                var a = line + 2 * r0;
                var al = Avx.LoadVector256(a);
                var ah = Avx.LoadVector256(a + 8);
                var vl = al + (Avx.LoadVector256(a - 2) - al) * fl;
                var vh = ah + (Avx.LoadVector256(a + 6) - ah) * fh;
                var x = io + 2 * f;
                var xl = Avx.LoadVector256(x);
                var xh = Avx.LoadVector256(x + 8);
                var tl = xl + fb * vl;
                var th = xh + fb * vh;
                Avx.Store(line + 2 * w, Vector256.AndNot(tl, Vector256.LessThan(Vector256.Abs(tl), tiny)));
                Avx.Store(line + 2 * w + 8, Vector256.AndNot(th, Vector256.LessThan(Vector256.Abs(th), tiny)));
                var k = Avx.LoadVector256(mixes + f);
                Avx.Store(x, (xl + vl) * Avx2.PermuteVar8x32(k, Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3)));
                Avx.Store(x + 8, (xh + vh) * Avx2.PermuteVar8x32(k, Vector256.Create(4, 4, 5, 5, 6, 6, 7, 7)));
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
        ref var depths = ref MemoryMarshal.GetArrayDataReference(_depths);
        ref var mixes = ref MemoryMarshal.GetArrayDataReference(_mixes);
        ref var cos = ref MemoryMarshal.GetArrayDataReference(_cos);
        var mask = _mask;
        var fb = _feedback;
        float min = MinDelay, sweep = SweepDelay;
        for (var f = from; f < to; f++)
        {
            var m = min + sweep * Unsafe.Add(ref depths, f) * (float)(1 - Unsafe.Add(ref cos, f)) * 0.5f;
            var mi = Simd.Truncate(m);
            var frac = m - mi;
            var r0 = 2 * ((w - mi) & mask);
            var r1 = 2 * ((w - mi - 1) & mask);
            var xl = Unsafe.Add(ref io, 2 * f);
            var xr = Unsafe.Add(ref io, 2 * f + 1);
            float l0 = Unsafe.Add(ref line, r0), q0 = Unsafe.Add(ref line, r0 + 1);
            var vl = l0 + (Unsafe.Add(ref line, r1) - l0) * frac;
            var vr = q0 + (Unsafe.Add(ref line, r1 + 1) - q0) * frac;
            Unsafe.Add(ref line, 2 * w) = Flush(xl + fb * vl);
            Unsafe.Add(ref line, 2 * w + 1) = Flush(xr + fb * vr);
            var k = Unsafe.Add(ref mixes, f);
            Unsafe.Add(ref io, 2 * f) = (xl + vl) * k;
            Unsafe.Add(ref io, 2 * f + 1) = (xr + vr) * k;
            w = (w + 1) & mask;
        }
        return w;
    }

    static float Flush(float v) => MathF.Abs(v) < 1e-20f ? 0f : v;
}
