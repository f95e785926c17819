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
            bounds = same ? p.Bounds : Measure(entry, look, measure);
            var reordered = pi < _maxPrev;
            if (pi > _maxPrev) _maxPrev = pi;
            if (!same || reordered)
            {
                dirty.Add(p.Bounds);
                dirty.Add(bounds);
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
