using System.Numerics;
using Tunelark.Board;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;
using static Tunelark.SceneDescriptions.GameSceneStyle;

namespace Tunelark.SceneDescriptions;

/// <summary>The device view of a loop item (shown while it sits in a slot) and its play button.</summary>
internal static class GameSceneDevice
{
    public const string NODE = "Device";
    public const string PLAY_BUTTON = "Play Button";
    public static readonly Vector2 Size = new(280, 220);
    static readonly Vector2 Centre = new(0, 20);
    const float RING = 150f;

    /// <summary>The device pictures that the classification can ask for, by "device_colour".</summary>
    static readonly (string Device, string Colour)[] Pairs =
    {
        (DeviceNames.DRUM, DeviceColors.VIOLET), (DeviceNames.DRUM, DeviceColors.YELLOW),
        (DeviceNames.SAMPLER, DeviceColors.BLUE), (DeviceNames.SAMPLER, DeviceColors.YELLOW_LIGHT),
        (DeviceNames.LOOP, DeviceColors.GREEN_LIGHT), (DeviceNames.LOOP, DeviceColors.RED),
        (DeviceNames.PAD, DeviceColors.GREEN), (DeviceNames.PAD, DeviceColors.PINK),
        (DeviceNames.DJ, DeviceColors.GREEN_MINT), (DeviceNames.DJ, DeviceColors.ORANGE),
        (DeviceNames.SYNTH, DeviceColors.BLUE_LIGHT), (DeviceNames.SYNTH, DeviceColors.RED_LIGHT),
    };

    public static SpriteAtlas LoadDeviceAtlas()
    {
        var atlas = new SpriteAtlas("Devices");
        foreach (var (device, colour) in Pairs)
        {
            var picture = Picture("Devices/" + device + "_" + colour);
            if (picture != null) atlas.Add(picture);
        }
        return atlas;
    }

    public static Node BuildTile(Node item)
    {
        var node = Child(item, NODE, new Vector2(0.5f, 0.5f), Vector2.Zero, Size);
        // An opaque backing one level down (so the device alpha leaves it alone): a waiting device is dimmed
        // against the board, not see-through to the palette tile of its item.
        AddImage(Stretch(Stretch(node, "Base"), "Backing"), Surface, ImageShape.RoundedRectangle, 32f, hits: false);
        var bodies = new[] { Picture("Bodies/Body0"), Picture("Bodies/Body1") };
        // The body pictures are light shapes meant to be tinted: dark tiles keep the device colours readable.
        var body = AddImage(Stretch(node, "Body"), SurfaceRaised, ImageShape.RoundedRectangle, 32f, hits: false);

        var track = AddImage(Child(node, "Progress Track", new Vector2(0.5f, 0.5f), Centre, new Vector2(RING, RING)),
            Color.FromBytes(62, 59, 70), ImageShape.Circle, hits: false); // opaque: device images all share one alpha
        track.ringThickness = 10f;
        var progress = AddImage(Child(node, "Progress", new Vector2(0.5f, 0.5f), Centre, new Vector2(RING, RING)),
            Color.white, ImageShape.Circle, hits: false);
        progress.ringThickness = 10f;
        progress.fillMethod = FillMethod.Radial360;
        progress.fillAmount = 0f;

        var picture = AddImage(Child(node, "Device Picture", new Vector2(0.5f, 0.5f), Centre, new Vector2(96, 96)),
            Color.white, ImageShape.Circle, hits: false);
        var label = AddText(Child(node, "Label", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(260, 44)), "", 30, Color.white, bold: true);

        var tile = node.AddComponent<DeviceTile>();
        tile._body = body;
        tile._bodyImages = bodies;
        tile._label = label;
        tile._progress = progress;
        tile._device = picture;
        node.SetActive(false);
        return node;
    }

    public static Node BuildPlayButton(Node item)
    {
        var node = Child(item, PLAY_BUTTON, new Vector2(0.5f, 0.5f), Centre, new Vector2(112, 112));
        var backdrop = AddImage(Stretch(node, DevicePlayButton.BACKGROUND), Background.WithAlpha(0.85f), ImageShape.Circle);
        backdrop.sprite = Picture("Icons/Background") ?? new Sprite(DevicePlayButton.BACKGROUND, 112, 112);
        var icon = Picture("Icons/Play");
        if (icon != null)
        {
            AddImage(Stretch(node, "Icon"), Color.white, ImageShape.Rectangle, hits: false).sprite = icon;
        }
        else
        {
            // Without the shipped icon: a ring in the device colour around a play glyph.
            var ring = AddImage(Stretch(node, "Ring"), Color.white, ImageShape.Circle, hits: false);
            ring.ringThickness = 6f;
            AddText(Child(node, "Glyph", new Vector2(0.5f, 0.5f), new Vector2(4, 0), new Vector2(112, 112)), "▶", 48, TextFull);
        }
        var button = node.AddComponent<DevicePlayButton>();
        AddButton(node, button.OnPlayTouched);
        node.SetActive(false);
        return node;
    }
}
