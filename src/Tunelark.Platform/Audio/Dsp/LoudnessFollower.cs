using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// Holds an effect's output at the loudness of its input: both are K-weighted (the loudness meters' weighting,
/// ITU-R BS.1770) with left and right summed as those meters sum them, their powers averaged over a few hundred
/// milliseconds, and the output turned up or down by the difference, slowly and by the same gain on both channels.
/// An effect first brings its own level close by its design (a make-up gain, a normalised mix); this takes up what
/// the music in hand does differently. With a limit, differences up to it are left as the effect makes them (an
/// equaliser's boost is the effect) and only the part beyond is taken back.
/// The gain moves on a grid of 64 frames of the follower's own count, ramping linearly across each, so it does
/// not depend on how the audio is cut into buffers. The detectors run on every fourth frame: power survives the
/// folding, and the weighting is nearly flat from 2 kHz up, where most folded frequencies land (measured against
/// every frame on the shipped loops' mixes through an equaliser, a comb, a clip: within 0.3 LU, 0.65 for a boost
/// at 14 kHz, most of which folds onto the bass).
/// Each time the effect starts again (<see cref="Reset"/>) the follower starts from no gain, the effect's own
/// make-up, and leaves it there until it has heard a fifth of a second; it learns nothing from silent input (an
/// effect's tail after the sound has moved away).
/// </summary>
internal sealed class LoudnessFollower
{
    public const int Block = 64;
    const int Every = 4;
    const double Gate = 1e-10; // K-weighted mean power under which nothing is learnt (about -100 LUFS)
    const double Steady = 0.0058; // 0.05 dB

    readonly double _below, _above, _lowest, _highest;
    readonly double _powerGlide, _gainGlide;
    readonly Vector128<float> _sb0, _sb1, _sb2, _sa1, _sa2, _ha1, _ha2;
    // Detector state, one lane each for the input's left and right and the output's left and right.
    Vector128<float> _x1, _x2, _y1, _y2, _z1, _z2, _sum;
    double _in, _out;
    double _gain = 1;
    float _from = 1, _to = 1;
    int _phase;
    int _heard;
    readonly int _warm;

    /// <param name="rate">The sample rate.</param>
    /// <param name="limitDb">How far the effect may move the loudness before the follower takes over (0: held to the input).</param>
    /// <param name="rangeDb">The most the follower turns the output up or down.</param>
    /// <param name="seconds">Time constant of the power averages; the gain follows at half of it.</param>
    public LoudnessFollower(int rate, float limitDb = 0, float rangeDb = 12, double seconds = 0.4)
    {
        // Power ratios (output over input) the effect may reach by itself, and the follower's own range as gains.
        _below = Math.Pow(10, -limitDb / 10);
        _above = Math.Pow(10, limitDb / 10);
        _lowest = Math.Pow(10, -rangeDb / 20);
        _highest = Math.Pow(10, rangeDb / 20);
        _warm = (int)(0.2 * rate / Block);
        _powerGlide = 1 - Math.Exp(-Block / (seconds * rate));
        _gainGlide = 1 - Math.Exp(-Block / (seconds / 2 * rate));
        var (shelf, high) = KWeighting(rate / (double)Every);
        (_sb0, _sb1, _sb2, _sa1, _sa2) = (V(shelf[0]), V(shelf[1]), V(shelf[2]), V(shelf[3]), V(shelf[4]));
        (_ha1, _ha2) = (V(high[3]), V(high[4]));
    }

    static Vector128<float> V(double v) => Vector128.Create((float)v);

    /// <summary>The gain the follower applies now, in dB.</summary>
    public double GainDb => 20 * Math.Log10(_gain);

    /// <summary>
    /// The K-weighting's two biquads at <paramref name="rate"/> (b0 b1 b2 a1 a2, a0 = 1): the head's high shelf and
    /// the high-pass, from their analogue prototypes; at 48 kHz they are the standard's own coefficients.
    /// </summary>
    public static (double[] shelf, double[] high) KWeighting(double rate)
    {
        const double shelfHz = 1681.974450955533, shelfDb = 3.999843853973347, shelfQ = 0.7071752369554196;
        const double highHz = 38.13547087602444, highQ = 0.5003270373238773;
        var k = Math.Tan(Math.PI * shelfHz / rate);
        var vh = Math.Pow(10, shelfDb / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / shelfQ + k * k;
        var shelf = new[] { (vh + vb * k / shelfQ + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / shelfQ + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / shelfQ + k * k) / a0 };
        k = Math.Tan(Math.PI * highHz / rate);
        a0 = 1 + k / highQ + k * k;
        var high = new[] { 1.0, -2.0, 1.0, 2 * (k * k - 1) / a0, (1 - k / highQ + k * k) / a0 };
        return (shelf, high);
    }

    /// <summary>
    /// Copies the input frames the next <see cref="Process"/> of <paramref name="frames"/> frames measures (every
    /// fourth), and only those, from <paramref name="from"/> to the same places of <paramref name="to"/>: an effect
    /// that works in place keeps what the follower needs of its input before overwriting it.
    /// </summary>
    public unsafe void Keep(float* from, float* to, int frames)
    {
        for (var f = (Every - _phase % Every) % Every; f < frames; f += Every) *(double*)(to + 2 * f) = *(double*)(from + 2 * f);
    }

    /// <summary>
    /// Measures <paramref name="frames"/> interleaved stereo frames of the effect's input (only every fourth frame
    /// is read: see <see cref="Keep"/>) and of its output, then applies the gain to the output in place.
    /// </summary>
    public unsafe void Process(float* input, float* output, int frames)
    {
        while (frames > 0)
        {
            var n = Math.Min(frames, Block - _phase);
            Detect(input, output, n);
            Apply(output, n);
            _phase += n;
            if (_phase == Block)
            {
                _phase = 0;
                Learn();
            }
            input += 2 * n;
            output += 2 * n;
            frames -= n;
        }
    }

    /// <summary>Forgets the music and the gain: the next sound starts at the effect's own make-up.</summary>
    public void Reset()
    {
        _x1 = _x2 = _y1 = _y2 = _z1 = _z2 = _sum = Vector128<float>.Zero;
        _in = _out = 0;
        _phase = 0;
        _heard = 0;
        _gain = 1;
        _from = _to = 1;
    }

    unsafe void Detect(float* input, float* output, int n)
    {
        // Locals, so the loop keeps its state in registers.
        Vector128<float> x1 = _x1, x2 = _x2, y1 = _y1, y2 = _y2, z1 = _z1, z2 = _z2, sum = _sum;
        Vector128<float> b0 = _sb0, b1 = _sb1, b2 = _sb2, na1 = -_sa1, a2 = _sa2, nh1 = -_ha1, h2 = _ha2, two = Vector128.Create(2f);
        // Every fourth frame of the follower's count.
        for (var f = (Every - _phase % Every) % Every; f < n; f += Every)
        {
            // Both stereo pairs at once, as the bits of two doubles.
            var x = Vector128.Create(*(double*)(input + 2 * f), *(double*)(output + 2 * f)).AsSingle();
            // Direct form: each output depends on the last through one multiply-add.
            var y = Mad(na1, y1, b0 * x + b1 * x1 + b2 * x2 - a2 * y2);
            var z = Mad(nh1, z1, y - two * y1 + y2 - h2 * z2);
            (x2, x1, y2, y1, z2, z1) = (x1, x, y1, y, z1, z);
            sum = Mad(z, z, sum);
        }
        (_x1, _x2, _y1, _y2, _z1, _z2, _sum) = (x1, x2, y1, y2, z1, z2, sum);
    }

    unsafe void Apply(float* output, int n)
    {
        if (_from != 1 || _to != 1) Simd.Ramp(output, n, _from, (_to - _from) / Block, _phase);
    }

    void Learn()
    {
        var s = _sum;
        _sum = Vector128<float>.Zero;
        _from = _to;
        double heardIn = (double)s[0] + s[1], heardOut = (double)s[2] + s[3];
        if (heardIn < Gate * Block / Every) return;
        // From silence the averages rise together, so their ratio is right from the start; it only steadies with time.
        _in += _powerGlide * (heardIn - _in);
        _out += _powerGlide * (heardOut - _out);
        if (++_heard > _warm && _out > 0)
        {
            // How much louder the effect makes it; the gain takes back the part past the limit.
            var louder = _out / _in;
            var target = louder > _above ? Math.Sqrt(_above / louder) : louder < _below ? Math.Sqrt(_below / louder) : 1;
            target = Math.Clamp(target, _lowest, _highest);
            // Within a twentieth of a dB the gain stays put: a steady sound keeps a steady gain.
            if (Math.Abs(target - _gain) > Steady * _gain) _gain += _gainGlide * (target - _gain);
        }
        _to = (float)_gain;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Mad(Vector128<float> a, Vector128<float> b, Vector128<float> c) =>
        System.Runtime.Intrinsics.X86.Fma.IsSupported ? System.Runtime.Intrinsics.X86.Fma.MultiplyAdd(a, b, c) : a * b + c;
}
