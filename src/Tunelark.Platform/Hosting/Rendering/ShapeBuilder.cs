using SDL;

namespace Tunelark.Platform.Hosting.Rendering;

/// <summary>
/// Anti-aliased shapes as triangles: every edge gets a one-pixel band that fades from the colour to transparent,
/// which smooths edges on every SDL backend (none of them anti-aliases geometry). Pixels, origin top-left.
/// </summary>
public static class ShapeBuilder
{
    /// <summary>
    /// Half the band's width: the fade runs from 0.5 pixel inside the nominal edge to 0.5 outside,
    /// so the shape keeps its apparent size.
    /// </summary>
    const float Feather = 0.5f;

    /// <summary>
    /// Keeps r, g and b so that only alpha changes across a band; fading to transparent black would
    /// darken the edge.
    /// </summary>
    static SDL_FColor Transparent(in SDL_FColor c) => new() { r = c.r, g = c.g, b = c.b, a = 0 };

    /// <summary>A rectangle with rounded corners (radius 0 gives square ones), filled or as a ring of the given thickness.</summary>
    public static void RoundedRect(GeometryBatch b, float x, float y, float w, float h, float radius, float thickness, in SDL_FColor c)
    {
        if (w <= 0 || h <= 0 || c.a <= 0) return;
        var maxR = MathF.Min(w, h) * 0.5f;
        // The inner Max keeps Clamp's upper bound from falling below its lower one, which would
        // throw for shapes under a pixel wide.
        var r = Math.Clamp(radius, Feather, MathF.Max(Feather, maxR));
        var seg = Math.Clamp((int)MathF.Ceiling(r / 2.5f), 1, 16);
        if (radius <= 0) seg = 1;
        var points = 4 * (seg + 1);
        // A hole of one pixel or less is filled instead: width 10 with thickness 4.5 leaves 1, so
        // no ring.
        var ring = thickness > 0 && w - 2 * thickness > 1 && h - 2 * thickness > 1;
        // Sized for the ring: four contours, and three strips of two triangles per point (18
        // indices). The filled case needs less.
        b.Reserve(points * 4 + 1, points * 18);
        var clear = Transparent(c);

        var outerOut = Contour(b, x, y, w, h, r, r + Feather, seg, clear);
        var outerIn = Contour(b, x, y, w, h, r, r - Feather, seg, c);
        Strip(b, outerOut, outerIn, points);
        if (!ring)
        {
            var centre = b.Vertex(x + w * 0.5f, y + h * 0.5f, c);
            for (var k = 0; k < points; k++) b.Triangle(centre, outerIn + k, outerIn + (k + 1) % points);
            return;
        }
        var t = thickness;
        // While r - t is at least Feather, the inset contour shares the outer one's corner
        // centres, which keeps the ring evenly thick round the bends.
        var ri = MathF.Max(Feather, r - t);
        var innerOut = Contour(b, x + t, y + t, w - 2 * t, h - 2 * t, ri, ri + Feather, seg, c);
        var innerIn = Contour(b, x + t, y + t, w - 2 * t, h - 2 * t, ri, ri - Feather, seg, clear);
        Strip(b, outerIn, innerOut, points);
        Strip(b, innerOut, innerIn, points);
    }

    /// <summary>Contour points clockwise from the top-left corner: corner centres inset by r, at distance d from them.</summary>
    static int Contour(GeometryBatch b, float x, float y, float w, float h, float r, float d, int seg, in SDL_FColor c)
    {
        var first = b.VertexCount;
        d = MathF.Max(0, d);
        for (var corner = 0; corner < 4; corner++)
        {
            float cx = corner is 0 or 3 ? x + r : x + w - r;
            float cy = corner is 0 or 1 ? y + r : y + h - r;
            // With y pointing down, growing angles turn clockwise: corner 0 sweeps from pointing
            // left to pointing up, corner 1 from up to right.
            var baseAngle = MathF.PI + corner * MathF.PI * 0.5f;
            for (var s = 0; s <= seg; s++)
            {
                var a = baseAngle + s * (MathF.PI * 0.5f) / seg;
                b.Vertex(cx + d * MathF.Cos(a), cy + d * MathF.Sin(a), c);
            }
        }
        return first;
    }

    /// <summary>
    /// Joins two contours point by point, with the modulo closing the loop; both must come from the
    /// same seg.
    /// </summary>
    static void Strip(GeometryBatch b, int outer, int inner, int points)
    {
        for (var k = 0; k < points; k++)
        {
            var k1 = (k + 1) % points;
            b.Quad(outer + k, outer + k1, inner + k1, inner + k);
        }
    }

    /// <summary>
    /// A circle, ring, pie or arc: radii <paramref name="rIn"/> (0 for filled) to <paramref name="rOut"/>, from angle
    /// <paramref name="start"/> (radians clockwise from the top) over <paramref name="sweep"/> (negative runs
    /// anticlockwise). Partial sweeps get feathered ends too.
    /// </summary>
    public static void Arc(GeometryBatch b, float cx, float cy, float rOut, float rIn, float start, float sweep, in SDL_FColor c)
    {
        if (rOut <= 0 || c.a <= 0 || sweep == 0) return;
        var full = MathF.Abs(sweep) >= MathF.Tau - 1e-4f;
        if (full) sweep = MathF.Tau;
        var filled = rIn <= Feather;
        Span<float> radii = stackalloc float[4];
        Span<bool> solid = stackalloc bool[4];
        int rings;
        if (filled)
        {
            radii[0] = MathF.Max(0, rOut - Feather); solid[0] = true;
            radii[1] = rOut + Feather; solid[1] = false;
            rings = 2;
        }
        else
        {
            radii[0] = MathF.Max(0, rIn - Feather); solid[0] = false;
            radii[1] = rIn + Feather; solid[1] = true;
            radii[2] = MathF.Max(rIn + Feather, rOut - Feather); solid[2] = true;
            radii[3] = rOut + Feather; solid[3] = false;
            rings = 4;
        }
        // A part of the circle has its corners where the whole circle has them, at whole steps from the start, and
        // its last step ends short at the sweep: as the sweep grows, only its end changes, so only the end is drawn again.
        var fullSteps = ArcSteps(rOut);
        var step = MathF.Tau / fullSteps;
        var steps = full ? fullSteps : Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / step - 1e-4f));
        var columns = full ? steps : steps + 1 + 2;
        b.Reserve(columns * rings + 1, columns * rings * 6 + columns * 3);
        var dir = MathF.Sign(sweep);
        var clear = Transparent(c);
        var firstCol = b.VertexCount;
        for (var j = 0; j < columns; j++)
        {
            for (var k = 0; k < rings; k++)
            {
                var rad = radii[k];
                float a;
                var isEnd = false;
                if (full) a = start + sweep * j / steps;
                else if (j == 0) { a = start - dir * (1f / MathF.Max(1f, rad)); isEnd = true; }
                else if (j == columns - 1) { a = start + sweep + dir * (1f / MathF.Max(1f, rad)); isEnd = true; }
                else a = j - 1 == steps ? start + sweep : start + dir * step * (j - 1);
                var col = solid[k] && !isEnd ? c : clear;
                b.Vertex(cx + rad * MathF.Sin(a), cy - rad * MathF.Cos(a), col);
            }
        }
        var pairs = full ? columns : columns - 1;
        for (var j = 0; j < pairs; j++)
        {
            var a0 = firstCol + j * rings;
            var a1 = firstCol + (j + 1) % columns * rings;
            for (var k = 0; k + 1 < rings; k++) b.Quad(a0 + k, a0 + k + 1, a1 + k + 1, a1 + k);
        }
        if (filled)
        {
            var centre = b.Vertex(cx, cy, c);
            for (var j = 0; j < pairs; j++)
                b.Triangle(centre, firstCol + j * rings, firstCol + (j + 1) % columns * rings);
        }
    }

    /// <summary>Corners of a whole circle of radius <paramref name="rOut"/>: about one every three pixels of its rim.</summary>
    public static int ArcSteps(float rOut) => Math.Clamp((int)MathF.Ceiling(MathF.Tau * rOut / 3f), 8, 360);

    /// <summary>A textured rectangle.</summary>
    public static void Quad(GeometryBatch b, float x, float y, float w, float h, float u0, float v0, float u1, float v1, in SDL_FColor c)
    {
        if (w <= 0 || h <= 0 || c.a <= 0) return;
        b.Reserve(4, 6);
        var i0 = b.Vertex(x, y, c, u0, v0);
        var i1 = b.Vertex(x + w, y, c, u1, v0);
        var i2 = b.Vertex(x + w, y + h, c, u1, v1);
        var i3 = b.Vertex(x, y + h, c, u0, v1);
        b.Quad(i0, i1, i2, i3);
    }
}
