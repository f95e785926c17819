using System.Numerics;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Ui;

/// <summary>
/// Layout of a node in reference-canvas units (origin bottom-left, y up): anchors in the parent's rect, pivot,
/// anchored position (of the pivot from the anchor reference point), size delta and scale. A node without a parent
/// lays out in the whole canvas in use (see <see cref="ScreenState.CanvasSize"/>).
/// </summary>
public sealed class RectTransform
{
    readonly Node _node;

    internal RectTransform(Node node) => _node = node;

    public Node Node => _node;

    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    public Vector3 localScale { get; set; } = Vector3.One;

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 point)
    {
        anchorMin = point;
        anchorMax = point;
    }

    /// <summary>Stretches over the whole parent, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Size of the rect in its own (unscaled) units.</summary>
    public Vector2 size => SizeIn(ParentSize);

    /// <summary>The local rect relative to the pivot, as x, y, width, height.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Changes the size delta so that the size along one axis becomes <paramref name="value"/>.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var p = ParentSize;
        var d = sizeDelta;
        if (axis == 0) d.X = value - (anchorMax.X - anchorMin.X) * p.X;
        else d.Y = value - (anchorMax.Y - anchorMin.Y) * p.Y;
        sizeDelta = d;
    }

    internal Vector2 SizeIn(Vector2 parentSize) => (anchorMax - anchorMin) * parentSize + sizeDelta;

    Vector2 ParentSize => _node.Parent?.Rect.size ?? CanvasSize;

    Vector2 CanvasSize => _node.Scene.Runtime.Screen.CanvasSize;

    /// <summary>Where the pivot sits relative to the parent's bottom-left corner, in the parent's units.</summary>
    internal Vector2 PivotInParent(Vector2 parentSize)
    {
        var anchorRef = new Vector2(
            anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X,
            anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y) * parentSize;
        return anchorRef + anchoredPosition;
    }

    /// <summary>Bottom-left corner of the rect relative to the parent's bottom-left corner, before scale.</summary>
    public Vector2 LocalMin
    {
        get
        {
            var p = ParentSize;
            return PivotInParent(p) - pivot * SizeIn(p);
        }
    }

    /// <summary>The pivot's position relative to the parent's pivot, in the parent's units (z is always 0).</summary>
    public Vector3 localPosition
    {
        get
        {
            var p = ParentSize;
            var parentPivot = _node.Parent?.Rect.pivot ?? Vector2.Zero;
            return new Vector3(PivotInParent(p) - parentPivot * p, 0);
        }
        set
        {
            var p = ParentSize;
            var parentPivot = _node.Parent?.Rect.pivot ?? Vector2.Zero;
            var want = new Vector2(value.X, value.Y) + parentPivot * p;
            anchoredPosition += want - PivotInParent(p);
        }
    }

    /// <summary>World (canvas) scale of this node.</summary>
    public Vector2 WorldScale
    {
        get
        {
            var s = new Vector2(localScale.X, localScale.Y);
            return _node.Parent == null ? s : s * _node.Parent.Rect.WorldScale;
        }
    }

    Vector2 ParentWorldScale => _node.Parent?.Rect.WorldScale ?? Vector2.One;

    /// <summary>World position of the pivot in canvas units. Setting it moves the anchored position.</summary>
    public Vector2 position
    {
        get => WorldPivot;
        set
        {
            var delta = value - WorldPivot;
            var ps = ParentWorldScale;
            anchoredPosition += new Vector2(ps.X == 0 ? 0 : delta.X / ps.X, ps.Y == 0 ? 0 : delta.Y / ps.Y);
        }
    }

    /// <summary>World position of the pivot as a 2D point.</summary>
    public Vector2 WorldPivot
    {
        get
        {
            if (_node.Parent == null) return PivotInParent(CanvasSize);
            var pr = _node.Parent.Rect;
            return pr.WorldMin + PivotInParent(pr.size) * pr.WorldScale;
        }
    }

    /// <summary>World bottom-left corner in canvas units.</summary>
    public Vector2 WorldMin => WorldPivot - pivot * size * WorldScale;

    /// <summary>World size in canvas units.</summary>
    public Vector2 WorldSize => size * WorldScale;

    /// <summary>The world rect (bottom-left origin, canvas units).</summary>
    public Rect WorldRect
    {
        get
        {
            var min = WorldMin;
            var s = WorldSize;
            return new Rect(min.X, min.Y, s.X, s.Y);
        }
    }

    /// <summary>Whether a world point lies inside the rect.</summary>
    public bool ContainsWorldPoint(Vector2 world) => WorldRect.Contains(world);

    internal readonly record struct WorldState(Vector2 Pivot, Vector2 Size, Vector2 Scale, bool Valid);

    internal WorldState CaptureWorld() => new(WorldPivot, WorldSize, WorldScale, true);

    /// <summary>After a parent change: the same world scale, size and pivot position as before.</summary>
    internal void RestoreWorld(WorldState s)
    {
        if (!s.Valid) return;
        var ps = ParentWorldScale;
        localScale = new Vector3(ps.X == 0 ? localScale.X : s.Scale.X / ps.X, ps.Y == 0 ? localScale.Y : s.Scale.Y / ps.Y, localScale.Z);
        var ws = WorldScale;
        var wantSize = new Vector2(ws.X == 0 ? 0 : s.Size.X / ws.X, ws.Y == 0 ? 0 : s.Size.Y / ws.Y);
        sizeDelta += wantSize - size;
        position = s.Pivot;
    }

    internal void MarkDirty() { }
}

/// <summary>The reference canvases layouts are drawn in, one per window shape, and the one in use.</summary>
public static class ReferenceCanvas
{
    /// <summary>The phone-shaped layout's canvas, used as it is in every portrait window.</summary>
    public static readonly Vector2 Portrait = new(1080, 1920);

    /// <summary>The landscape layout's canvas at 16:9; other landscape windows grow it along one side.</summary>
    public static readonly Vector2 Landscape = new(1920, 1080);

    /// <summary>The current runtime's canvas in use.</summary>
    public static Vector2 Size => EngineRuntime.Current.Screen.CanvasSize;
}
