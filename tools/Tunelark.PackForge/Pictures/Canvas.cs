using StbImageWriteSharp;

namespace Tunelark.PackForge.Pictures;

/// <summary>A colour with straight (not premultiplied) alpha, components 0..1.</summary>
internal readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    public static Rgba Bytes(int r, int g, int b, double a = 1) => new(r / 255.0, g / 255.0, b / 255.0, a);

    public static readonly Rgba White = new(1, 1, 1);

    public Rgba WithAlpha(double a) => this with { A = a };

    /// <summary>Towards white (t > 0) or black (t < 0).</summary>
    public Rgba Shade(double t) => t >= 0
        ? new Rgba(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A)
        : new Rgba(R * (1 + t), G * (1 + t), B * (1 + t), A);

    public static Rgba Lerp(Rgba a, Rgba b, double t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>From hue (degrees), saturation and lightness.</summary>
    public static Rgba Hsl(double h, double s, double l)
    {
        h = ((h % 360) + 360) % 360 / 360.0;
        double q = l < 0.5 ? l * (1 + s) : l + s - l * s, p = 2 * l - q;
        double Ch(double t)
        {
            t = t < 0 ? t + 1 : t > 1 ? t - 1 : t;
            return t < 1 / 6.0 ? p + (q - p) * 6 * t : t < 0.5 ? q : t < 2 / 3.0 ? p + (q - p) * (2 / 3.0 - t) * 6 : p;
        }
        return new Rgba(Ch(h + 1 / 3.0), Ch(h), Ch(h - 1 / 3.0));
    }
}

/// <summary>
/// A picture drawn from signed-distance shapes: each pixel's coverage comes from its distance to the edge,
/// which gives smooth anti-aliased edges at any size.
/// </summary>
internal sealed class Canvas
{
    public readonly int Width, Height;
    // Premultiplied colour, so "over" composition is one line.
    readonly double[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new double[width * height * 4];
    }

    /// <summary>Fills a shape (distance in pixels, negative inside) with a colour that may vary per pixel.</summary>
    public void Fill(Sdf shape, Func<double, double, Rgba> paint, double feather = 1.0)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                double px = x + 0.5, py = y + 0.5;
                double d = shape(px, py);
                double cov = Math.Clamp(0.5 - d / feather, 0, 1);
                if (cov <= 0) continue;
                Over(x, y, paint(px, py), cov);
            }
    }

    public void Fill(Sdf shape, Rgba colour, double feather = 1.0) => Fill(shape, (_, _) => colour, feather);

    /// <summary>A soft glow or shadow: coverage falls off over <paramref name="radius"/> pixels outside the shape.</summary>
    public void Glow(Sdf shape, Rgba colour, double radius)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                double d = shape(x + 0.5, y + 0.5);
                if (d >= radius) continue;
                double k = d <= 0 ? 1 : 1 - d / radius;
                Over(x, y, colour, k * k * colour.A);
            }
    }

    public void Set(int x, int y, Rgba c)
    {
        int i = (y * Width + x) * 4;
        _px[i] = c.R * c.A;
        _px[i + 1] = c.G * c.A;
        _px[i + 2] = c.B * c.A;
        _px[i + 3] = c.A;
    }

    void Over(int x, int y, Rgba c, double coverage)
    {
        double a = Math.Clamp(c.A * coverage, 0, 1);
        int i = (y * Width + x) * 4;
        _px[i] = c.R * a + _px[i] * (1 - a);
        _px[i + 1] = c.G * a + _px[i + 1] * (1 - a);
        _px[i + 2] = c.B * a + _px[i + 2] * (1 - a);
        _px[i + 3] = a + _px[i + 3] * (1 - a);
    }

    /// <summary>Draws another canvas scaled down by a whole factor (box filter) at a pixel offset.</summary>
    public void Draw(Canvas src, int ox, int oy, int factor)
    {
        for (int y = 0; y < src.Height / factor; y++)
            for (int x = 0; x < src.Width / factor; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < factor; j++)
                    for (int i = 0; i < factor; i++)
                    {
                        int s = ((y * factor + j) * src.Width + x * factor + i) * 4;
                        r += src._px[s]; g += src._px[s + 1]; b += src._px[s + 2]; a += src._px[s + 3];
                    }
                int n = factor * factor, tx = ox + x, ty = oy + y;
                if (tx < 0 || ty < 0 || tx >= Width || ty >= Height) continue;
                int d = (ty * Width + tx) * 4;
                double sa = a / n;
                _px[d] = r / n + _px[d] * (1 - sa);
                _px[d + 1] = g / n + _px[d + 1] * (1 - sa);
                _px[d + 2] = b / n + _px[d + 2] * (1 - sa);
                _px[d + 3] = sa + _px[d + 3] * (1 - sa);
            }
    }

    public byte[] ToPng()
    {
        var bytes = new byte[Width * Height * 4];
        for (int p = 0; p < Width * Height; p++)
        {
            double a = _px[p * 4 + 3];
            for (int ch = 0; ch < 3; ch++)
            {
                double v = a > 0 ? _px[p * 4 + ch] / a : 0;
                bytes[p * 4 + ch] = (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
            }
            bytes[p * 4 + 3] = (byte)Math.Round(Math.Clamp(a, 0, 1) * 255);
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(bytes, Width, Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
