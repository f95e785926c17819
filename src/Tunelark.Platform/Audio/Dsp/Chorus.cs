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
    readonly float[] _lineL, _lineR;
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
        _lineL = new float[size];
        _lineR = new float[size];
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
        Array.Clear(_lineL);
        Array.Clear(_lineR);
        _depth = _depthTarget;
        _w1 = _t1;
        _w2 = _t2;
        _w3 = _t3;
    }

    public void Process(float[] stereo, int frames)
    {
        var lineL = _lineL;
        var lineR = _lineR;
        var mask = _mask;
        var g = _glide;
        var w = _write;
        float b0 = _base[0], b1 = _base[1], b2 = _base[2];
        for (var f = 0; f < frames; f++)
        {
            _depth += (_depthTarget - _depth) * g;
            _w1 += (_t1 - _w1) * g;
            _w2 += (_t2 - _w2) * g;
            _w3 += (_t3 - _w3) * g;
            var s = _lfo.Sin;
            var c = _lfo.Cos;
            _lfo.Advance();
            var m0 = (float)s;
            var m1 = (float)(s * C1 + c * S1);
            var m2 = (float)(s * C2 + c * S2);
            var i = f * 2;
            var xl = stereo[i];
            var xr = stereo[i + 1];
            lineL[w] = xl;
            lineR[w] = xr;
            var yl = Dry * xl;
            var yr = Dry * xr;
            Tap(lineL, lineR, w, mask, b0 * (1f + _depth * m0), _w1, ref yl, ref yr);
            Tap(lineL, lineR, w, mask, b1 * (1f + _depth * m1), _w2, ref yl, ref yr);
            Tap(lineL, lineR, w, mask, b2 * (1f + _depth * m2), _w3, ref yl, ref yr);
            stereo[i] = yl;
            stereo[i + 1] = yr;
            w = (w + 1) & mask;
        }
        _write = w;
    }

    static void Tap(float[] lineL, float[] lineR, int w, int mask, float d, float gain, ref float yl, ref float yr)
    {
        var di = (int)d;
        var frac = d - di;
        var r0 = (w - di) & mask;
        var r1 = (r0 - 1) & mask;
        yl += gain * (lineL[r0] + (lineL[r1] - lineL[r0]) * frac);
        yr += gain * (lineR[r0] + (lineR[r1] - lineR[r0]) * frac);
    }
}
