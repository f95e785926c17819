using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Synth;

/// <summary>RBJ cookbook biquad in transposed direct form II, coefficients and state in double.</summary>
internal struct Biquad
{
    double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    static Biquad Norm(double b0, double b1, double b2, double a0, double a1, double a2) =>
        new() { _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = a1 / a0, _a2 = a2 / a0 };

    public static Biquad HighPass(double hz, double q = 0.7071)
    {
        double w = 2 * Math.PI * hz / 48000, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return Norm((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public static Biquad LowPass(double hz, double q = 0.7071)
    {
        double w = 2 * Math.PI * hz / 48000, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return Norm((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    /// <summary>High shelf of slope 1: <paramref name="db"/> above <paramref name="hz"/>, half of it at the corner.</summary>
    public static Biquad HighShelf(double hz, double db)
    {
        double a = Math.Pow(10, db / 40), w = 2 * Math.PI * hz / 48000, c = Math.Cos(w);
        double alpha = Math.Sin(w) / 2 * Math.Sqrt(2), sa = 2 * Math.Sqrt(a) * alpha;
        return Norm(a * ((a + 1) + (a - 1) * c + sa), -2 * a * ((a - 1) + (a + 1) * c), a * ((a + 1) + (a - 1) * c - sa),
            (a + 1) - (a - 1) * c + sa, 2 * ((a - 1) - (a + 1) * c), (a + 1) - (a - 1) * c - sa);
    }

    public static Biquad Peak(double hz, double db, double q)
    {
        double a = Math.Pow(10, db / 40), w = 2 * Math.PI * hz / 48000, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return Norm(1 + alpha * a, -2 * c, 1 - alpha * a, 1 + alpha / a, -2 * c, 1 - alpha / a);
    }

    public double Run(double x)
    {
        double y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>
/// The mix chain every loop of a role goes through: filters on both channels, then the side signal high-passed so
/// that everything under it is mono.
/// </summary>
internal sealed class RoleChain : IStereoEffect
{
    public const double MonoBelowHz = 150;

    readonly Biquad[] _l, _r;
    Biquad _side = Biquad.HighPass(MonoBelowHz), _side2 = Biquad.HighPass(MonoBelowHz);

    public RoleChain(params Biquad[] stages)
    {
        _l = stages.ToArray();
        _r = stages.ToArray();
    }

    /// <summary>
    /// Each role keeps to its own part of the spectrum. Harmony and pads: out of the bass's and kick's way under
    /// 170 Hz, thinned where the mud and the box live (350 and 800 Hz) so the voices come through, and a lift above
    /// 3.5 kHz; leads: a gentler high-pass and a dip at 500 Hz; voices: the low mids thinned and a presence peak;
    /// the bass: its upper mids (where a voice sits) pulled back; drums: only the mono low end.
    /// </summary>
    public static RoleChain For(Role role) => role switch
    {
        Role.Harmony => new(Biquad.HighPass(170), Biquad.HighPass(170), Biquad.Peak(350, -3, 0.8), Biquad.Peak(800, -2, 1.0),
            Biquad.HighShelf(3500, 3)),
        Role.Lead => new(Biquad.HighPass(130), Biquad.Peak(500, -2, 0.9), Biquad.HighShelf(4000, 2)),
        Role.Vocal => new(Biquad.HighPass(150), Biquad.Peak(300, -3, 0.9), Biquad.Peak(3000, 2.5, 0.9)),
        Role.Bass => new(Biquad.Peak(900, -4, 0.8), Biquad.LowPass(3000)),
        _ => new(),
    };

    public void Process(int frame, ref float l, ref float r)
    {
        double x = l, y = r;
        for (int i = 0; i < _l.Length; i++)
        {
            x = _l[i].Run(x);
            y = _r[i].Run(y);
        }
        double m = 0.5 * (x + y), s = _side2.Run(_side.Run(0.5 * (x - y)));
        l = (float)(m + s);
        r = (float)(m - s);
    }
}
