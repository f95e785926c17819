using System.Globalization;
using Tunelark.Platform.Scenes;

namespace Utils;

/// <summary>Small helpers used across the app.</summary>
public static class Extensions
{
    /// <summary>Composite formatting: "{0} of {1}".FormatWith(1, 2) is "1 of 2".</summary>
    public static string FormatWith(this string value, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, value, args);

    /// <summary>
    /// Destroys every child of <paramref name="target"/> (at the end of the frame) and detaches them all at once,
    /// so the node reads as empty for the rest of the frame.
    /// </summary>
    public static void Clear(this Node target)
    {
        var children = target.Children;
        for (var i = 0; i < children.Count; i++) children[i].Destroy();
        target.DetachChildren();
    }

    /// <summary>The device name for a screen size in pixels, by exact match of both numbers.</summary>
    public static string GetIosDevice(int width, int height) => (width, height) switch
    {
        (640, 1136) => IosDevices.IPHONE_SE,
        (640, 960) => IosDevices.IPHONE_4_4S,
        (750, 1334) => IosDevices.IPHONE_8,
        (828, 1792) => IosDevices.IPHONE_XR,
        (1080, 1920) => IosDevices.IPHONE_8_PLUS,
        (1242, 2688) => IosDevices.IPHONE_XS_MAX,
        (1536, 2048) => IosDevices.IPAD_PRO_9_7,
        (2048, 2736) => IosDevices.IPAD_PRO_12_9,
        (2224, 1668) => IosDevices.IPAD_PRO_10_5,
        _ => IosDevices.IPHONE_X_XS,
    };
}
