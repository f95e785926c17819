/*
 * Renders every loop of one pack, logs its peak and RMS, and stacks the spectrograms in a single
 * PNG, one 96-pixel strip per loop in pack order. Magnitude measures one frequency at one
 * position, and is called once for each pixel.
 */
using Tunelark.PackForge.Audio;
using Tunelark.PackForge.Pictures;

namespace Tunelark.PackForge;

/// <summary>Pictures of a pack's loops (one spectrogram strip each) and their levels, for checking by eye.</summary>
internal static class Analysis
{
    public static void Spectrograms(string file, ulong seed, int packIndex, Action<string> log)
    {
        var pack = Forge.Packs()[packIndex];
        var loops = new StereoBuffer[pack.Loops.Count];
        // Each iteration writes only its own slot, so the array needs no lock.
        Parallel.For(0, loops.Length, i => loops[i] = Forge.RenderLoop(pack, i, seed));
        const int w = 800, h = 96;
        var sheet = new Canvas(w, h * loops.Length);
        for (int li = 0; li < loops.Length; li++)
        {
            var b = loops[li];
            log($"{pack.Loops[li].Name,-14} peak {b.Peak():0.000} rms {b.Rms():0.000}");
            int hop = b.Frames / w;
            const int n = 1024;
            for (int x = 0; x < w; x++)
            {
                for (int y = 0; y < h; y++)
                {
                    // Log frequency axis 40 Hz .. 16 kHz.
                    double f = 40 * Math.Pow(400, (h - 1 - y) / (double)(h - 1));
                    // The small offset keeps silence from reaching log of zero; -70 dB and below
                    // map to 0, and 0 dB and above to 1.
                    double db = 20 * Math.Log10(Magnitude(b, x * hop, n, f) + 1e-9);
                    double v = Math.Clamp((db + 70) / 70, 0, 1);
                    sheet.Set(x, li * h + y, Rgba.Hsl(260 - 220 * v, 0.9, 0.05 + 0.55 * v));
                }
            }
        }
        File.WriteAllBytes(file, sheet.ToPng());
    }

    /// <summary>
    /// Correlates a Hann-windowed mono mix with one sine and cosine, taking 48000 samples per
    /// second. The window averages one half and a sine's correlation another, so the factor 4 / n
    /// brings a full-scale sine back to about 1.
    /// </summary>
    static double Magnitude(StereoBuffer b, int start, int n, double hz)
    {
        double re = 0, im = 0;
        double w = 2 * Math.PI * hz / 48000;
        for (int i = 0; i < n; i++)
        {
            // Wraps past the end, so the last columns read on into the loop's start.
            int j = (start + i) % b.Frames;
            double s = (b.L[j] + b.R[j]) * 0.5 * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
            re += s * Math.Cos(w * i);
            im -= s * Math.Sin(w * i);
        }
        return Math.Sqrt(re * re + im * im) / n * 4;
    }
}
