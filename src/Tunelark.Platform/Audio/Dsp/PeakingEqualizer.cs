namespace Tunelark.Platform.Audio.Dsp;

/// <summary>
/// One-band peaking equaliser (the RBJ cookbook biquad) in double precision. The linear band gain G is the
/// peak gain, so A = sqrt(G). The centre is kept below 0.45 of the sample rate. Parameter moves glide in
/// steps of 32 samples of the filter's own count (coefficients recomputed there), so sweeps do not zipper
/// and the output does not depend on buffer boundaries.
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

    public PeakingEqualizer(int sampleRate)
    {
        _sampleRate = sampleRate;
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

    public void Reset()
    {
        _z1L = _z2L = _z1R = _z2R = 0;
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

    void Compute() => (_b0, _b1, _b2, _a1, _a2) = Coefficients(_f, _bw, _g, _sampleRate);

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

    public void Process(float[] stereo, int frames)
    {
        var f = 0;
        while (f < frames)
        {
            if (_phase == 0)
            {
                FlushDenormals();
                if (GlideStep()) Compute();
            }
            var n = Math.Min(frames - f, Step - _phase);
            Run(stereo, f, n);
            f += n;
            _phase = (_phase + n) % Step;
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
        double b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2;
        double z1L = _z1L, z2L = _z2L, z1R = _z1R, z2R = _z2R;
        var end = (start + frames) * 2;
        for (var i = start * 2; i < end; i += 2)
        {
            double xl = s[i], xr = s[i + 1];
            var yl = b0 * xl + z1L;
            z1L = b1 * xl - a1 * yl + z2L;
            z2L = b2 * xl - a2 * yl;
            var yr = b0 * xr + z1R;
            z1R = b1 * xr - a1 * yr + z2R;
            z2R = b2 * xr - a2 * yr;
            s[i] = (float)yl;
            s[i + 1] = (float)yr;
        }
        _z1L = z1L;
        _z2L = z2L;
        _z1R = z1R;
        _z2R = z2R;
    }
}
