using Tunelark.PackForge.Audio;

namespace Tunelark.PackForge.Synth;

/// <summary>A stereo effect processed one frame at a time; the frame index lets modulation follow the loop.</summary>
internal interface IStereoEffect
{
    void Process(int frame, ref float l, ref float r);
}

internal static class LoopFx
{
    /// <summary>
    /// Runs an effect over the loop as if it had already been playing: one warm-up cycle fills the tails,
    /// the second cycle is kept, so echoes and reverb that run past the end sound at the start.
    /// </summary>
    public static void Apply(StereoBuffer buf, IStereoEffect fx)
    {
        for (int i = 0; i < buf.Frames; i++)
        {
            float l = buf.L[i], r = buf.R[i];
            fx.Process(i, ref l, ref r);
        }
        for (int i = 0; i < buf.Frames; i++)
        {
            float l = buf.L[i], r = buf.R[i];
            fx.Process(i, ref l, ref r);
            buf.L[i] = l;
            buf.R[i] = r;
        }
    }
}

/// <summary>Schroeder-Moorer reverb (parallel damped combs into series all-passes), stereo by spread delays.</summary>
internal sealed class Reverb : IStereoEffect
{
    static readonly int[] CombTuning = { 1557, 1617, 1491, 1422, 1277, 1356, 1188, 1116 };
    static readonly int[] AllpassTuning = { 556, 441, 341, 225 };
    const int Spread = 23;

    readonly float[][] _combL, _combR, _apL, _apR;
    readonly int[] _ciL, _ciR, _aiL, _aiR;
    readonly float[] _stL, _stR;
    readonly float _feedback, _damp, _wet, _dry;
    readonly OnePole[] _preLp = new OnePole[2];

    public Reverb(double size = 0.8, double damp = 0.35, double wet = 0.25, double dry = 1.0, double scale = 1.0)
    {
        _feedback = (float)(0.7 + 0.28 * size);
        _damp = (float)damp;
        _wet = (float)wet;
        _dry = (float)dry;
        int nc = CombTuning.Length, na = AllpassTuning.Length;
        _combL = new float[nc][]; _combR = new float[nc][];
        _apL = new float[na][]; _apR = new float[na][];
        _ciL = new int[nc]; _ciR = new int[nc]; _aiL = new int[na]; _aiR = new int[na];
        _stL = new float[nc]; _stR = new float[nc];
        double k = 48000.0 / 44100.0 * scale;
        for (int i = 0; i < nc; i++)
        {
            _combL[i] = new float[(int)(CombTuning[i] * k)];
            _combR[i] = new float[(int)((CombTuning[i] + Spread) * k)];
        }
        for (int i = 0; i < na; i++)
        {
            _apL[i] = new float[(int)(AllpassTuning[i] * k)];
            _apR[i] = new float[(int)((AllpassTuning[i] + Spread) * k)];
        }
        _preLp[0].Set(6000);
        _preLp[1].Set(6000);
    }

    public void Process(int frame, ref float l, ref float r)
    {
        float input = (float)(_preLp[0].Lp((l + r) * 0.5)) * 0.03f;
        float outL = 0, outR = 0;
        for (int i = 0; i < _combL.Length; i++)
        {
            outL += Comb(_combL[i], ref _ciL[i], ref _stL[i], input);
            outR += Comb(_combR[i], ref _ciR[i], ref _stR[i], input);
        }
        for (int i = 0; i < _apL.Length; i++)
        {
            outL = Allpass(_apL[i], ref _aiL[i], outL);
            outR = Allpass(_apR[i], ref _aiR[i], outR);
        }
        l = l * _dry + outL * _wet;
        r = r * _dry + outR * _wet;
    }

    float Comb(float[] buf, ref int idx, ref float store, float input)
    {
        float y = buf[idx];
        store = y * (1 - _damp) + store * _damp;
        buf[idx] = input + store * _feedback;
        if (++idx >= buf.Length) idx = 0;
        return y;
    }

    static float Allpass(float[] buf, ref int idx, float input)
    {
        float b = buf[idx];
        float y = -input + b;
        buf[idx] = input + b * 0.5f;
        if (++idx >= buf.Length) idx = 0;
        return y;
    }
}

/// <summary>Ping-pong echo with a darkening feedback path; the delay is a whole number of frames.</summary>
internal sealed class PingPong : IStereoEffect
{
    readonly float[] _l, _r;
    int _i;
    readonly float _fb, _wet;
    OnePole _lpL, _lpR;

    public PingPong(int delayFrames, double feedback = 0.4, double wet = 0.3, double toneHz = 4500)
    {
        _l = new float[delayFrames];
        _r = new float[delayFrames];
        _fb = (float)feedback;
        _wet = (float)wet;
        _lpL.Set(toneHz);
        _lpR.Set(toneHz);
    }

    public void Process(int frame, ref float l, ref float r)
    {
        float dl = _l[_i], dr = _r[_i];
        // The left echo feeds the right line and back, so repeats bounce across.
        _l[_i] = (float)_lpL.Lp((l + r) * 0.5f + dr * _fb);
        _r[_i] = (float)_lpR.Lp(dl * _fb);
        if (++_i >= _l.Length) _i = 0;
        l += dl * _wet;
        r += dr * _wet;
    }
}

/// <summary>
/// Ducks the signal under each kick the way the board's sidechain does: the dip starts 4 ms before the hit, is at
/// its deepest on it, holds 25 ms and comes back exponentially over its release; the deepest dip wins.
/// </summary>
internal sealed class Sidechain : IStereoEffect
{
    const int Lead = 192, Hold = 1200;

    /// <summary>The gain of every frame.</summary>
    public readonly float[] Gains;

    /// <summary>Keyed by hits at <paramref name="triggers"/> (frames; round a loop of <paramref name="frames"/> when it wraps).</summary>
    public Sidechain(int frames, IReadOnlyList<long> triggers, double depth = 0.6, double releaseSeconds = 0.16, bool wrap = true)
    {
        Gains = new float[frames];
        double release = releaseSeconds * 48000.0;
        var duck = new double[frames];
        int span = (int)Math.Min(frames, Lead + Hold + release * 14);
        foreach (var t in triggers)
            for (int k = -Lead; k < span; k++)
            {
                double d = depth * (k < 0 ? 1 + k / (double)Lead : k <= Hold ? 1 : Math.Exp(-(k - Hold) / release));
                long at = t + k;
                if (wrap) at = ((at % frames) + frames) % frames;
                else if (at < 0 || at >= frames) continue;
                duck[at] = Math.Max(duck[at], d);
            }
        for (int i = 0; i < frames; i++) Gains[i] = (float)(1 - duck[i]);
    }

    public void Process(int frame, ref float l, ref float r)
    {
        float g = Gains[frame];
        l *= g;
        r *= g;
    }
}

/// <summary>
/// Widens without losing anything in mono: a delayed copy of the mid, high-passed, is added to the side only, so
/// the sum of the channels is the signal as it was while the two sides differ.
/// </summary>
internal sealed class Widen : IStereoEffect
{
    readonly float[] _line;
    int _i;
    readonly float _amount;
    Svf _hp;

    public Widen(double amount = 0.5, double delayMs = 11, double fromHz = 300)
    {
        _line = new float[Math.Max(1, (int)(delayMs * 48))];
        _amount = (float)amount;
        _hp.Set(fromHz, 0.7);
    }

    public void Process(int frame, ref float l, ref float r)
    {
        float mid = 0.5f * (l + r);
        float late = _line[_i];
        _line[_i] = (float)_hp.Hp(mid);
        if (++_i >= _line.Length) _i = 0;
        float side = 0.5f * (l - r) + _amount * late;
        l = mid + side;
        r = mid - side;
    }
}

/// <summary>Low-pass whose cutoff sweeps with a sine over a whole number of cycles per loop.</summary>
internal sealed class FilterSweep : IStereoEffect
{
    readonly int _frames;
    readonly double _low, _high, _cycles, _q;
    Svf _l, _r;

    public FilterSweep(int loopFrames, double lowHz, double highHz, int cyclesPerLoop, double q = 0.9)
    {
        _frames = loopFrames;
        _low = lowHz;
        _high = highHz;
        _cycles = cyclesPerLoop;
        _q = q;
    }

    public void Process(int frame, ref float l, ref float r)
    {
        if ((frame & 15) == 0)
        {
            double k = 0.5 - 0.5 * Math.Cos(2 * Math.PI * _cycles * frame / _frames);
            double hz = _low * Math.Pow(_high / _low, k);
            _l.Set(hz, _q);
            _r.Set(hz, _q);
        }
        l = (float)_l.Lp(l);
        r = (float)_r.Lp(r);
    }
}

/// <summary>Warm tape colour: gentle saturation and a soft top.</summary>
internal sealed class Tape : IStereoEffect
{
    readonly double _drive;
    OnePole _l, _r;

    public Tape(double drive = 1.4, double toneHz = 9000)
    {
        _drive = drive;
        _l.Set(toneHz);
        _r.Set(toneHz);
    }

    public void Process(int frame, ref float l, ref float r)
    {
        l = (float)Osc.Sat(_l.Lp(l), _drive);
        r = (float)Osc.Sat(_r.Lp(r), _drive);
    }
}
