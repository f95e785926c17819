using System.Numerics;

namespace Tunelark.Platform.Ui;

/// <summary>
/// One runtime's window: its drawable size in pixels, and the fit of the 1080 x 1920 reference canvas into it,
/// one uniform scale (the canvas scale factor) and a centred letterbox. Keeps the main camera in step.
/// Read through <see cref="UiScreen"/>, <see cref="Screen"/> and <see cref="Camera.main"/>.
/// </summary>
public sealed class ScreenState
{
    public ScreenState() => SetDrawableSize((int)ReferenceCanvas.Size.X, (int)ReferenceCanvas.Size.Y);

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Display pixels per window point (high-DPI).</summary>
    public float PixelDensity { get; private set; } = 1f;

    /// <summary>Pixels per layout unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Bottom-left corner of the canvas in screen pixels (origin bottom-left).</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>Increases whenever the size or density changes, so caches keyed on it can refresh.</summary>
    public int Version { get; private set; }

    public Camera Camera { get; } = new();

    /// <summary>The window's title (the window host shows it).</summary>
    public string Title { get; set; } = "Tunelark";

    /// <summary>Applies a drawable size in pixels; sizes below one pixel count as one so the layout stays valid.</summary>
    public void SetDrawableSize(int widthPx, int heightPx, float pixelDensity = 1f)
    {
        widthPx = Math.Max(1, widthPx);
        heightPx = Math.Max(1, heightPx);
        if (!(pixelDensity > 0)) pixelDensity = 1f;
        var scale = MathF.Min(widthPx / ReferenceCanvas.Size.X, heightPx / ReferenceCanvas.Size.Y);
        var offset = new Vector2((widthPx - ReferenceCanvas.Size.X * scale) * 0.5f, (heightPx - ReferenceCanvas.Size.Y * scale) * 0.5f);
        if (Width == widthPx && Height == heightPx && PixelDensity == pixelDensity && Scale == scale && Offset == offset) return;
        Width = widthPx;
        Height = heightPx;
        PixelDensity = pixelDensity;
        Scale = scale;
        Offset = offset;
        Camera.Scale = scale;
        Camera.Offset = offset;
        Version++;
    }
}
