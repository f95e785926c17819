using Tunelark.PackForge.Analysis;

namespace Tunelark.PackForge.Tests.Analysis;

/// <summary>Test signals whose measures are known: sines, saws, bursts and silence.</summary>
internal static class Synthetic
{
    public const int Rate = Signal.Rate;

    public static Signal Silence(double seconds) => new(new float[(int)(seconds * Rate)], new float[(int)(seconds * Rate)]);

    /// <summary>A sum of sines (Hz, amplitude) on both channels, or the left one only.</summary>
    public static Signal Sines(double seconds, IEnumerable<(double Hz, double Amp)> tones, bool leftOnly = false)
    {
        var s = Silence(seconds);
        var list = tones.ToArray();
        for (int i = 0; i < s.Frames; i++)
        {
            double v = 0;
            foreach (var (hz, amp) in list) v += amp * Math.Sin(2 * Math.PI * hz * i / Rate);
            s.L[i] = (float)v;
            if (!leftOnly) s.R[i] = (float)v;
        }
        return s;
    }

    public static Signal Sine(double seconds, double hz, double dbfs) => Sines(seconds, new[] { (hz, Math.Pow(10, dbfs / 20)) });

    /// <summary>A band-limited saw: every harmonic below 12 kHz at 1/n.</summary>
    public static Signal Saw(double seconds, double hz, double amp = 0.3) =>
        Sines(seconds, Enumerable.Range(1, (int)(12000 / hz)).Select(n => (n * hz, amp / n)));

    public static double Hz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Pieces played one after the other.</summary>
    public static Signal Concat(params Signal[] parts) =>
        new(parts.SelectMany(p => p.L).ToArray(), parts.SelectMany(p => p.R).ToArray());

    /// <summary>Decaying 200 Hz hits with 1 ms attacks at the given frames in a loop of <paramref name="frames"/>.</summary>
    public static Signal Hits(int frames, IEnumerable<double> at, double hz = 200, double decay = 0.08)
    {
        var s = new Signal(new float[frames], new float[frames]);
        foreach (var start in at)
        {
            int i0 = (int)Math.Ceiling(start);
            for (int i = i0; i < i0 + (int)(decay * 6 * Rate); i++)
            {
                double t = (i - start) / Rate;
                double env = Math.Min(1, t / 0.001) * Math.Exp(-t / decay);
                int j = i % frames;
                float v = (float)(0.5 * env * Math.Sin(2 * Math.PI * hz * t));
                s.L[j] += v;
                s.R[j] += v;
            }
        }
        return s;
    }
}
