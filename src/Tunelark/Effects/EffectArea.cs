using System.Numerics;
using Tunelark.Platform.Ui;

namespace Tunelark.Effects;

/// <summary>
/// The pad's active rectangle and its centre in pad units (origin bottom-left, y up): the pad as the portrait layout
/// places it in the 1080 x 1920 canvas, its frame. In a portrait window pad units are layout units, pixels divided by
/// the canvas scale; in a landscape one the pad sits elsewhere at another size, and a pointer is taken at the same
/// fraction of the frame as it has of the pad. So the same place on the pad gives the same values in any window.
/// </summary>
internal readonly record struct EffectArea(float XMin, float XMax, float YMin, float YMax, float XCenter, float YCenter)
{
    /// <summary>The active rectangle is the frame less the inset on every side; its centre is the frame's.</summary>
    public static EffectArea Compute(Rect frame, int offset)
    {
        var halfWidth = frame.width * 0.5f - offset;
        var halfHeight = frame.height * 0.5f - offset;
        var (cx, cy) = (frame.center.X, frame.center.Y);
        return new EffectArea(cx - halfWidth, halfWidth + cx, cy - halfHeight, halfHeight + cy, cx, cy);
    }

    /// <summary>
    /// The pad's frame: a pad of <paramref name="size"/> layout units centred on <paramref name="anchor"/> of the
    /// portrait canvas.
    /// </summary>
    public static Rect Frame(Vector2 anchor, Vector2 size)
    {
        var centre = anchor * ReferenceCanvas.Portrait;
        return new Rect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>The pointer in world units (the letterbox bars taken off, divided by the canvas scale).</summary>
    public static Vector2 PointerWorld() => UiScreen.ScreenToWorld(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));

    /// <summary>A world point in pad units, for the pad as it is laid out now.</summary>
    public static (float X, float Y) ToPad(Vector2 world, RectTransform pad, Rect frame)
    {
        var laid = pad.WorldRect;
        // Where the pad is its frame the units are the same, exactly.
        if (laid == frame) return (world.X, world.Y);
        var f = (world - laid.min) / laid.size;
        var p = frame.min + f * frame.size;
        return (p.X, p.Y);
    }

    /// <summary>Strictly inside: a point on an edge is outside.</summary>
    public bool Contains(float x, float y) => x > XMin && x < XMax && y > YMin && y < YMax;
}
