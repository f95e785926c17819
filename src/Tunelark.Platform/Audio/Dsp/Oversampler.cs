using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// Four times oversampling of interleaved stereo through the distortion's curve: up by two twice with half-band
/// filters, the curve (<see cref="SoftClip"/>) on the four samples of each frame at that frame's drive, then down by
/// two with a half-band filter and by two again with
/// a low-pass that keeps everything from 24 kHz on out of the band (a half-band filter there would fold 24 to 28 kHz
/// back onto 20 to 24 kHz).
/// Every rate is held as phase streams at the input rate: the 4x signal is four streams, sample 4m + j of it in
/// stream j at frame m, and each filter is a sum of coefficients times streams at whole-frame offsets. So each stage
/// is a vector loop over frames (four stereo frames a step) with no shuffling between rates, and a frame's arithmetic
/// does not depend on where a buffer starts: the output is the same however the audio is cut.
/// </summary>
internal sealed unsafe class Oversampler
{
    /// <summary>Input frames to output frames, whole: the delay a dry signal needs to line up with the shaped one.</summary>
    public const int Latency = 14;

    /// <summary>The most frames one call takes.</summary>
    public const int MaxFrames = 64;

    // Half-band lengths: 4 T - 1 taps with T non-zero coefficients a side. The 48 to 96 kHz stage needs its
    // stopband from 32 kHz (the images of everything up to 16 kHz); the stages at 192 kHz have from 24 to 72 kHz to
    // fall in and need few taps. The last low-pass (29 taps at 96 kHz) is flat to 15 kHz (0.4 dB down at 16, 8.5 at
    // 20) and 45 dB down from 24 kHz.
    // Delays: 4.5 + 1.25 + 1.25 + 7 input frames, a whole 14.
    const int T1 = 5, T2 = 3, T3 = 3, Taps4 = 29;
    const double Pass1 = 16000, Pass2 = 24000, Pass4 = 16000, Stop4 = 24000, StopWeight = 100;

    const int X = 0, A0 = 1, W0 = 2, E0 = 6, E1 = 7, Z = 8, Streams = 9;
    // Frames kept before the current ones: more than any filter reaches back, and a whole block of the caller's.
    public const int History = 64;
    // Frames a stream holds past its history before it moves back: all nine streams stay within the first-level cache.
    const int Room = 256;

    // The pinned pool, held so that the pointer into it stays valid.
    readonly float[] _keep;
    readonly float* _pool;
    readonly int _stride; // floats per stream
    int _at; // frame of the streams the next call starts at

    readonly Term[] _a0, _b0, _b2, _e0, _e1, _z;
    readonly int _b1From, _b1Offset, _b3From, _b3Offset;

    /// <summary>The last low-pass's taps flat and with the tone low-pass folded in; <see cref="SetTone"/> blends them.</summary>
    readonly double[] _flat, _dark;

    /// <summary>One product of a filter: a coefficient times a stream at a frame offset (plus a second, for a symmetric pair).</summary>
    struct Term
    {
        public int A, B; // float offsets of the first and second stream's frame, from History frames before the current one (B &lt; 0: no second)
        public float Coef;
    }

    public Oversampler(double rate, Func<double, double> darkShape)
    {
        _stride = 2 * (History + Room + 4);
        // Pinned, so the streams can be held as pointers for the processor's life.
        var pool = GC.AllocateArray<float>(_stride * Streams + 8, pinned: true);
        _pool = (float*)Unsafe.AsPointer(ref pool[0]);
        _keep = pool;
        _at = History;

        var c1 = FirDesign.HalfBand(T1, 2 * rate, Pass1, StopWeight);
        var c2 = FirDesign.HalfBand(T2, 4 * rate, Pass2, StopWeight);
        var c3 = FirDesign.HalfBand(T3, 4 * rate, Pass2, StopWeight);
        _flat = FirDesign.LowPass(Taps4, 2 * rate, Pass4, Stop4, _ => 1, StopWeight);
        _dark = FirDesign.LowPass(Taps4, 2 * rate, Pass4, Stop4, darkShape, StopWeight);

        // 48 to 96 kHz: a[2m + 1] = x[m - T1 + 1]; a[2m] = 2 sum_i c_i (x[m - T1 + 1 + i] + x[m - T1 - i]).
        var a0 = new List<Term>();
        for (var i = 0; i < T1; i++) a0.Add(Pair(X, -T1 + 1 + i, X, -T1 - i, 2 * c1[i]));
        _a0 = a0.ToArray();

        // 96 to 192 kHz, the same shape: b[2n + 1] = a[n - T2 + 1], b[2n] = 2 sum_i c_i (a[n - T2 + 1 + i] + a[n - T2 - i]),
        // with n = 2m + r; a 96 kHz sample 2m + s lies in stream s mod 2 at frame m + floor(s / 2).
        _b0 = UpPhase(0, c2);
        _b2 = UpPhase(1, c2);
        (_b1From, _b1Offset) = At96(0 - T2 + 1);
        (_b3From, _b3Offset) = At96(1 - T2 + 1);

        // 192 to 96 kHz: e[n] = y[2n - C] / 2 + sum_i c_i (y[2n - C + 2i + 1] + y[2n - C - 2i - 1]), C = 2 T3 - 1.
        _e0 = DownPhase(0, c3);
        _e1 = DownPhase(1, c3);

        // 96 to 48 kHz: z[m] = sum_k h_k e[2m - k], symmetric about its centre: pairs k and Taps4 - 1 - k, then the centre.
        var z = new List<Term>();
        for (var k = 0; k < Taps4 / 2; k++)
        {
            var (sa, oa) = At96Down(-k);
            var (sb, ob) = At96Down(-(Taps4 - 1 - k));
            z.Add(new Term { A = Offset(sa, oa), B = Offset(sb, ob) });
        }
        var (sc, oc) = At96Down(-(Taps4 / 2));
        z.Add(new Term { A = Offset(sc, oc), B = -1 });
        _z = z.ToArray();
        SetTone(0);
    }

    /// <summary>A 96 kHz sample 2m + s of the upsampled signal: its stream and frame offset (odd ones are the input, delayed).</summary>
    static (int stream, int offset) At96(int s)
    {
        var floor = (int)Math.Floor(s / 2.0);
        return (s - 2 * floor) == 0 ? (A0, floor) : (X, floor - T1 + 1);
    }

    /// <summary>A 96 kHz sample 2m + s of the signal on its way down.</summary>
    static (int stream, int offset) At96Down(int s)
    {
        var floor = (int)Math.Floor(s / 2.0);
        return (s - 2 * floor == 0 ? E0 : E1, floor);
    }

    /// <summary>A 192 kHz sample 4m + s: stream s mod 4 at frame m + floor(s / 4).</summary>
    static (int stream, int offset) At192(int s)
    {
        var floor = (int)Math.Floor(s / 4.0);
        return (W0 + s - 4 * floor, floor);
    }

    Term[] UpPhase(int r, double[] c)
    {
        var t = new Term[c.Length];
        for (var i = 0; i < c.Length; i++)
        {
            var (sa, oa) = At96(r - T2 + 1 + i);
            var (sb, ob) = At96(r - T2 - i);
            t[i] = Pair(sa, oa, sb, ob, 2 * c[i]);
        }
        return t;
    }

    Term[] DownPhase(int r, double[] c)
    {
        const int centre = 2 * T3 - 1;
        var t = new List<Term>();
        var (s0, o0) = At192(2 * r - centre);
        t.Add(new Term { A = Offset(s0, o0), B = -1, Coef = 0.5f });
        for (var i = 0; i < c.Length; i++)
        {
            var (sa, oa) = At192(2 * r - centre + 2 * i + 1);
            var (sb, ob) = At192(2 * r - centre - 2 * i - 1);
            t.Add(Pair(sa, oa, sb, ob, c[i]));
        }
        return t.ToArray();
    }

    Term Pair(int sa, int oa, int sb, int ob, double coef) => new() { A = Offset(sa, oa), B = Offset(sb, ob), Coef = (float)coef };

    int Offset(int stream, int frames)
    {
        if (frames > 0 || frames < -History) throw new InvalidOperationException("a filter reaches past the history it keeps");
        return stream * _stride + 2 * (History + frames);
    }

    /// <summary>
    /// The last low-pass between flat (0) and with the tone low-pass folded in (1). Both are linear phase with the
    /// same delay, so a blend of their taps is the blend of their responses.
    /// </summary>
    public void SetTone(double dark)
    {
        if (dark == _dark0) return;
        _dark0 = dark;
        for (var k = 0; k < _z.Length; k++) _z[k].Coef = (float)((1 - dark) * _flat[k] + dark * _dark[k]);
    }

    double _dark0 = double.NaN;

    /// <summary>The flat and the dark responses of the last low-pass at <paramref name="hz"/> (96 kHz, for the tests).</summary>
    internal (double flat, double dark) LastStage(double hz, double rate) => (FirDesign.Magnitude(_flat, 2 * rate, hz), FirDesign.Magnitude(_dark, 2 * rate, hz));

    /// <summary>Frame m of the input <paramref name="delay"/> frames back (delay up to <see cref="History"/>), for a dry path lined up with the shaped one.</summary>
    public float* Input(int delay) => _pool + X * _stride + 2 * (_at - delay);

    /// <summary>
    /// Takes <paramref name="frames"/> (up to <see cref="MaxFrames"/>) interleaved stereo frames from
    /// <paramref name="input"/>, brings them to four times the rate and through the curve at each frame's drive over
    /// the knee (<paramref name="drive"/>: two per frame, left and right, and room for a partial last step of four);
    /// <see cref="Down"/> brings the result back. The curve's output is eight times its value. Frames are worked four
    /// at a time, a partial last step into spare room.
    /// </summary>
    public void Up(float* input, int frames, float* drive)
    {
        if ((uint)frames > MaxFrames) throw new ArgumentOutOfRangeException(nameof(frames));
        if (_at + frames + 4 > History + Room) MoveBack();
        var steps = (frames + 3) / 4;
        var x = _pool + X * _stride + 2 * _at;
        Buffer.MemoryCopy(input, x, 8L * MaxFrames, 8L * frames);
        // Spare frames of the last step hold finite values whatever came before.
        for (var i = 2 * frames; i < 8 * steps; i++) x[i] = 0;
        var at = 2 * _at;
        var plain = new Plain();
        var shaped = new Shaped { Drive = drive };
        Sum(A0, _a0, at, steps, ref plain);
        Sum(W0, _b0, at, steps, ref shaped);
        Shape(W0 + 1, _b1From, _b1Offset, at, steps, drive);
        Sum(W0 + 2, _b2, at, steps, ref shaped);
        Shape(W0 + 3, _b3From, _b3Offset, at, steps, drive);
    }

    /// <summary>Brings the shaped wide streams back to the input rate into <paramref name="output"/>; then moves on.</summary>
    public void Down(float* output, int frames)
    {
        var steps = (frames + 3) / 4;
        var at = 2 * _at;
        var plain = new Plain();
        Sum(E0, _e0, at, steps, ref plain);
        Sum(E1, _e1, at, steps, ref plain);
        Sum(Z, _z, at, steps, ref plain);
        Buffer.MemoryCopy(_pool + Z * _stride + at, output, 8L * MaxFrames, 8L * frames);
        _at += frames;
    }

    /// <summary>Clears every stream's history, as at the start.</summary>
    public void Reset()
    {
        new Span<float>(_pool, _stride * Streams).Clear();
        _at = History;
    }

    /// <summary>Moves each stream's last frames back to the front, so the streams go on in the same memory.</summary>
    void MoveBack()
    {
        for (var s = 0; s < Streams; s++)
        {
            var b = _pool + s * _stride;
            Buffer.MemoryCopy(b + 2 * (_at - History), b, 8L * History, 8L * History);
        }
        _at = History;
    }

    /// <summary>A wide stream that is another stream delayed, through the curve.</summary>
    void Shape(int to, int fromStream, int offset, int at, int steps, float* drive)
    {
        var d = _pool + to * _stride + at;
        var s = _pool + fromStream * _stride + 2 * offset + at;
        for (var v = 0; v < steps; v++) Vector256.Store(SoftClip.Eight(Vector256.Load(s + 8 * v), Vector256.Load(drive + 8 * v)), d + 8 * v);
    }

    /// <summary>What a stage does with each step's sum before it stores it.</summary>
    interface IStore
    {
        Vector256<float> Finish(Vector256<float> sum, int step);
    }

    struct Plain : IStore
    {
        public readonly Vector256<float> Finish(Vector256<float> sum, int step) => sum;
    }

    /// <summary>The 4x streams: the sum through the curve at the step's drive.</summary>
    struct Shaped : IStore
    {
        public float* Drive;

        public readonly Vector256<float> Finish(Vector256<float> sum, int step) => SoftClip.Eight(sum, Vector256.Load(Drive + 8 * step));
    }

    /// <summary>Stream <paramref name="to"/> at the call's frames, four a step: the sum of the terms.</summary>
    void Sum<TStore>(int to, Term[] terms, int at, int steps, ref TStore store) where TStore : struct, IStore
    {
        var d = _pool + to * _stride + at;
        var p = _pool + at - 2 * History;
        fixed (Term* t0 = terms)
        {
            var n = terms.Length;
            var v = 0;
            // Four steps at once, so each coefficient and address is fetched once for all four.
            for (; v + 4 <= steps; v += 4)
            {
                Vector256<float> s0 = Vector256<float>.Zero, s1 = s0, s2 = s0, s3 = s0;
                for (var j = 0; j < n; j++)
                {
                    var t = t0 + j;
                    var c = Vector256.Create(t->Coef);
                    var a = p + t->A + 8 * v;
                    Vector256<float> x0 = Vector256.Load(a), x1 = Vector256.Load(a + 8), x2 = Vector256.Load(a + 16), x3 = Vector256.Load(a + 24);
                    if (t->B >= 0)
                    {
                        var b = p + t->B + 8 * v;
                        x0 += Vector256.Load(b);
                        x1 += Vector256.Load(b + 8);
                        x2 += Vector256.Load(b + 16);
                        x3 += Vector256.Load(b + 24);
                    }
                    s0 = Mad(c, x0, s0);
                    s1 = Mad(c, x1, s1);
                    s2 = Mad(c, x2, s2);
                    s3 = Mad(c, x3, s3);
                }
                Vector256.Store(store.Finish(s0, v), d + 8 * v);
                Vector256.Store(store.Finish(s1, v + 1), d + 8 * v + 8);
                Vector256.Store(store.Finish(s2, v + 2), d + 8 * v + 16);
                Vector256.Store(store.Finish(s3, v + 3), d + 8 * v + 24);
            }
            for (; v < steps; v++)
            {
                var acc = Vector256<float>.Zero;
                for (var j = 0; j < n; j++)
                {
                    var t = t0 + j;
                    var x = Vector256.Load(p + t->A + 8 * v);
                    if (t->B >= 0) x += Vector256.Load(p + t->B + 8 * v);
                    acc = Mad(Vector256.Create(t->Coef), x, acc);
                }
                Vector256.Store(store.Finish(acc, v), d + 8 * v);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Mad(Vector256<float> a, Vector256<float> b, Vector256<float> c) =>
        Fma.IsSupported ? Fma.MultiplyAdd(a, b, c) : a * b + c;
}
