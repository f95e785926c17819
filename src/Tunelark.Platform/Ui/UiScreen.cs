using System.Numerics;

namespace Tunelark.Platform.Ui;

/// <summary>
/// Fits the 1080 x 1920 reference canvas into the window's drawable pixels: one uniform scale (the canvas scale
/// factor) and a centred letterbox. Keeps <see cref="Screen"/>, <see cref="Camera.main"/> and the canvases in step.
/// </summary>
public static class UiScreen
{
    /// <summary>Pixels per layout unit.</summary>
    public static float Scale { get; private set; } = 1f;

    /// <summary>Bottom-left corner of the canvas in screen pixels (origin bottom-left).</summary>
    public static Vector2 Offset { get; private set; }

    /// <summary>Increases whenever the size or density changes, so caches keyed on it can refresh.</summary>
    public static int Version { get; private set; }

    /// <summary>Applies a drawable size in pixels; sizes below one pixel count as one so the layout stays valid.</summary>
    public static void SetDrawableSize(int widthPx, int heightPx, float pixelDensity = 1f)
    {
        widthPx = Math.Max(1, widthPx);
        heightPx = Math.Max(1, heightPx);
        if (!(pixelDensity > 0)) pixelDensity = 1f;
        var scale = MathF.Min(widthPx / ReferenceCanvas.Size.X, heightPx / ReferenceCanvas.Size.Y);
        var offset = new Vector2((widthPx - ReferenceCanvas.Size.X * scale) * 0.5f, (heightPx - ReferenceCanvas.Size.Y * scale) * 0.5f);
        if (Screen.width == widthPx && Screen.height == heightPx && Screen.pixelDensity == pixelDensity && Scale == scale && Offset == offset) return;
        Screen.width = widthPx;
        Screen.height = heightPx;
        Screen.pixelDensity = pixelDensity;
        Scale = scale;
        Offset = offset;
        Camera.main.Scale = scale;
        Camera.main.Offset = offset;
        Version++;
    }

    /// <summary>Reference-canvas point (origin top-left, y down, as scripts write them) to screen pixels (origin bottom-left).</summary>
    public static Vector2 ReferenceToScreen(float x, float yDown)
    {
        var world = new Vector3(x, ReferenceCanvas.Size.Y - yDown, 0);
        var s = Camera.main.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>World point (canvas units, origin bottom-left) to screen pixels.</summary>
    public static Vector2 WorldToScreen(Vector2 world) => world * Scale + Offset;

    /// <summary>Screen pixels (origin bottom-left) to a world point.</summary>
    public static Vector2 ScreenToWorld(Vector2 screen) => (screen - Offset) / Scale;

    /// <summary>Window pixel (origin top-left, as SDL reports) to screen pixels with the origin at the bottom-left.</summary>
    public static Vector2 WindowPixelToScreen(float x, float y) => new(x, Screen.height - y);

    /// <summary>Back to the 1080 x 1920 window at scale 1 (tests).</summary>
    public static void Reset() => SetDrawableSize((int)ReferenceCanvas.Size.X, (int)ReferenceCanvas.Size.Y);
}
