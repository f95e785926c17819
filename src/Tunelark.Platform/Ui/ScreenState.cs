using System.Numerics;

namespace Tunelark.Platform.Ui;

/// <summary>
/// One runtime's window: its drawable size in pixels, the reference canvas in use and its fit into the window, one
/// uniform scale (the canvas scale factor) and an offset. A window taller than wide (or square) uses the portrait
/// canvas, 1080 x 1920, centred with bars where the shapes differ. A wider window uses the landscape canvas when
/// the active scene has a landscape layout: 1920 x 1080 grown along one side to the window's shape, so it fills
/// the window (up to 32:9; a wider window gets bars at the sides). Keeps the main camera in step. Read through
/// <see cref="UiScreen"/>, <see cref="Screen"/> and <see cref="Camera.main"/>.
/// </summary>
public sealed class ScreenState
{
    /// <summary>The widest landscape canvas, as a multiple of its height.</summary>
    public const float MaxLandscapeAspect = 32f / 9f;

    bool _landscapeAllowed;

    public ScreenState() => SetDrawableSize((int)ReferenceCanvas.Portrait.X, (int)ReferenceCanvas.Portrait.Y);

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Display pixels per window point (high-DPI).</summary>
    public float PixelDensity { get; private set; } = 1f;

    /// <summary>Pixels per layout unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Bottom-left corner of the canvas in screen pixels (origin bottom-left).</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>Which layout the window shows.</summary>
    public CanvasShape Shape { get; private set; }

    /// <summary>The canvas in use, in layout units: what a root node spans and what scripts count in.</summary>
    public Vector2 CanvasSize { get; private set; } = ReferenceCanvas.Portrait;

    /// <summary>Increases whenever the size, density or canvas changes, so caches keyed on it can refresh.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after the shape or the canvas size changed (not for a change of scale alone).</summary>
    public event Action? CanvasChanged;

    public Camera Camera { get; } = new();

    /// <summary>The window's title (the window host shows it).</summary>
    public string Title { get; set; } = "Tunelark";

    /// <summary>
    /// Whether the active scene has a landscape layout; without one a wide window shows the portrait canvas with
    /// bars at the sides.
    /// </summary>
    public bool LandscapeAllowed
    {
        get => _landscapeAllowed;
        set
        {
            if (_landscapeAllowed == value) return;
            _landscapeAllowed = value;
            SetDrawableSize(Width, Height, PixelDensity);
        }
    }

    /// <summary>The shape a window of this size shows, whatever the scene.</summary>
    public static CanvasShape ShapeOf(int width, int height) => width > height ? CanvasShape.Landscape : CanvasShape.Portrait;

    /// <summary>Applies a drawable size in pixels; sizes below one pixel count as one so the layout stays valid.</summary>
    public void SetDrawableSize(int widthPx, int heightPx, float pixelDensity = 1f)
    {
        widthPx = Math.Max(1, widthPx);
        heightPx = Math.Max(1, heightPx);
        if (!(pixelDensity > 0)) pixelDensity = 1f;
        var shape = _landscapeAllowed ? ShapeOf(widthPx, heightPx) : CanvasShape.Portrait;
        var (canvas, scale) = Fit(shape, widthPx, heightPx);
        var offset = new Vector2((widthPx - canvas.X * scale) * 0.5f, (heightPx - canvas.Y * scale) * 0.5f);
        var canvasChanged = shape != Shape || canvas != CanvasSize;
        if (Width == widthPx && Height == heightPx && PixelDensity == pixelDensity && Scale == scale && Offset == offset && !canvasChanged) return;
        Width = widthPx;
        Height = heightPx;
        PixelDensity = pixelDensity;
        Scale = scale;
        Offset = offset;
        Shape = shape;
        CanvasSize = canvas;
        Camera.Scale = scale;
        Camera.Offset = offset;
        Version++;
        if (canvasChanged) CanvasChanged?.Invoke();
    }

    /// <summary>The canvas a window of this shape and size uses, and its scale.</summary>
    public static (Vector2 Canvas, float Scale) Fit(CanvasShape shape, int widthPx, int heightPx)
    {
        if (shape == CanvasShape.Portrait)
        {
            var p = ReferenceCanvas.Portrait;
            return (p, MathF.Min(widthPx / p.X, heightPx / p.Y));
        }
        var r = ReferenceCanvas.Landscape;
        var scale = MathF.Min(widthPx / r.X, heightPx / r.Y);
        // Grown along the window's longer side, so the whole window is canvas; the height stays the reference's
        // when the window is wider than 16:9, the width when it is narrower.
        var canvas = new Vector2(MathF.Max(r.X, widthPx / scale), MathF.Max(r.Y, heightPx / scale));
        canvas.X = MathF.Min(canvas.X, canvas.Y * MaxLandscapeAspect);
        // Whole units: the canvas a script counts in reads as plain numbers.
        canvas = new Vector2(MathF.Round(canvas.X), MathF.Round(canvas.Y));
        return (canvas, MathF.Min(widthPx / canvas.X, heightPx / canvas.Y));
    }
}
