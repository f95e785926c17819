namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// Feedback flanger: v[n] = x[n - M(n)] + fb v[n - M(n)], y = (x + v) / 2 scaled so the comb peaks stay at
/// 0 dB, M(n) = M0 + D depth (1 - cos(2 pi rate n / fs)) / 2 with linear interpolation.
/// M0 = 1 ms, D = 9 ms (10 ms at most); at 20 Hz the read pointer still never runs backwards.
/// </summary>
public sealed class Flanger : IGroupProcessor
{
    /// <summary>Controls: sweep depth (0 to 1) and sweep rate in Hz.</summary>
    public const int Depth = 0, Rate = 1;

    readonly int _sampleRate;
    readonly float[] _lineL, _lineR;
    readonly int _mask;
    int _write;
    Oscillator _lfo;
    float _depth, _depthTarget;
    readonly float _depthCoeff;
    float _feedback;
    float _scale;

    public Flanger(int sampleRate)
    {
        _sampleRate = sampleRate;
        MinDelay = (float)(sampleRate / 1000.0);
        SweepDelay = (float)(sampleRate * 9 / 1000.0);
        var size = 1;
        while (size < MinDelay + SweepDelay + 4) size <<= 1;
        _lineL = new float[size];
        _lineR = new float[size];
        _mask = size - 1;
        _depthCoeff = 1f - MathF.Exp(-1f / (0.01f * sampleRate)); // ~10 ms glide
        _lfo.Reset();
        Feedback = 0.5f;
        _depth = _depthTarget = 1f;
        _lfo.SetRate(0.1f, sampleRate);
    }

    /// <summary>Delay at the top of the sweep's trough, in samples.</summary>
    public float MinDelay { get; }

    /// <summary>Delay range covered at depth 1, in samples.</summary>
    public float SweepDelay { get; }

    /// <summary>Feedback gain; the output is scaled by the comb's peak gain so it never grows.</summary>
    public float Feedback
    {
        get => _feedback;
        set
        {
            _feedback = Math.Clamp(value, 0f, 0.95f);
            _scale = 1f / ((1f + 1f / (1f - _feedback)) / 2f);
        }
    }

    public int TailFrames => (int)((MinDelay + SweepDelay) * 40) + _sampleRate / 10;

    public void SetParameter(int control, float value)
    {
        if (control == Depth) _depthTarget = value;
        else if (control == Rate) _lfo.SetRate(value, _sampleRate);
    }

    public void Reset()
    {
        Array.Clear(_lineL);
        Array.Clear(_lineR);
        _depth = _depthTarget;
    }

    public void Process(float[] stereo, int frames)
    {
        var lineL = _lineL;
        var lineR = _lineR;
        var mask = _mask;
        var fb = _feedback;
        var half = 0.5f * _scale;
        var w = _write;
        for (var f = 0; f < frames; f++)
        {
            _depth += (_depthTarget - _depth) * _depthCoeff;
            var m = MinDelay + SweepDelay * _depth * (float)(1 - _lfo.Cos) * 0.5f;
            _lfo.Advance();
            var mi = (int)m;
            var frac = m - mi;
            var r0 = (w - mi) & mask;
            var r1 = (r0 - 1) & mask;
            var i = f * 2;
            var xl = stereo[i];
            var xr = stereo[i + 1];
            var vl = lineL[r0] + (lineL[r1] - lineL[r0]) * frac;
            var vr = lineR[r0] + (lineR[r1] - lineR[r0]) * frac;
            lineL[w] = Flush(xl + fb * vl);
            lineR[w] = Flush(xr + fb * vr);
            stereo[i] = (xl + vl) * half;
            stereo[i + 1] = (xr + vr) * half;
            w = (w + 1) & mask;
        }
        _write = w;
    }

    static float Flush(float v) => MathF.Abs(v) < 1e-20f ? 0f : v;
}
