namespace Tunelark.Platform.Hosting.Rendering;

/// <summary>
/// The part of the screen that must be drawn again, as a few disjoint pixel rects (origin top-left). Overlapping
/// rects merge, so every pixel belongs to at most one rect and is drawn once; past a handful the region becomes
/// their bounding box, which costs less than many small passes over the draw list.
/// </summary>
public sealed class DirtyRegion
{
    const int MaxRects = 24;
    readonly List<PixelRect> _rects = new(MaxRects + 1);
    int _width, _height;

    public IReadOnlyList<PixelRect> Rects => _rects;

    public bool IsEmpty => _rects.Count == 0;

    /// <summary>Dirty pixels in total (for the redraw statistics).</summary>
    public long Area
    {
        get
        {
            long a = 0;
            foreach (var r in _rects) a += (long)r.W * r.H;
            return a;
        }
    }

    /// <summary>The screen the region lives on; rects are cut to it.</summary>
    public void SetBounds(int width, int height)
    {
        _width = width;
        _height = height;
    }

    public void AddAll() => Add(new PixelRect(0, 0, _width, _height));

    public void Clear() => _rects.Clear();

    public void Add(PixelRect r)
    {
        var x0 = Math.Max(0, r.X);
        var y0 = Math.Max(0, r.Y);
        var x1 = Math.Min(_width, r.X + r.W);
        var y1 = Math.Min(_height, r.Y + r.H);
        if (x1 <= x0 || y1 <= y0) return;
        var add = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        // Swallow every rect the new one touches, until it touches none.
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = _rects.Count - 1; i >= 0; i--)
            {
                if (!Overlaps(_rects[i], add)) continue;
                add = Union(_rects[i], add);
                _rects.RemoveAt(i);
                merged = true;
            }
        }
        _rects.Add(add);
        if (_rects.Count > MaxRects)
        {
            var all = _rects[0];
            for (var i = 1; i < _rects.Count; i++) all = Union(all, _rects[i]);
            _rects.Clear();
            _rects.Add(all);
        }
    }

    public static bool Overlaps(in PixelRect a, in PixelRect b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    public static PixelRect Union(in PixelRect a, in PixelRect b)
    {
        var x0 = Math.Min(a.X, b.X);
        var y0 = Math.Min(a.Y, b.Y);
        var x1 = Math.Max(a.X + a.W, b.X + b.W);
        var y1 = Math.Max(a.Y + a.H, b.Y + b.H);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public static PixelRect Intersect(in PixelRect a, in PixelRect b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.W, b.X + b.W);
        var y1 = Math.Min(a.Y + a.H, b.Y + b.H);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
