using System.Numerics;

namespace Tunelark.Platform.Ui;

/// <summary>
/// The main camera: converts screen pixels (origin bottom-left) to world points, where the world is the
/// reference canvas in layout units (origin bottom-left, y up).
/// </summary>
public sealed class Camera
{
    /// <summary>The current runtime's camera.</summary>
    public static Camera main => EngineRuntime.Current.Screen.Camera;

    /// <summary>Pixels per layout unit (uniform), and the letterbox offset in pixels.</summary>
    public float Scale { get; set; } = 1f;

    public Vector2 Offset { get; set; }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        new((screen.X - Offset.X) / Scale, (screen.Y - Offset.Y) / Scale, screen.Z);

    public Vector3 WorldToScreenPoint(Vector3 world) =>
        new(world.X * Scale + Offset.X, world.Y * Scale + Offset.Y, world.Z);
}
