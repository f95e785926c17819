using Tunelark.Platform.Ui;

namespace Tunelark.Effects;

/// <summary>
/// The pad's active rectangle and its centre in layout units of the 1080 x 1920 reference canvas (origin
/// bottom-left, y up). Pointer positions are measured in the same units, pixels divided by the canvas scale, so
/// the same place on the pad gives the same values in any window; at scale 1 they are the screen pixels.
/// </summary>
internal readonly record struct EffectArea(float XMin, float XMax, float YMin, float YMax, float XCenter, float YCenter)
{
    /// <summary>
    /// The pad is centred on its minimum anchor point in its full-canvas parent; the half sizes are half the
    /// layout size less the inset.
    /// </summary>
    public static EffectArea Compute(RectTransform pad, int offset)
    {
        var size = pad.size;
        var halfWidth = size.X * 0.5f - offset;
        var halfHeight = size.Y * 0.5f - offset;
        var cx = pad.anchorMin.X * ReferenceCanvas.Size.X;
        var cy = pad.anchorMin.Y * ReferenceCanvas.Size.Y;
        return new EffectArea(cx - halfWidth, halfWidth + cx, cy - halfHeight, halfHeight + cy, cx, cy);
    }

    /// <summary>The pointer in layout units (the letterbox bars taken off, divided by the canvas scale).</summary>
    public static (float X, float Y) Pointer()
    {
        var p = UiScreen.ScreenToWorld(new System.Numerics.Vector2(Input.mousePosition.X, Input.mousePosition.Y));
        return (p.X, p.Y);
    }

    /// <summary>Strictly inside: a point on an edge is outside.</summary>
    public bool Contains(float x, float y) => x > XMin && x < XMax && y > YMin && y < YMax;
}
