using Tunelark.Platform.Ui;

namespace Tunelark.SceneDescriptions;

/// <summary>Device colours used by the drawn pictures of the flow screens (the same values the devices show).</summary>
internal static class ArtColours
{
    public static readonly Color Violet = Color.FromBytes(152, 108, 255);
    public static readonly Color Blue = Color.FromBytes(102, 116, 255);
    public static readonly Color GreenMint = Color.FromBytes(19, 232, 142);
    public static readonly Color Yellow = Color.FromBytes(255, 236, 85);
    public static readonly Color Pink = Color.FromBytes(255, 132, 221);
    public static readonly Color Orange = Color.FromBytes(255, 142, 90);
}
