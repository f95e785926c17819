/*
 * Draws the interface icons by name. Draw picks the drawing, and One makes a transparent canvas,
 * runs the drawing on it and returns it. Apart from the Background icon the shapes use only white
 * at varying alpha, so a tint can colour them; this is why gaps inside a shape are cut out and not
 * painted darker.
 */
using static Tunelark.PackForge.Pictures.Shapes;

namespace Tunelark.PackForge.Pictures;

/// <summary>White interface icons on transparent ground, 128 pixels square unless noted; the screens tint them.</summary>
internal static class Icons
{
    public const int Size = 128;
    static readonly Rgba W = Rgba.White;

    /// <summary>
    /// PictureSet draws the icons listed here, so a new icon needs both an entry and a case in
    /// Draw; an entry without a case throws when it is drawn.
    /// </summary>
    public static readonly string[] Names =
    {
        "Help", "Swipe", "Record", "RecordStop", "TabCollection", "TabRecords", "TabMore",
        "Play", "Pause", "More", "Delete", "Cross", "TremoloCross", "PadGrid", "PointerMarker", "Restart", "Background",
    };

    public static Canvas Draw(string name) => name switch
    {
        "Help" => Help(),
        "Swipe" => Swipe(),
        "Record" => One(k => { k.Fill(Ring(64, 64, 50, 7), W); k.Fill(Circle(64, 64, 32), W); }),
        "RecordStop" => One(k => { k.Fill(Ring(64, 64, 50, 7), W); k.Fill(RoundRect(64, 64, 50, 50, 10), W); }),
        "TabCollection" => One(k =>
        {
            foreach (var (x, y) in new[] { (40, 40), (88, 40), (40, 88), (88, 88) })
                k.Fill(RoundRect(x, y, 40, 40, 10), W);
        }),
        "TabRecords" => One(k =>
        {
            double[] h = { 34, 70, 100, 58, 84, 40 };
            for (int i = 0; i < h.Length; i++) k.Fill(RoundRect(24 + i * 16, 64, 9, h[i], 4.5), W);
        }),
        "TabMore" => One(k => { foreach (var x in new[] { 28, 64, 100 }) k.Fill(Circle(x, 64, 11), W); }),
        "Play" => One(k => k.Fill(Round(Polygon((44, 30), (44, 98), (100, 64)), 6), W)),
        "Pause" => One(k => { k.Fill(RoundRect(46, 64, 20, 68, 6), W); k.Fill(RoundRect(82, 64, 20, 68, 6), W); }),
        "More" => One(k => { foreach (var y in new[] { 30, 64, 98 }) k.Fill(Circle(64, y, 10), W); }),
        "Delete" => Delete(),
        "Cross" => Cross(),
        "TremoloCross" => TremoloCross(),
        "PadGrid" => Grid(),
        "PointerMarker" => Pointer(),
        "Restart" => Restart(),
        "Background" => Backdrop(),
        _ => throw new ArgumentException("unknown icon " + name),
    };

    /// <summary>
    /// Coordinates inside the drawing are pixels of this size and nothing is rescaled, so a
    /// different size means different coordinates too.
    /// </summary>
    static Canvas One(Action<Canvas> draw, int size = Size)
    {
        var k = new Canvas(size, size);
        draw(k);
        return k;
    }

    static Canvas Help() => One(k =>
    {
        k.Fill(Ring(64, 64, 54, 7), W);
        // The hook runs clockwise from the left (pi) over the top to 0.35 pi past the right side,
        // at about (72, 65).
        k.Fill(Arc(64, 50, 17, 11, Math.PI * 1.0, Math.PI * 2.35), W);
        // The start point repeats the arc's radius and end angle, so these have to change together
        // or the stem comes loose from the hook.
        k.Fill(Line(64 + 17 * Math.Cos(Math.PI * 2.35), 50 + 17 * Math.Sin(Math.PI * 2.35), 64, 76, 11), W);
        k.Fill(Circle(64, 94, 7), W);
    });

    static Canvas Swipe() => One(k =>
    {
        k.Fill(Line(34, 50, 64, 80, 11), W);
        k.Fill(Line(64, 80, 94, 50, 11), W);
        k.Fill(RoundRect(64, 28, 60, 9, 4.5), W.WithAlpha(0.6));
    });

    static Canvas Delete() => One(k =>
    {
        k.Fill(RoundRect(64, 32, 76, 9, 4.5), W);
        // The smaller rectangle cuts the handle open, and the lid bar above covers its lower edge.
        k.Fill(Subtract(RoundRect(64, 22, 28, 18, 6), RoundRect(64, 25, 14, 10, 3)), W);
        var body = Round(Polygon((36, 42), (92, 42), (86, 106), (42, 106)), 4);
        k.Fill(Subtract(body, Union(RoundRect(52, 74, 7, 40, 3.5), RoundRect(64, 74, 7, 40, 3.5), RoundRect(76, 74, 7, 40, 3.5))), W);
    });

    static Canvas Cross() => One(k =>
    {
        k.Fill(Ring(64, 64, 36, 6), W);
        // The four hairs cross the ring and stop 30 pixels from the centre, which keeps the middle
        // dot free.
        k.Fill(Line(64, 6, 64, 34, 6), W);
        k.Fill(Line(64, 94, 64, 122, 6), W);
        k.Fill(Line(6, 64, 34, 64, 6), W);
        k.Fill(Line(94, 64, 122, 64, 6), W);
        k.Fill(Circle(64, 64, 7), W);
    });

    static Canvas TremoloCross() => One(k =>
    {
        k.Fill(Ring(64, 64, 50, 6), W);
        var wave = new List<Sdf>();
        for (int i = 0; i < 24; i++)
        {
            double x0 = 26 + i * 76 / 24.0, x1 = 26 + (i + 1) * 76 / 24.0;
            // Two full waves (4 pi) fit the 76 pixel width, sampled by 24 short lines. The minus
            // sign makes the wave rise first, since y points down: at x = 35.5 the sine is 1 and y
            // is 46.
            double y0 = 64 - 18 * Math.Sin((x0 - 26) / 76 * 4 * Math.PI), y1 = 64 - 18 * Math.Sin((x1 - 26) / 76 * 4 * Math.PI);
            wave.Add(Line(x0, y0, x1, y1, 7));
        }
        k.Fill(Union(wave.ToArray()), W);
    });

    /// <summary>The effect pad's grid: a rounded frame cut into quarters, 256 pixels square, faint.</summary>
    static Canvas Grid() => One(k =>
    {
        var line = W.WithAlpha(0.35);
        k.Fill(Outline(RoundRect(128, 128, 248, 248, 24), 3), W.WithAlpha(0.5));
        for (int i = 1; i < 4; i++)
        {
            // The frame spans 4 to 252, so steps of 62 put the lines at 66, 128 and 190 and give
            // four equal cells each way.
            double p = 4 + i * 62;
            k.Fill(Line(p, 8, p, 248, 2), line);
            k.Fill(Line(8, p, 248, p, 2), line);
        }
    }, 256);

    static Canvas Pointer() => One(k =>
    {
        // The glow reaches 24 + 22 = 46 pixels from the centre, just inside the 48 to the canvas
        // edge, so it fades out without being cropped.
        k.Glow(Circle(48, 48, 24), W.WithAlpha(0.35), 22);
        k.Fill(Ring(48, 48, 26, 5), W);
        k.Fill(Circle(48, 48, 9), W);
    }, 96);

    static Canvas Restart() => One(k =>
    {
        // The arc covers 1.6 pi clockwise from the upper right to the upper left, leaving the
        // opening at the top.
        double a0 = Math.PI * -0.3;
        k.Fill(Arc(64, 66, 40, 11, a0, Math.PI * 1.3), W);
        // The head sits at the open end and points back round the circle.
        double px = 64 + 40 * Math.Cos(a0), py = 66 + 40 * Math.Sin(a0);
        // This tangent is the reverse of the arc's own direction, so the head at the arc's start
        // points into the opening, up and to the left.
        double dx = Math.Sin(a0), dy = -Math.Cos(a0), nx = Math.Cos(a0), ny = Math.Sin(a0);
        // The base is set back 4 pixels over the arc, so head and stroke overlap.
        k.Fill(Round(Polygon((px + dx * 20, py + dy * 20), (px + nx * 17 - dx * 4, py + ny * 17 - dy * 4), (px - nx * 17 - dx * 4, py - ny * 17 - dy * 4)), 2.5), W);
    });

    /// <summary>The device play button's backdrop: a dark disc with a faint rim. It keeps its colour.</summary>
    static Canvas Backdrop() => One(k =>
    {
        // The shadow sits 2 pixels lower than the disc and fades out at y = 66 + 52 + 10 = 128,
        // exactly the canvas's bottom edge.
        k.Glow(Circle(64, 66, 52), new Rgba(0, 0, 0, 0.35), 10);
        k.Fill(Circle(64, 64, 54), Rgba.Bytes(34, 32, 40));
        k.Fill(Ring(64, 64, 53, 2.5), W.WithAlpha(0.16));
    });
}
