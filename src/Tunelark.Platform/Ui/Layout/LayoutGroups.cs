using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Ui.Layout;

/// <summary>Padding of a layout group, in layout units.</summary>
public readonly record struct Padding(float left, float right, float top, float bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>
/// Arranges the active children of its node (those without <see cref="LayoutElement.ignoreLayout"/>) inside the
/// node's rect minus the padding. The layout pass runs before hit testing and before drawing; children's anchors
/// are set to the parent's top-left corner.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding padding { get; set; }

    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Stretch each child across the group (height for a row, width for a column).</summary>
    public bool childControlCrossAxis { get; set; }

    /// <summary>The size the children need, padding included.</summary>
    public abstract Vector2 PreferredSize();

    /// <summary>Positions the children now.</summary>
    public abstract void Arrange();

    internal static bool Takes(Node child)
    {
        if (!child.activeSelf || child.IsDestroyed) return false;
        var le = child.GetComponent<LayoutElement>();
        return le == null || !le.ignoreLayout;
    }

    internal static float AlignX(TextAnchor a) => (int)a % 3 * 0.5f;

    internal static float AlignYDown(TextAnchor a) => (int)a / 3 * 0.5f;

    /// <summary>Puts a child with its top-left corner at (x, yDown) from the parent's top-left corner, size w x h.</summary>
    internal static void Place(Node child, float x, float yDown, float w, float h)
    {
        var r = child.Rect;
        r.anchorMin = new Vector2(0, 1);
        r.anchorMax = new Vector2(0, 1);
        r.sizeDelta = new Vector2(w, h);
        r.anchoredPosition = new Vector2(x + r.pivot.X * w, -(yDown + (1 - r.pivot.Y) * h));
    }
}

/// <summary>
/// Children in one line along an axis, in child order: a row (<see cref="HorizontalLayoutGroup"/>, left to right)
/// or a column (<see cref="VerticalLayoutGroup"/>, top to bottom). One algorithm for both: sizes along the line
/// add up with the spacing between them, and across it each child is aligned (or stretched) on its own.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    readonly bool _vertical;

    protected LinearLayoutGroup(bool vertical) => _vertical = vertical;

    public float spacing { get; set; }

    // (along the line, across it) for a size given as (x, y).
    (float along, float across) Split(Vector2 v) => _vertical ? (v.Y, v.X) : (v.X, v.Y);

    public override Vector2 PreferredSize()
    {
        float along = 0, across = 0;
        var n = 0;
        for (var ci = 0; ci < Node.Children.Count; ci++)
        {
            var c = Node.Children[ci];
            if (!Takes(c)) continue;
            var (a, x) = Split(c.Rect.size);
            along += a;
            across = MathF.Max(across, x);
            n++;
        }
        if (n > 1) along += spacing * (n - 1);
        var (w, h) = _vertical ? (across, along) : (along, across);
        return new Vector2(w + padding.left + padding.right, h + padding.top + padding.bottom);
    }

    public override void Arrange()
    {
        var size = Node.Rect.size;
        var inner = new Vector2(size.X - padding.left - padding.right, size.Y - padding.top - padding.bottom);
        var pref = PreferredSize();
        var (innerAlong, innerAcross) = Split(inner);
        var (startAlong, endAlong) = _vertical ? (padding.top, padding.bottom) : (padding.left, padding.right);
        var startAcross = _vertical ? padding.left : padding.top;
        var alignAlong = _vertical ? AlignYDown(childAlignment) : AlignX(childAlignment);
        var alignAcross = _vertical ? AlignX(childAlignment) : AlignYDown(childAlignment);
        var used = Split(pref).along - startAlong - endAlong;
        var at = startAlong + MathF.Max(0, innerAlong - used) * alignAlong;
        for (var ci = 0; ci < Node.Children.Count; ci++)
        {
            var c = Node.Children[ci];
            if (!Takes(c)) continue;
            var (a, x) = Split(c.Rect.size);
            var across = childControlCrossAxis ? innerAcross : x;
            var offset = startAcross + (innerAcross - across) * alignAcross;
            if (_vertical) Place(c, offset, at, across, a);
            else Place(c, at, offset, a, across);
            at += a + spacing;
        }
    }
}

/// <summary>One row, left to right.</summary>
public class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() : base(vertical: false) { }
}

/// <summary>One column, top to bottom.</summary>
public class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() : base(vertical: true) { }
}

/// <summary>Cells of one size in rows, left to right and top to bottom.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(100, 100);

    public Vector2 spacing { get; set; }

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int constraintCount { get; set; }

    int Count()
    {
        var n = 0;
        for (var ci = 0; ci < Node.Children.Count; ci++)
            if (Takes(Node.Children[ci])) n++;
        return n;
    }

    int Columns(float innerWidth, int count)
    {
        if (constraintCount > 0) return constraintCount;
        var fit = (int)MathF.Floor((innerWidth + spacing.X) / MathF.Max(1e-3f, cellSize.X + spacing.X));
        return Math.Clamp(fit, 1, Math.Max(1, count));
    }

    public override Vector2 PreferredSize()
    {
        var n = Count();
        var inner = Node.Rect.size.X - padding.left - padding.right;
        var cols = Math.Min(Columns(inner, n), Math.Max(1, n));
        var rows = n == 0 ? 0 : (n + cols - 1) / cols;
        var w = cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        var h = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        return new Vector2(w + padding.left + padding.right, h + padding.top + padding.bottom);
    }

    public override void Arrange()
    {
        var n = Count();
        var size = Node.Rect.size;
        var inner = new Vector2(size.X - padding.left - padding.right, size.Y - padding.top - padding.bottom);
        var cols = Columns(inner.X, n);
        var rows = n == 0 ? 0 : (n + cols - 1) / cols;
        var usedCols = Math.Min(cols, Math.Max(1, n));
        var usedW = usedCols * cellSize.X + Math.Max(0, usedCols - 1) * spacing.X;
        var usedH = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        var x0 = padding.left + MathF.Max(0, inner.X - usedW) * AlignX(childAlignment);
        var y0 = padding.top + MathF.Max(0, inner.Y - usedH) * AlignYDown(childAlignment);
        var i = 0;
        for (var ci = 0; ci < Node.Children.Count; ci++)
        {
            var c = Node.Children[ci];
            if (!Takes(c)) continue;
            var col = i % cols;
            var row = i / cols;
            Place(c, x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
            i++;
        }
    }
}

/// <summary>Lets a child opt out of its parent's layout group.</summary>
public class LayoutElement : Component
{
    public bool ignoreLayout { get; set; }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Resizes its node to the preferred size of the layout group on the same node (e.g. a scroll view's content).</summary>
public class ContentSizeFitter : Component
{
    public FitMode horizontalFit { get; set; }

    public FitMode verticalFit { get; set; }
}
