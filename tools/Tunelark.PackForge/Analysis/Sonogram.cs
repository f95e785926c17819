using Tunelark.PackForge.Pictures;

namespace Tunelark.PackForge.Analysis;

/// <summary>Sonogram strips, one per signal, stacked in one picture for checking by eye.</summary>
internal static class Sonogram
{
    const int Height = 160;
    const int N = 2048;
    const double LowHz = 30, HighHz = 18000;

    /// <summary>
    /// Each row: time left to right over the whole signal, log frequency bottom (30 Hz) to top (18 kHz),
    /// level from -80 dB (dark) to the loudest cell of the whole sheet (bright); a thin grey line marks 60, 250, 2k
    /// and 6 kHz.
    /// </summary>
    public static byte[] Png(IReadOnlyList<Signal> rows, int width = 1000)
    {
        var cells = rows.Select(r => Cells(r, width)).ToArray();
        double top = cells.Max(c => c.Cast<double>().Max());
        var sheet = new Canvas(width, Height * rows.Count + 4 * (rows.Count - 1));
        for (int r = 0; r < rows.Count; r++)
        {
            int y0 = r * (Height + 4);
            for (int x = 0; x < width; x++)
                for (int y = 0; y < Height; y++)
                {
                    double db = 10 * Math.Log10(cells[r][x, y] / top + 1e-12);
                    double v = Math.Clamp((db + 80) / 80, 0, 1);
                    sheet.Set(x, y0 + y, Rgba.Hsl(260 - 220 * v, 0.9, 0.04 + 0.56 * v));
                }
            foreach (var edge in Measures.BandEdges.Skip(1).SkipLast(1))
            {
                int y = RowOf(edge);
                for (int x = 0; x < width; x += 3) sheet.Set(x, y0 + y, new Rgba(0.7, 0.7, 0.7));
            }
        }
        return sheet.ToPng();
    }

    static int RowOf(double hz) => (int)Math.Round((Height - 1) * (1 - Math.Log(hz / LowHz) / Math.Log(HighHz / LowHz)));

    /// <summary>Power per (column, row): the largest power of the FFT bins whose frequency falls in the row.</summary>
    static double[,] Cells(Signal s, int width)
    {
        var mono = s.Mono();
        var window = Fft.Hann(N);
        var re = new double[N];
        var im = new double[N];
        var cells = new double[width, Height];
        double binHz = Signal.Rate / (double)N;
        for (int x = 0; x < width; x++)
        {
            int start = (int)((long)x * mono.Length / width) - N / 2;
            Fft.Frame(mono, start, window, re, im);
            for (int y = 0; y < Height; y++)
            {
                double hzTop = LowHz * Math.Pow(HighHz / LowHz, (Height - y) / (double)Height);
                double hzBottom = LowHz * Math.Pow(HighHz / LowHz, (Height - 1 - y) / (double)Height);
                int k0 = (int)Math.Floor(hzBottom / binHz), k1 = Math.Max(k0, (int)Math.Ceiling(hzTop / binHz));
                double p = 0;
                for (int k = Math.Max(1, k0); k <= Math.Min(N / 2 - 1, k1); k++) p = Math.Max(p, re[k] * re[k] + im[k] * im[k]);
                cells[x, y] = p;
            }
        }
        return cells;
    }
}
