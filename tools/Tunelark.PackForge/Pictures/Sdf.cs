namespace Tunelark.PackForge.Pictures;

/// <summary>Signed distance in pixels from a point to a shape's edge: negative inside.</summary>
internal delegate double Sdf(double x, double y);

/// <summary>Shapes and their combinations. Coordinates are pixels, y downwards.</summary>
internal static class Shapes
{
    public static Sdf Circle(double cx, double cy, double r) => (x, y) => Len(x - cx, y - cy) - r;

    public static Sdf Ring(double cx, double cy, double r, double thickness) =>
        (x, y) => Math.Abs(Len(x - cx, y - cy) - r) - thickness / 2;

    public static Sdf Ellipse(double cx, double cy, double rx, double ry) =>
        // Scaled circle: close enough to a true distance for shapes this round.
        (x, y) =>
        {
            double dx = (x - cx) / rx, dy = (y - cy) / ry;
            return (Len(dx, dy) - 1) * Math.Min(rx, ry);
        };

    public static Sdf RoundRect(double cx, double cy, double w, double h, double r) => (x, y) =>
    {
        double qx = Math.Abs(x - cx) - w / 2 + r, qy = Math.Abs(y - cy) - h / 2 + r;
        return Len(Math.Max(qx, 0), Math.Max(qy, 0)) + Math.Min(Math.Max(qx, qy), 0) - r;
    };

    /// <summary>A line from a to b with round ends, <paramref name="width"/> thick.</summary>
    public static Sdf Line(double ax, double ay, double bx, double by, double width) => (x, y) =>
    {
        double pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        double h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0, 1);
        return Len(pax - bax * h, pay - bay * h) - width / 2;
    };

    /// <summary>An arc of a circle from angle a0 to a1 (radians, clockwise on screen), round ends.</summary>
    public static Sdf Arc(double cx, double cy, double r, double width, double a0, double a1)
    {
        int n = Math.Max(8, (int)(Math.Abs(a1 - a0) * r / 6));
        var parts = new List<Sdf>();
        for (int i = 0; i < n; i++)
        {
            double t0 = a0 + (a1 - a0) * i / n, t1 = a0 + (a1 - a0) * (i + 1) / n;
            parts.Add(Line(cx + r * Math.Cos(t0), cy + r * Math.Sin(t0), cx + r * Math.Cos(t1), cy + r * Math.Sin(t1), width));
        }
        return Union(parts.ToArray());
    }

    /// <summary>A polygon (any simple polygon), exact distance.</summary>
    public static Sdf Polygon(params (double X, double Y)[] v) => (x, y) =>
    {
        double d = double.MaxValue;
        double s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            double ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
            double wx = x - v[i].X, wy = y - v[i].Y;
            double h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            double bx = wx - ex * h, by = wy - ey * h;
            d = Math.Min(d, bx * bx + by * by);
            bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * Math.Sqrt(d);
    };

    /// <summary>Rounds a shape's corners by growing it (use a shape shrunk by the same amount).</summary>
    public static Sdf Round(Sdf a, double r) => (x, y) => a(x, y) - r;

    public static Sdf Union(params Sdf[] parts) => (x, y) =>
    {
        double d = double.MaxValue;
        foreach (var p in parts) d = Math.Min(d, p(x, y));
        return d;
    };

    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => Math.Max(a(x, y), -b(x, y));

    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => Math.Max(a(x, y), b(x, y));

    /// <summary>The outline of a shape, <paramref name="width"/> thick, centred on its edge.</summary>
    public static Sdf Outline(Sdf a, double width) => (x, y) => Math.Abs(a(x, y)) - width / 2;

    static double Len(double x, double y) => Math.Sqrt(x * x + y * y);
}
