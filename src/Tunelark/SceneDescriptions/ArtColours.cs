using Tunelark.LoopEngine;
using Tunelark.Platform.Ui;
using Utils;

namespace Tunelark.SceneDescriptions;

/// <summary>The device colours the drawn pictures of the flow screens use, from the devices' own table.</summary>
internal static class ArtColours
{
    public static readonly Color Violet = DeviceScript.ColourOf(DeviceColors.VIOLET);
    public static readonly Color Blue = DeviceScript.ColourOf(DeviceColors.BLUE);
    public static readonly Color GreenMint = DeviceScript.ColourOf(DeviceColors.GREEN_MINT);
    public static readonly Color Yellow = DeviceScript.ColourOf(DeviceColors.YELLOW);
    public static readonly Color Pink = DeviceScript.ColourOf(DeviceColors.PINK);
    public static readonly Color Orange = DeviceScript.ColourOf(DeviceColors.ORANGE);
}
