using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Hosting.Rendering;

/// <summary>
/// Compares each frame's draw list with the last one, element by element, and marks dirty the screen rects of
/// whatever changed: its old and its new place when its look changed or it moved in the drawing order, its new
/// place when it appeared, its old place when it went away. An unchanged element keeps the bounds it had, so
/// measuring (text) happens only on change. Allocation-free once its buffers have grown.
/// </summary>
public sealed class ChangeTracker
{
    struct Drawn
    {
        public Graphic Graphic;
        public DrawLook Look;
        public PixelRect Bounds;
    }

    /// <summary>Where an element's pixels go for a look (called only for looks that changed).</summary>
    public interface IBounds
    {
        PixelRect BoundsOf(int entry, in DrawLook look);
    }

    Drawn[] _prev = new Drawn[256];
    Drawn[] _cur = new Drawn[256];
    bool[] _matched = new bool[256];
    int _prevCount, _curCount, _maxPrev;
    readonly Dictionary<Graphic, int> _prevIndex = new();

    public int Count => _curCount;

    /// <summary>The bounds of this frame's element <paramref name="i"/>.</summary>
    public PixelRect BoundsAt(int i) => _cur[i].Bounds;

    /// <summary>Forgets the last frame, so every element counts as new.</summary>
    public void Reset()
    {
        Array.Clear(_prev, 0, _prevCount);
        _prevCount = 0;
        _prevIndex.Clear();
    }

    public void Begin()
    {
        _curCount = 0;
        _maxPrev = -1;
    }

    /// <summary>The next element of this frame's list, in drawing order.</summary>
    public void Next(Graphic graphic, in DrawLook look, int entry, IBounds measure, DirtyRegion dirty)
    {
        PixelRect bounds;
        if (_prevIndex.TryGetValue(graphic, out var pi))
        {
            _matched[pi] = true;
            ref var p = ref _prev[pi];
            var same = p.Look.Equals(look);
            var reordered = pi < _maxPrev;
            if (pi > _maxPrev) _maxPrev = pi;
            if (!same && !reordered && ArcEndMoved(p.Look, look))
            {
                // A ring that fills round (a progress ring) changes only between its old end and its new one.
                bounds = p.Bounds;
                dirty.Add(DirtyRegion.Intersect(ArcChange(p.Look, look), bounds));
            }
            else
            {
                bounds = same ? p.Bounds : Measure(entry, look, measure);
                if (!same || reordered)
                {
                    dirty.Add(p.Bounds);
                    dirty.Add(bounds);
                }
            }
        }
        else
        {
            bounds = Measure(entry, look, measure);
            dirty.Add(bounds);
        }
        if (_curCount == _cur.Length) Array.Resize(ref _cur, _curCount * 2);
        _cur[_curCount++] = new Drawn { Graphic = graphic, Look = look, Bounds = bounds };
    }

    const int ImageFlag = 1, RadialFill = 2 << 2, CircleShape = 2 << 4, ShapeAndFill = 0xF << 2;

    /// <summary>
    /// True when the two looks are the same plain circle (no picture), filled round part of the way, but for how far:
    /// the arc's corners stay where they were (see <see cref="ShapeBuilder.Arc"/>), so only its end moves.
    /// </summary>
    static bool ArcEndMoved(in DrawLook a, in DrawLook b)
    {
        if ((b.Flags & (ImageFlag | ShapeAndFill)) != (ImageFlag | RadialFill | CircleShape) || b.Content != null) return false;
        if (!(a.F0 > 0 && a.F0 < 1 && b.F0 > 0 && b.F0 < 1)) return false;
        var moved = a;
        moved.F0 = b.F0;
        return moved.Equals(b);
    }

    /// <summary>
    /// The pixels an arc's end passes over from one look to the other: the part of its ring between the two ends, a
    /// corner step and the feather either side, as a rect.
    /// </summary>
    static PixelRect ArcChange(in DrawLook a, in DrawLook b)
    {
        var cx = b.X + b.W * 0.5f;
        var cy = b.Y + b.H * 0.5f;
        var rOut = MathF.Min(b.W, b.H) * 0.5f;
        var thickness = b.F2 * b.Unit;
        var rIn = thickness > 0 ? MathF.Max(0, rOut - thickness) : 0;
        var sign = (b.Flags & (1 << 6)) != 0 ? 1f : -1f;
        var step = MathF.Tau / ShapeBuilder.ArcSteps(rOut);
        var pad = step + 2f / MathF.Max(1f, rIn);
        var from = MathF.Min(a.F0, b.F0) * MathF.Tau - pad;
        var to = MathF.Max(a.F0, b.F0) * MathF.Tau + pad;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Take(float angle, float r)
        {
            var x = cx + r * MathF.Sin(angle * sign);
            var y = cy - r * MathF.Cos(angle * sign);
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }
        var inner = MathF.Max(0, rIn - 2);
        var outer = rOut + 2;
        Take(from, inner);
        Take(from, outer);
        Take(to, inner);
        Take(to, outer);
        // Where the ring between the ends reaches furthest up, right, down or left.
        for (var quarter = MathF.Ceiling(from / (MathF.PI / 2)) * (MathF.PI / 2); quarter < to; quarter += MathF.PI / 2) Take(quarter, outer);
        var r = new PixelRect((int)MathF.Floor(x0) - 1, (int)MathF.Floor(y0) - 1, 0, 0);
        return r with { W = (int)MathF.Ceiling(x1) + 1 - r.X, H = (int)MathF.Ceiling(y1) + 1 - r.Y };
    }

    static PixelRect Measure(int entry, in DrawLook look, IBounds measure) =>
        look.Visible ? measure.BoundsOf(entry, look) : default;

    /// <summary>Marks the places of elements that went away, and makes this frame the one to compare with.</summary>
    public void End(DirtyRegion dirty)
    {
        for (var i = 0; i < _prevCount; i++)
        {
            if (!_matched[i]) dirty.Add(_prev[i].Bounds);
            _matched[i] = false;
        }
        Array.Clear(_prev, 0, _prevCount);
        (_prev, _cur) = (_cur, _prev);
        _prevCount = _curCount;
        _curCount = 0;
        if (_matched.Length < _prev.Length) _matched = new bool[_prev.Length];
        _prevIndex.Clear();
        for (var i = 0; i < _prevCount; i++) _prevIndex[_prev[i].Graphic] = i;
    }

    /// <summary>The bounds of the last finished frame's element <paramref name="i"/> (after <see cref="End"/>).</summary>
    public PixelRect LastBoundsAt(int i) => _prev[i].Bounds;
}
