using System.Numerics;
using Tunelark.Platform.Ui;

namespace Tunelark.Effects;

/// <summary>The pad's active rectangle in screen pixels (origin bottom-left, y up) and its centre.</summary>
internal readonly record struct EffectArea(float XMin, float XMax, float YMin, float YMax, float XCenter, float YCenter)
{
    /// <summary>
    /// The pad is centred on its minimum anchor point in its full-screen parent; the half sizes are the layout size
    /// times half the canvas scale, less the inset. The full-screen parent is the phone canvas, which fills the
    /// window but for the letterbox bars, so the anchor is taken inside the bars (with no bars: anchor x screen size).
    /// </summary>
    public static EffectArea Compute(RectTransform pad, float canvasScale, int offset)
    {
        var size = pad.size;
        var halfWidth = canvasScale * (size.X * 0.5f) - offset;
        var halfHeight = canvasScale * (size.Y * 0.5f) - offset;
        var bars = Camera.main.Offset;
        var full = new Vector2(Screen.width - 2 * bars.X, Screen.height - 2 * bars.Y);
        var cx = bars.X + pad.anchorMin.X * full.X;
        var cy = bars.Y + pad.anchorMin.Y * full.Y;
        return new EffectArea(cx - halfWidth, halfWidth + cx, cy - halfHeight, halfHeight + cy, cx, cy);
    }

    /// <summary>Strictly inside: a point on an edge is outside.</summary>
    public bool Contains(float x, float y) => x > XMin && x < XMax && y > YMin && y < YMax;
}
