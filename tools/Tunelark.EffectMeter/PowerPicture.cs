/*
 * Turns an array of power values into a PNG through a plain RGBA byte buffer. Write works like a
 * painter: background first, then grid lines and their numbers, harmonic ticks, and last the
 * trace, so later layers cover earlier ones. Fill is the one routine that touches pixels, and
 * Digits builds its characters from Fill's small rectangles.
 */
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.EffectMeter;

/// <summary>
/// A power spectrum drawn for checking by eye: 0 to 24 kHz across with a line every 2 kHz (labelled every 4), 0 to
/// -160 dB against the fundamental down with a line every 20 dB (labelled), the harmonics' places marked green.
/// </summary>
internal static class PowerPicture
{
    const int Width = 1200, Height = 560, Left = 60, Top = 20, PlotW = 1120, PlotH = 480;

    public static void Write(string path, double[] power, double f0)
    {
        var px = new byte[Width * Height * 4];
        Fill(px, 0, 0, Width, Height, (16, 16, 20));
        // The bins are taken to split 0 to 24 kHz evenly, so 32768 of them are about 0.73 Hz
        // apart.
        var binHz = 24000.0 / power.Length;
        // The largest bin, wherever it lies, becomes the 0 dB line.
        var top = power.Max();
        for (var db = 0; db <= 160; db += 20)
        {
            // 480 pixels over 160 dB is 3 pixels per dB, so -20 dB lies 60 pixels below the top.
            var y = Top + db * PlotH / 160;
            Fill(px, Left, y, PlotW, 1, (60, 60, 70));
            Digits.Draw(px, Width, Left - 8, y - 3, (-db).ToString(System.Globalization.CultureInfo.InvariantCulture), (170, 170, 180), rightAligned: true);
        }
        for (var khz = 0; khz <= 24; khz += 2)
        {
            var x = Left + khz * PlotW / 24;
            Fill(px, x, Top, 1, PlotH, (60, 60, 70));
            if (khz % 4 == 0) Digits.Draw(px, Width, x - 6, Top + PlotH + 8, khz + "k", (170, 170, 180), rightAligned: false);
        }
        for (var h = 1; h * f0 < 24000; h++) Fill(px, Left + (int)(h * f0 / 24000 * PlotW), Top, 2, 10, (60, 200, 90));
        int? last = null;
        for (var x = 0; x < PlotW; x++)
        {
            // The largest bin under each column, so no narrow component falls between pixels.
            int k0 = (int)(x * 24000.0 / PlotW / binHz), k1 = Math.Max(k0 + 1, (int)((x + 1) * 24000.0 / PlotW / binHz));
            var v = 0.0;
            for (var k = k0; k < k1 && k < power.Length; k++) v = Math.Max(v, power[k]);
            // The small addend keeps the logarithm finite: an empty bin gives -300 dB, which the
            // clamp below puts on the bottom row.
            var db = 10 * Math.Log10(v / top + 1e-30);
            var y = Top + (int)Math.Clamp(-db * PlotH / 160, 0, PlotH - 1);
            var from = last ?? y;
            // A vertical run from the previous column's height to this one keeps the trace
            // unbroken on steep slopes; the extra 1 draws a pixel when both are equal.
            Fill(px, Left + x, Math.Min(from, y), 1, Math.Abs(from - y) + 1, (240, 200, 80));
            last = y;
        }
        PngFile.Write(path, new PicturePixels(Width, Height, px));
    }

    /// <summary>
    /// Clips the rectangle to the picture, so callers may pass one that hangs over an edge.
    /// </summary>
    static void Fill(byte[] px, int x0, int y0, int w, int h, (byte r, byte g, byte b) c)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                var i = 4 * (y * Width + x);
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.r, c.g, c.b, 255);
            }
    }

    /// <summary>A 3 x 5 pixel font, drawn twice the size, for the axis numbers.</summary>
    static class Digits
    {
        /// <summary>
        /// Fifteen cells per character, row by row from the top left, three to a row. A character
        /// without an entry throws in Draw.
        /// </summary>
        static readonly Dictionary<char, string> Glyphs = new()
        {
            ['0'] = "111101101101111", ['1'] = "010110010010111", ['2'] = "111001111100111", ['3'] = "111001111001111",
            ['4'] = "101101111001001", ['5'] = "111100111001111", ['6'] = "111100111101111", ['7'] = "111001001001001",
            ['8'] = "111101111101111", ['9'] = "111101111001111", ['-'] = "000000111000000", ['k'] = "100101110101101",
        };

        public static void Draw(byte[] px, int width, int x, int y, string text, (byte, byte, byte) c, bool rightAligned)
        {
            // Each character advances 8 pixels, 6 of glyph and 2 of gap, so "-160" starts 32
            // pixels left of x.
            if (rightAligned) x -= text.Length * 8;
            foreach (var ch in text)
            {
                var g = Glyphs[ch];
                // Cell 7, for example, is column 1 of row 2, drawn 2 pixels right and 4 down.
                for (var i = 0; i < 15; i++)
                    if (g[i] == '1') Fill(px, x + i % 3 * 2, y + i / 3 * 2, 2, 2, c);
                x += 8;
            }
        }
    }
}
