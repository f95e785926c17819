using System.Globalization;
using System.Text;
using Tunelark.PackForge.Analysis;
using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.EffectMeter;

/// <summary>
/// Test tones through the engine's distortion: a 5 kHz sine at -12 dBFS at five drives, its harmonics against
/// everything else in the band (aliases, images, noise), with a spectrum picture of the worst; and the total
/// harmonic distortion of a -6 dBFS 100 Hz sine as the drive rises.
/// </summary>
internal static class DistortionTones
{
    const int Rate = Timeline.Rate;
    const int N = 1 << 16;

    /// <summary>The five drives: the pad's distortion level at 20 %, 40 %, 60 %, 80 % and 100 % of its width.</summary>
    static readonly float[] Levels = { 0.05f, 0.25f, 0.45f, 0.65f, 0.85f };

    public static string Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var sb = new StringBuilder();
        sb.AppendLine("5 kHz sine at -12 dBFS: harmonics over everything else, in dB (0 to 24 kHz; 20 Hz to 20 kHz); the strongest other components");
        sb.AppendLine();
        sb.AppendLine("| level | drive | 0-24 kHz | 20 Hz-20 kHz | strongest others (kHz: dB against the fundamental) |");
        sb.AppendLine("|---|---|---|---|---|");
        var worst = (ratio: double.MaxValue, level: 0f, spectrum: Array.Empty<double>());
        foreach (var level in Levels)
        {
            var power = Spectrum(Through(level, 5000, 0.25f, 3 * Rate, N));
            var full = HarmonicsOverRest(power, 5000, 0, 24000);
            var audible = HarmonicsOverRest(power, 5000, 20, 20000);
            var others = Others(power, 5000);
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {level:0.00} | {20 * Math.Log10(Distortion.DriveFor(level)):+0} dB | {full:0.0} | {audible:0.0} | {others} |");
            if (full < worst.ratio) worst = (full, level, power);
        }
        var picture = Path.Combine(outDir, "distortion-5k-worst.png");
        PowerPicture.Write(picture, worst.spectrum, 5000);
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Worst at level {worst.level:0.00}: spectrum in {picture} (0 to 24 kHz across, 0 to -160 dB against the fundamental down; harmonics marked green)");
        sb.AppendLine();
        sb.AppendLine("Total harmonic distortion of a 100 Hz sine at -6 dBFS (harmonics up to 20 kHz)");
        sb.AppendLine();
        sb.AppendLine("| level | THD |");
        sb.AppendLine("|---|---|");
        for (var l = 0; l <= 20; l++)
        {
            var level = l / 20f;
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {level:0.00} | {100 * Thd(Through(level, 100, 0.5f, 3 * Rate, Rate), 100):0.00} % |");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The left channel of a stereo sine through a fresh distortion at <paramref name="level"/>, after
    /// <paramref name="settle"/> frames of the same sine have let every glide and follower settle.
    /// </summary>
    public static float[] Through(float level, double hz, float amplitude, int settle, int frames)
    {
        var d = new Distortion(Rate);
        d.SetParameter(Distortion.Level, level);
        const int block = 512;
        var buffer = new float[block * 2];
        var left = new float[frames];
        var n = 0L;
        for (var done = -settle; done < frames; done += block)
        {
            for (var i = 0; i < block; i++, n++) buffer[2 * i] = buffer[2 * i + 1] = amplitude * (float)Math.Sin(2 * Math.PI * hz * n / Rate);
            d.Process(buffer, block);
            for (var i = 0; i < block; i++)
                if (done + i >= 0 && done + i < frames) left[done + i] = buffer[2 * i];
        }
        return left;
    }

    /// <summary>Power per FFT bin of a Blackman-Harris-windowed stretch (side lobes 92 dB down).</summary>
    static double[] Spectrum(float[] x)
    {
        var w = Fft.BlackmanHarris(N);
        var re = new double[N];
        var im = new double[N];
        Fft.Frame(x, 0, w, re, im);
        var p = new double[N / 2];
        for (var k = 0; k < N / 2; k++) p[k] = re[k] * re[k] + im[k] * im[k];
        return p;
    }

    const double BinHz = (double)Rate / N;
    const int Lobe = 6; // bins either side of a component that hold its window's main lobe

    static bool NearHarmonic(int k, double f0, int bins = Lobe) =>
        Enumerable.Range(1, (int)(Rate / 2 / f0)).Any(h => Math.Abs(k - h * f0 / BinHz) <= bins);

    /// <summary>Power of the harmonics of <paramref name="f0"/> in the band over the power of everything else there, in dB.</summary>
    static double HarmonicsOverRest(double[] p, double f0, double lowHz, double highHz)
    {
        double harmonics = 0, rest = 0;
        for (var k = Math.Max(Lobe + 1, (int)(lowHz / BinHz)); k < p.Length && k * BinHz <= highHz; k++)
        {
            if (NearHarmonic(k, f0)) harmonics += p[k];
            else rest += p[k];
        }
        return 10 * Math.Log10(harmonics / Math.Max(rest, 1e-300));
    }

    /// <summary>The three strongest components that are not harmonics, against the fundamental.</summary>
    static string Others(double[] p, double f0)
    {
        var fundamental = Enumerable.Range((int)(f0 / BinHz) - Lobe, 2 * Lobe + 1).Max(k => p[k]);
        var peaks = new List<(int k, double v)>();
        for (var k = Lobe + 1; k < p.Length - 1; k++)
            if (!NearHarmonic(k, f0, 4 * Lobe) && p[k] >= p[k - 1] && p[k] > p[k + 1]) peaks.Add((k, p[k]));
        var top = new List<(int k, double v)>();
        foreach (var q in peaks.OrderByDescending(q => q.v))
        {
            if (top.Any(t => Math.Abs(t.k - q.k) <= 4 * Lobe)) continue;
            top.Add(q);
            if (top.Count == 3) break;
        }
        return string.Join(", ", top.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.k * BinHz / 1000:0.0}: {10 * Math.Log10(t.v / fundamental):0}")));
    }

    /// <summary>Total harmonic distortion over whole periods (<paramref name="x"/> a whole number of them), harmonics to 20 kHz.</summary>
    public static double Thd(float[] x, double f0)
    {
        double Amp(double f)
        {
            // Goertzel at an exact bin: the stretch holds a whole number of periods of every harmonic.
            var c = 2 * Math.Cos(2 * Math.PI * f / Rate);
            double s1 = 0, s2 = 0;
            foreach (var v in x)
            {
                var s0 = v + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            return Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2);
        }
        var fundamental = Amp(f0);
        double sum = 0;
        for (var h = 2; h * f0 <= 20000; h++) sum += Math.Pow(Amp(h * f0), 2);
        return Math.Sqrt(sum) / fundamental;
    }
}
