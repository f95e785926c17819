using System.Numerics;

namespace Tunelark.Platform.Ui;

/// <summary>The current runtime's fit of the reference canvas into the window (see <see cref="ScreenState"/>).</summary>
public static class UiScreen
{
    static ScreenState State => EngineRuntime.Current.Screen;

    /// <summary>Pixels per layout unit.</summary>
    public static float Scale => State.Scale;

    /// <summary>Bottom-left corner of the canvas in screen pixels (origin bottom-left).</summary>
    public static Vector2 Offset => State.Offset;

    /// <summary>Which layout the window shows.</summary>
    public static CanvasShape Shape => State.Shape;

    /// <summary>The canvas in use, in layout units (what scripts and dumps count in).</summary>
    public static Vector2 CanvasSize => State.CanvasSize;

    /// <summary>Increases whenever the size or density changes, so caches keyed on it can refresh.</summary>
    public static int Version => State.Version;

    public static void SetDrawableSize(int widthPx, int heightPx, float pixelDensity = 1f) => State.SetDrawableSize(widthPx, heightPx, pixelDensity);

    /// <summary>Canvas point (origin top-left, y down, as scripts write them) to screen pixels (origin bottom-left).</summary>
    public static Vector2 ReferenceToScreen(float x, float yDown)
    {
        var world = new Vector3(x, State.CanvasSize.Y - yDown, 0);
        var s = State.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>World point (canvas units, origin bottom-left) to screen pixels.</summary>
    public static Vector2 WorldToScreen(Vector2 world) => world * State.Scale + State.Offset;

    /// <summary>Screen pixels (origin bottom-left) to a world point.</summary>
    public static Vector2 ScreenToWorld(Vector2 screen) => (screen - State.Offset) / State.Scale;

    /// <summary>Window pixel (origin top-left, as SDL reports) to screen pixels with the origin at the bottom-left.</summary>
    public static Vector2 WindowPixelToScreen(float x, float y) => new(x, State.Height - y);
}
