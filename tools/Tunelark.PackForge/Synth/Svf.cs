namespace Tunelark.PackForge.Synth;

/// <summary>
/// Topology-preserving state-variable filter: low, band and high pass from one structure,
/// stable under fast cutoff sweeps.
/// </summary>
internal struct Svf
{
    double _ic1, _ic2, _a1, _a2, _a3, _k;
    public double Low, Band, High;

    public void Set(double cutoffHz, double q)
    {
        double fc = Math.Clamp(cutoffHz, 10.0, 0.49 * 48000.0 * 0.98);
        double g = Math.Tan(Math.PI * fc / 48000.0);
        _k = 1.0 / Math.Max(q, 0.05);
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(double x)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }

    public double Lp(double x) { Process(x); return Low; }
    public double Bp(double x) { Process(x); return Band; }
    public double Hp(double x) { Process(x); return High; }
}

/// <summary>One-pole low pass, for gentle tone shaping and smoothing.</summary>
internal struct OnePole
{
    double _y, _a;

    public void Set(double cutoffHz) => _a = 1.0 - Math.Exp(-2 * Math.PI * cutoffHz / 48000.0);

    public double Lp(double x) => _y += _a * (x - _y);

    public double Hp(double x) => x - Lp(x);
}
