namespace Tunelark.PackForge.Synth;

/// <summary>Band-limited oscillators (PolyBLEP) and small wave helpers.</summary>
internal static class Osc
{
    public const double Rate = 48000.0;

    public static double Hz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0.0;
    }

    /// <summary>Saw from a phase in [0,1) and its per-sample increment.</summary>
    public static double Saw(double phase, double dt) => 2.0 * phase - 1.0 - Blep(phase, dt);

    /// <summary>Pulse of the given width from a phase in [0,1).</summary>
    public static double Pulse(double phase, double dt, double width = 0.5)
    {
        double v = phase < width ? 1.0 : -1.0;
        v += Blep(phase, dt);
        double p2 = phase - width;
        if (p2 < 0) p2 += 1.0;
        v -= Blep(p2, dt);
        return v;
    }

    public static double Tri(double phase) => 1.0 - 4.0 * Math.Abs(phase - 0.5);

    public static double Sin(double phase) => Math.Sin(2 * Math.PI * phase);

    public static double Wrap(double phase) => phase - Math.Floor(phase);

    /// <summary>Soft clip that keeps small signals linear.</summary>
    public static double Sat(double x, double drive) => Math.Tanh(x * drive) / Math.Tanh(drive);
}

/// <summary>Envelope shapes as functions of time, so a voice can be rendered sample by sample without state.</summary>
internal static class Env
{
    /// <summary>Attack, exponential decay to sustain, exponential release after the gate length.</summary>
    public static double Adsr(double t, double gate, double a, double d, double s, double r)
    {
        double Level(double tt)
        {
            if (tt < a) return tt / a;
            return s + (1 - s) * Math.Exp(-(tt - a) / Math.Max(d, 1e-4));
        }
        if (t < gate) return Level(t);
        return Level(gate) * Math.Exp(-(t - gate) / Math.Max(r, 1e-4));
    }

    /// <summary>How long an Adsr voice needs to ring out to silence (about -70 dB).</summary>
    public static double Length(double gate, double r) => gate + r * 8.0;

    /// <summary>Fast attack, exponential decay.</summary>
    public static double Perc(double t, double attack, double decay) =>
        t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
}
