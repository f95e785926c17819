/*
 * Draws a stylised instrument for a device name in a given colour. Draw makes the canvas, picks
 * one painter by name and returns the finished picture; the painters share nothing but the canvas
 * and colour passed to them. Each works from back to front, since a later Fill covers what lies
 * under it, so the order of calls is part of the picture. Tones come from Shade, where a positive
 * amount moves towards white and a negative one towards black.
 */
using static Tunelark.PackForge.Pictures.Shapes;

namespace Tunelark.PackForge.Pictures;

/// <summary>
/// The device pictures: one stylised instrument per device type, drawn in the device's colour
/// with lighter and darker tones of it. 360 pixels square (the tile shows them at a sixth).
/// </summary>
internal static class DevicePictures
{
    /// <summary>
    /// The painters use fixed coordinates around the centre at 180, so changing this number alone
    /// would crop or pad the pictures rather than scale them.
    /// </summary>
    public const int Size = 360;

    /// <summary>The colours of the loop classification, by colour name: the app's own table.</summary>
    public static readonly IReadOnlyDictionary<string, Rgba> Colours =
        Utils.DeviceColors.Values.ToDictionary(c => c.Key, c => Rgba.Bytes(c.Value.R, c.Value.G, c.Value.B));

    /// <summary>Each device type's two colour names, as the classification pairs them.</summary>
    public static readonly (string Device, string Colour)[] Pairs =
    {
        ("drum", "violet"), ("drum", "yellow"),
        ("sampler", "blue"), ("sampler", "yellow_light"),
        ("loop", "green_light"), ("loop", "red"),
        ("pad", "green"), ("pad", "pink"),
        ("dj", "green_mint"), ("dj", "orange"),
        ("synth", "blue_light"), ("synth", "red_light"),
    };

    public static Canvas Draw(string device, Rgba c)
    {
        // A new canvas starts with zero alpha, so whatever a painter leaves untouched stays
        // transparent in the PNG.
        var k = new Canvas(Size, Size);
        switch (device)
        {
            case "drum": Drum(k, c); break;
            case "sampler": Microphone(k, c); break;
            case "loop": Loop(k, c); break;
            case "pad": PadGrid(k, c); break;
            case "dj": Turntable(k, c); break;
            case "synth": Keyboard(k, c); break;
            // Names must match a case exactly, capitals included; null also ends up here.
            default: throw new ArgumentException("unknown device " + device);
        }
        return k;
    }

    static void Drum(Canvas k, Rgba c)
    {
        var dark = c.Shade(-0.45);
        // Sticks behind the drum.
        k.Fill(Line(92, 52, 204, 168, 16), c.Shade(0.55));
        k.Fill(Line(268, 52, 156, 168, 16), c.Shade(0.55));
        k.Fill(Circle(92, 52, 14), c.Shade(0.75));
        k.Fill(Circle(268, 52, 14), c.Shade(0.75));
        // Shell, with lugs.
        var shell = Union(RoundRect(180, 238, 236, 124, 22), Ellipse(180, 298, 118, 34));
        k.Fill(shell, c);
        for (int i = 0; i < 5; i++)
        {
            double x = 100 + i * 40;
            k.Fill(RoundRect(x, 250, 10, 92, 5), dark.WithAlpha(0.55));
        }
        k.Fill(RoundRect(180, 203, 236, 12, 6), c.Shade(0.25));
        // Head.
        k.Fill(Ellipse(180, 176, 118, 36), c.Shade(0.6));
        k.Fill(Outline(Ellipse(180, 176, 118, 36), 8), c.Shade(-0.15));
    }

    static void Microphone(Canvas k, Rgba c)
    {
        var dark = c.Shade(-0.45);
        // Stand: a cradle, a stem and a foot.
        k.Fill(Arc(180, 150, 96, 16, 0.15, Math.PI - 0.15), c.Shade(-0.2));
        k.Fill(Line(180, 246, 180, 302, 18), c.Shade(-0.2));
        k.Fill(RoundRect(180, 308, 140, 18, 9), c.Shade(-0.2));
        // Head with grille lines.
        var head = RoundRect(180, 128, 124, 196, 62);
        k.Fill(head, c);
        for (int i = 0; i < 6; i++)
        {
            double y = 60 + i * 22;
            // The bars are 140 wide and the head 124, so Intersect trims them to its curved
            // outline.
            k.Fill(Intersect(head, RoundRect(180, y, 140, 7, 3.5)), dark.WithAlpha(0.5));
        }
        k.Fill(RoundRect(180, 196, 124, 14, 0), c.Shade(0.3));
        k.Fill(RoundRect(150, 92, 14, 70, 7), c.Shade(0.55).WithAlpha(0.8));
    }

    static void Loop(Canvas k, Rgba c)
    {
        // Two arrows chasing each other round a circle.
        double r = 118, w = 30;
        // The arcs stop short of each other, leaving gaps of 0.24 pi, about 89 pixels at radius
        // 118. That is room for the 40-pixel arrowheads placed at each arc's end.
        k.Fill(Arc(180, 180, r, w, Math.PI * 0.12, Math.PI * 0.88), c);
        k.Fill(Arc(180, 180, r, w, Math.PI * 1.12, Math.PI * 1.88), c);
        Arrow(k, 180, 180, r, Math.PI * 0.88, c);
        Arrow(k, 180, 180, r, Math.PI * 1.88, c);
        // A waveform inside.
        double[] heights = { 30, 64, 96, 54, 80, 40, 22 };
        for (int i = 0; i < heights.Length; i++)
            k.Fill(RoundRect(120 + i * 20, 180, 11, heights[i], 5.5), c.Shade(0.5));
    }

    static void Arrow(Canvas k, double cx, double cy, double r, double a, Rgba c)
    {
        // The arrow's base is centred on the circle at angle a and its tip lies 40 pixels along
        // the tangent. At a = pi / 2 the base centre is the bottom of the circle and the tangent
        // is (-1, 0), so the tip points left. The base reaches 36 to either side, wider than the
        // 30-pixel stroke.
        double px = cx + r * Math.Cos(a), py = cy + r * Math.Sin(a);
        double tx = -Math.Sin(a), ty = Math.Cos(a); // direction of travel (clockwise on screen)
        double nx = Math.Cos(a), ny = Math.Sin(a);
        var tri = Polygon((px + tx * 40, py + ty * 40), (px + nx * 36, py + ny * 36), (px - nx * 36, py - ny * 36));
        k.Fill(Round(tri, 3), c);
    }

    static void PadGrid(Canvas k, Rgba c)
    {
        k.Fill(RoundRect(180, 180, 300, 300, 44), c.Shade(-0.55));
        k.Fill(Outline(RoundRect(180, 180, 300, 300, 44), 8), c.Shade(-0.2));
        bool[] lit = { true, false, true, false, true, false, false, true, true };
        for (int i = 0; i < 9; i++)
        {
            double x = 96 + (i % 3) * 84, y = 96 + (i / 3) * 84;
            // The glow also tints the pad's own area, so it has to come before the pad is filled.
            // Pads are 84 apart and 68 wide, and the 14-pixel glow fades out inside the 16-pixel
            // gap.
            if (lit[i]) k.Glow(RoundRect(x, y, 68, 68, 14), c.WithAlpha(0.45), 14);
            k.Fill(RoundRect(x, y, 68, 68, 14), lit[i] ? c.Shade(0.2) : c.Shade(-0.25));
        }
    }

    static void Turntable(Canvas k, Rgba c)
    {
        var dark = c.Shade(-0.6);
        k.Fill(RoundRect(180, 180, 320, 300, 36), c.Shade(-0.3));
        k.Fill(Circle(158, 188, 118), dark);
        for (int i = 0; i < 4; i++)
            k.Fill(Ring(158, 188, 62 + i * 14, 3), c.Shade(-0.35));
        k.Fill(Circle(158, 188, 40), c);
        k.Fill(Circle(158, 188, 8), dark);
        // Tone arm.
        k.Fill(Circle(292, 72, 20), c.Shade(0.4));
        k.Fill(Line(292, 72, 292, 190, 10), c.Shade(0.5));
        // The arm ends about 92 pixels from the platter's centre, among the grooves at 62 to 104.
        k.Fill(Line(292, 190, 236, 236, 10), c.Shade(0.5));
        k.Fill(Round(Polygon((222, 232), (238, 216), (254, 232), (238, 250)), 2), c.Shade(0.7));
        k.Fill(RoundRect(296, 290, 22, 40, 6), c);
    }

    static void Keyboard(Canvas k, Rgba c)
    {
        k.Fill(RoundRect(180, 196, 328, 220, 30), c.Shade(-0.35));
        // Knobs.
        for (int i = 0; i < 4; i++)
        {
            double x = 84 + i * 64;
            k.Fill(Circle(x, 128, 20), c);
            // -pi / 2 points straight up, and the four knobs turn evenly around it by -1.05,
            // -0.35, 0.35 and 1.05 radians.
            double a = -Math.PI / 2 + (i - 1.5) * 0.7;
            k.Fill(Line(x, 128, x + 13 * Math.Cos(a), 128 + 13 * Math.Sin(a), 6), c.Shade(-0.6));
        }
        k.Fill(RoundRect(312, 128, 24, 40, 6), c.Shade(0.4));
        // White keys, then black keys over them.
        const int white = 7;
        // 272.0 forces a fractional width, about 38.86; integer division would give 38 and leave
        // the row short.
        double left = 44, w = 272.0 / white;
        for (int i = 0; i < white; i++)
            k.Fill(RoundRect(left + w * i + w / 2, 238, w - 6, 108, 7), c.Shade(0.7));
        // Black key i sits on the boundary after white key i. Skipping 2 and 6 gives the piano's
        // groups of two and three.
        foreach (var i in new[] { 0, 1, 3, 4, 5 })
            k.Fill(RoundRect(left + w * (i + 1), 214, w * 0.56, 62, 5), c.Shade(-0.55));
    }
}
