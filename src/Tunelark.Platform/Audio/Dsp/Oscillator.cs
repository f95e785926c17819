using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// A sine/cosine LFO by complex rotation, re-anchored from its exact double phase every 64 samples of its own
/// count so the result is the same however the audio is cut into buffers. Cheaper than a sine per sample.
/// </summary>
internal struct Oscillator
{
    const int Anchor = 64;
    const double TwoPi = 2 * Math.PI;
    double _phase; // radians at the last anchor
    double _increment;
    double _sin, _cos, _rotSin, _rotCos;
    int _count;

    public void SetRate(double hz, int sampleRate)
    {
        _increment = 2 * Math.PI * hz / sampleRate;
        _rotSin = Math.Sin(_increment);
        _rotCos = Math.Cos(_increment);
        // Re-anchor on the next sample so the new rate takes effect without a jump.
        ReAnchor();
    }

    public void Reset()
    {
        _phase = 0;
        _count = 0;
        _sin = 0;
        _cos = 1;
    }

    void ReAnchor()
    {
        _phase += _count * _incrementAtAnchor;
        // Under two turns the remainder is one exact subtraction (the same bits as %, without its library call).
        if (_phase >= TwoPi && _phase < 2 * TwoPi) _phase -= TwoPi;
        else if (!(_phase >= 0 && _phase < TwoPi)) _phase %= TwoPi;
        _incrementAtAnchor = _increment;
        _count = 0;
        (_sin, _cos) = Math.SinCos(_phase);
    }

    double _incrementAtAnchor;

    public readonly double Sin => _sin;
    public readonly double Cos => _cos;

    /// <summary>Room a row given to <see cref="Fill"/> needs past the values asked for.</summary>
    public const int FillSlack = Anchor;

    /// <summary>
    /// The next <paramref name="n"/> values of <see cref="Sin"/> and <see cref="Cos"/> into the rows, moving on as
    /// many samples: exactly what reading and advancing one sample at a time gives. Every stretch between anchors
    /// starts from its own exact phase, so up to four of them rotate side by side instead of one long chain of
    /// dependent multiplies. The rows need <see cref="FillSlack"/> values of room past <paramref name="n"/>.
    /// </summary>
    public void Fill(Span<double> sin, Span<double> cos, int n)
    {
        if (n < 0 || sin.Length < n + FillSlack || cos.Length < n + FillSlack) throw new ArgumentOutOfRangeException(nameof(n));
        ref var sr = ref MemoryMarshal.GetReference(sin);
        ref var cr = ref MemoryMarshal.GetReference(cos);
        var i = 0;
        while (i < n)
        {
            var left = n - i;
            if (_count != 0 || left <= 3 * Anchor || !Avx.IsSupported)
            {
                // The current stretch on its own, from the current values.
                var run = Math.Min(left, Anchor - _count);
                var (s, c) = Rotate(ref Unsafe.Add(ref sr, i), ref Unsafe.Add(ref cr, i), run, _sin, _cos);
                Finish(run, s, c);
                i += run;
                continue;
            }
            // Four stretches, each from its anchor; the last may end early, its rotations past n land in the slack.
            var last = Math.Min(left - 3 * Anchor, Anchor);
            var (s0, c0) = (_sin, _cos);
            NextAnchor();
            var (s1, c1) = (_sin, _cos);
            NextAnchor();
            var (s2, c2) = (_sin, _cos);
            NextAnchor();
            var s4 = Vector256.Create(s0, s1, s2, _sin);
            var c4 = Vector256.Create(c0, c1, c2, _cos);
            var (sl, cl) = Rotate4(ref Unsafe.Add(ref sr, i), ref Unsafe.Add(ref cr, i), last, s4, c4);
            Finish(last, sl, cl);
            i += 3 * Anchor + last;
        }
    }

    /// <summary>After <paramref name="run"/> samples of the current stretch ending at (s, c): the next state.</summary>
    void Finish(int run, double s, double c)
    {
        _count += run;
        if (_count >= Anchor) ReAnchor();
        else (_sin, _cos) = (s, c);
    }

    /// <summary>The anchor after the current stretch, as advancing through the whole stretch reaches it.</summary>
    void NextAnchor()
    {
        _count = Anchor;
        ReAnchor();
    }

    /// <summary><paramref name="n"/> values rotating from (s, c) into the rows; the rotation after the last.</summary>
    readonly (double, double) Rotate(ref double sin, ref double cos, int n, double s, double c)
    {
        double rs = _rotSin, rc = _rotCos;
        for (var k = 0; k < n; k++)
        {
            Unsafe.Add(ref sin, k) = s;
            Unsafe.Add(ref cos, k) = c;
            var t = s * rc + c * rs;
            c = c * rc - s * rs;
            s = t;
        }
        return (s, c);
    }

    /// <summary>
    /// Four stretches a lane each, the first three whole and the last <paramref name="last"/> long (it runs on
    /// to a whole stretch); the last lane's rotation after its <paramref name="last"/> values.
    /// </summary>
    readonly (double, double) Rotate4(ref double sin, ref double cos, int last, Vector256<double> s, Vector256<double> c)
    {
        var rs = Vector256.Create(_rotSin);
        var rc = Vector256.Create(_rotCos);
        for (var k = 0; k < Anchor; k += 4)
        {
            var (s0, c0) = (s, c);
            (s, c) = (s * rc + c * rs, c * rc - s * rs);
            var (s1, c1) = (s, c);
            (s, c) = (s * rc + c * rs, c * rc - s * rs);
            var (s2, c2) = (s, c);
            (s, c) = (s * rc + c * rs, c * rc - s * rs);
            var (s3, c3) = (s, c);
            (s, c) = (s * rc + c * rs, c * rc - s * rs);
            Transposed(ref Unsafe.Add(ref sin, k), s0, s1, s2, s3);
            Transposed(ref Unsafe.Add(ref cos, k), c0, c1, c2, c3);
        }
        return (Unsafe.Add(ref sin, 3 * Anchor + last), Unsafe.Add(ref cos, 3 * Anchor + last));
    }

    /// <summary>Four steps of four lanes into the rows: lane j's four values one stretch after another.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Transposed(ref double row, Vector256<double> v0, Vector256<double> v1, Vector256<double> v2, Vector256<double> v3)
    {
        var t0 = Avx.UnpackLow(v0, v1);
        var t1 = Avx.UnpackHigh(v0, v1);
        var t2 = Avx.UnpackLow(v2, v3);
        var t3 = Avx.UnpackHigh(v2, v3);
        Avx.Permute2x128(t0, t2, 0x20).StoreUnsafe(ref row);
        Avx.Permute2x128(t1, t3, 0x20).StoreUnsafe(ref Unsafe.Add(ref row, Anchor));
        Avx.Permute2x128(t0, t2, 0x31).StoreUnsafe(ref Unsafe.Add(ref row, 2 * Anchor));
        Avx.Permute2x128(t1, t3, 0x31).StoreUnsafe(ref Unsafe.Add(ref row, 3 * Anchor));
    }

    /// <summary>Moves on by one sample.</summary>
    public void Advance()
    {
        _count++;
        if (_count >= Anchor)
        {
            ReAnchor();
            return;
        }
        var s = _sin * _rotCos + _cos * _rotSin;
        _cos = _cos * _rotCos - _sin * _rotSin;
        _sin = s;
    }
}
