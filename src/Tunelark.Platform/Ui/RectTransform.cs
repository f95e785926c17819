using System.Numerics;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Ui;

/// <summary>
/// Layout of a node in reference-canvas units (1080 x 1920, origin bottom-left, y up): anchors in the
/// parent's rect, pivot, anchored position, size delta and scale.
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

    /// <summary>Size of the rect in the parent's units.</summary>
    public Vector2 size
    {
        get
        {
            var p = ParentSize;
            return (anchorMax - anchorMin) * p + sizeDelta;
        }
    }

    Vector2 ParentSize => _node.Parent?.Rect.size ?? ReferenceCanvas.Size;

    /// <summary>Bottom-left corner of the rect relative to the parent's bottom-left corner, before scale.</summary>
    public Vector2 LocalMin
    {
        get
        {
            var p = ParentSize;
            var anchorRef = Vector2.Lerp(anchorMin, anchorMax, 0.5f) * 0 + new Vector2(
                anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X,
                anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y) * p;
            var pivotPos = anchorRef + anchoredPosition;
            return pivotPos - pivot * size;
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

    /// <summary>World position of the pivot in canvas units.</summary>
    public Vector2 position
    {
        get
        {
            if (_node.Parent == null) return LocalMin + pivot * size;
            var pr = _node.Parent.Rect;
            var parentMin = pr.WorldMin;
            var ps = pr.WorldScale;
            return parentMin + (LocalMin + pivot * size) * ps;
        }
        set
        {
            var delta = value - position;
            var ps = _node.Parent?.Rect.WorldScale ?? Vector2.One;
            anchoredPosition += new Vector2(ps.X == 0 ? 0 : delta.X / ps.X, ps.Y == 0 ? 0 : delta.Y / ps.Y);
        }
    }

    /// <summary>World bottom-left corner in canvas units.</summary>
    public Vector2 WorldMin => position - pivot * size * WorldScale;

    /// <summary>World size in canvas units.</summary>
    public Vector2 WorldSize => size * WorldScale;

    internal readonly record struct WorldState(Vector2 Position, Vector2 Size, bool Valid);

    internal WorldState CaptureWorld() => new(position, WorldSize, true);

    internal void RestoreWorld(WorldState s)
    {
        if (!s.Valid) return;
        // Keep the pivot where it was on screen; keep the size when the anchors do not stretch.
        position = s.Position;
    }

    internal void MarkDirty() { }
}

/// <summary>The reference canvas the phone layout is designed in.</summary>
public static class ReferenceCanvas
{
    public static readonly Vector2 Size = new(1080, 1920);
}
