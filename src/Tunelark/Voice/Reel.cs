using System.Numerics;
using Tunelark.Platform.Scenes;

namespace Tunelark.Voice;

/// <summary>
/// A tape reel drawn by code: a disc whose windows sit round its hub. The UI draws no rotation, so turning the
/// reel moves the windows round the hub instead.
/// </summary>
public class Reel : Component
{
    /// <summary>The windows, spread evenly round the hub. Scene setting.</summary>
    public List<Node> windows = new();

    /// <summary>Distance of the windows' centres from the hub, in layout units. Scene setting.</summary>
    public float radius = 60f;

    /// <summary>Current angle in degrees, anticlockwise.</summary>
    public float angle;

    protected override void Awake() => Place();

    public void Turn(float degrees)
    {
        angle = (angle + degrees) % 360f;
        Place();
    }

    void Place()
    {
        for (var i = 0; i < windows.Count; i++)
        {
            var a = (angle + 360f * i / windows.Count) * MathF.PI / 180f;
            windows[i].Rect.anchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }
}
