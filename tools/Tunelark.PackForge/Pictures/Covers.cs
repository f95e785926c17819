/*
 * Draws the square cover picture of a pack. Draw lays a gradient over the whole canvas, derives
 * three accent colours from the pack's hue and passes them with the canvas to one motif method,
 * which paints on top. The motif takes its variation from the rng it is given, in the order of its
 * calls, so adding or reordering rng calls changes the picture that a seed gives.
 */
using Tunelark.PackForge.Music;
using static Tunelark.PackForge.Pictures.Shapes;

namespace Tunelark.PackForge.Pictures;

/// <summary>Pack covers: flat geometric art in the pack's hue, one motif per genre, details from the seed.</summary>
internal static class Covers
{
    public const int Size = 384;

    public static Canvas Draw(PackDef pack, Rng rng)
    {
        var k = new Canvas(Size, Size);
        double h = pack.CoverHue;
        var top = Rgba.Hsl(h, 0.55, 0.22);
        var bottom = Rgba.Hsl(h + 35, 0.6, 0.1);
        // The weight grows along the diagonal from the top left to the bottom right corner; the
        // centre gives (192 + 192) / 768 = 0.5.
        k.Fill(RoundRect(Size / 2.0, Size / 2.0, Size, Size, 0), (x, y) => Rgba.Lerp(top, bottom, (x + y) / (2.0 * Size)));
        var a = Rgba.Hsl(h, 0.85, 0.62);
        var b = Rgba.Hsl(h + 40, 0.9, 0.7);
        var c = Rgba.Hsl(h - 30, 0.8, 0.5);
        // The remainder folds larger style numbers back onto the motifs: 7 gives 1 and draws
        // Rings, while 5 and any negative remainder fall to Waves.
        switch (pack.CoverStyle % 6)
        {
            case 0: Sun(k, rng, a, b, c); break;
            case 1: Rings(k, rng, a, b, c); break;
            case 2: Dots(k, rng, a, b); break;
            case 3: Burst(k, rng, a, c); break;
            case 4: Diamonds(k, rng, a, b, c); break;
            default: Waves(k, rng, a, b, c); break;
        }
        return k;
    }

    static void Sun(Canvas k, Rng rng, Rgba a, Rgba b, Rgba c)
    {
        double cx = 192 + rng.Range(-30, 30);
        var sun = Circle(cx, 170, 112);
        // Five slits, 22 pixels apart and growing from 4 to 16 pixels high, are subtracted from
        // the disc, so the background shows through.
        var cuts = Union(Enumerable.Range(0, 5).Select(i => RoundRect(cx, 196 + i * 22, 260, 4 + i * 3, 0)).ToArray());
        // 58 is the top of the disc (170 - 112) and 224 its diameter, so the colour runs from b at
        // the top to a at the bottom.
        k.Fill(Subtract(sun, cuts), (x, y) => Rgba.Lerp(b, a, (y - 58) / 224));
        for (int i = 0; i < 6; i++)
        {
            double y = 300 + i * 14 * (1 + i * 0.15);
            k.Fill(Line(0, y, Size, y, 3), c.WithAlpha(0.7 - i * 0.08));
        }
    }

    static void Rings(Canvas k, Rng rng, Rgba a, Rgba b, Rgba c)
    {
        double cx = 150 + rng.Range(0, 60), cy = 200 + rng.Range(-20, 20);
        k.Fill(Circle(cx, cy, 150), c.Shade(-0.6));
        for (int i = 0; i < 9; i++) k.Fill(Ring(cx, cy, 40 + i * 12, 3), c.Shade(-0.3).WithAlpha(0.8));
        k.Fill(Circle(cx, cy, 38), a);
        k.Fill(Circle(cx, cy, 6), c.Shade(-0.7));
        k.Fill(Arc(cx, cy, 168, 14, -0.6, 0.9), b);
        k.Fill(Circle(300, 84, 26 + rng.Range(0, 10)), b.WithAlpha(0.9));
    }

    static void Dots(Canvas k, Rng rng, Rgba a, Rgba b)
    {
        double phase = rng.Range(0, Math.PI * 2);
        for (int i = 0; i < 7; i++)
            for (int j = 0; j < 7; j++)
            {
                double x = 42 + i * 50, y = 42 + j * 50;
                // The bracket stays within 0..1, so radii stay within 6..21 and dots 50 pixels
                // apart cannot touch.
                double r = 6 + 15 * (0.5 + 0.5 * Math.Sin(phase + i * 0.7 + j * 0.45));
                k.Fill(Circle(x, y, r), Rgba.Lerp(a, b, j / 6.0));
            }
    }

    static void Burst(Canvas k, Rng rng, Rgba a, Rgba c)
    {
        double cx = 192, cy = 192;
        int rays = 18 + rng.Next(0, 6);
        for (int i = 0; i < rays; i++)
        {
            double t = i * 2 * Math.PI / rays;
            k.Fill(Line(cx + 60 * Math.Cos(t), cy + 60 * Math.Sin(t), cx + 260 * Math.Cos(t), cy + 260 * Math.Sin(t), 6), c.WithAlpha(0.55));
        }
        k.Fill(RoundRect(cx, cy, 120, 120, 6), a);
        k.Fill(RoundRect(cx, cy, 56, 56, 4), c.Shade(-0.6));
    }

    static void Diamonds(Canvas k, Rng rng, Rgba a, Rgba b, Rgba c)
    {
        for (int i = 0; i < 4; i++)
        {
            // Half heights shrink 150, 118, 86, 54, so painting from large to small leaves a band
            // of each diamond visible.
            double s = 150 - i * 32, cy = 200 - i * 6 + rng.Range(-4, 4);
            var d = Polygon((192, cy - s), (192 + s * 0.8, cy), (192, cy + s), (192 - s * 0.8, cy));
            k.Fill(Round(d, 4), Rgba.Lerp(c.Shade(-0.4), b, i / 3.0));
        }
        for (int i = 0; i < 5; i++)
            k.Fill(Circle(rng.Range(40, 344), rng.Range(40, 344), rng.Range(3, 7)), a.WithAlpha(0.8));
    }

    static void Waves(Canvas k, Rng rng, Rgba a, Rgba b, Rgba c)
    {
        for (int w = 0; w < 5; w++)
        {
            double y0 = 110 + w * 44, amp = 22 + rng.Range(0, 14);
            var parts = new List<Sdf>();
            for (int i = 0; i < 12; i++)
            {
                double x0 = -10 + i * 34, x1 = x0 + 34;
                double ya = y0 + (i % 2 == 0 ? -amp : amp), yb = y0 + (i % 2 == 0 ? amp : -amp);
                // Each segment starts at the height where the one before it ended, which makes an
                // unbroken zigzag from x = -10 to 398, past both sides.
                parts.Add(Line(x0, ya, x1, yb, 9));
            }
            // One fill of the union keeps the see-through colour even; separate fills would blend
            // twice where segments meet.
            k.Fill(Union(parts.ToArray()), Rgba.Lerp(a, b, w / 4.0).WithAlpha(0.95 - w * 0.1));
        }
        k.Fill(Circle(300, 70, 28), c);
    }
}
