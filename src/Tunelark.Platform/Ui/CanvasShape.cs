namespace Tunelark.Platform.Ui;

/// <summary>The two shapes of window a scene can be laid out for.</summary>
public enum CanvasShape
{
    /// <summary>Taller than wide, or square: the 1080 x 1920 canvas.</summary>
    Portrait,

    /// <summary>Wider than tall: the landscape canvas, 1920 x 1080 or grown to the window's shape.</summary>
    Landscape,
}
