using System.Numerics;
using Tunelark.Board;
using Tunelark.Platform;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>The device view of a loop item (shown while it sits in a slot) and its play button.</summary>
internal static class GameSceneDevice
{
    public const string NODE = "Device";
    public const string PLAY_BUTTON = "Play Button";
    public const string LEVEL_ARC = "Level Arc";
    public const string COUNTDOWN = "Countdown";
    public static readonly Vector2 Size = new(280, 220);
    // The ring sits high enough that the level arc round it keeps clear of the label under it.
    static readonly Vector2 Centre = new(0, 24);
    const float RING = 142f;
    const float PLATTER = 86f; // around the ring, clear of the label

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

    /// <summary>The device pictures, as <see cref="Style.Picture"/> names them.</summary>
    public static IEnumerable<string> PictureNames => Pairs.Select(p => "Devices/" + p.Device + "_" + p.Colour);

    /// <summary>
    /// The two body pictures, drawn once per runtime on a worker: each is a megabyte of pixels, too much to draw for
    /// each of the twelve palette items before the first frame. Every tile gets pictures of its own over the shared
    /// pixels, so each is its own texture.
    /// </summary>
    sealed class Bodies
    {
        // Drawn to the card's own shape: a round picture stretched over a wide card would show an oval.
        readonly Task<Sprite[]> _drawing = Task.Run(() => new[] { DeviceBodyPictures.Card(Size, 32f), DeviceBodyPictures.Platter(Size, 32f, Centre, PLATTER) });

        public Sprite?[] ForTile() =>
            Array.ConvertAll(_drawing.GetAwaiter().GetResult(), s => (Sprite?)new Sprite(s.name, s.width, s.height, s.Texture));
    }

    /// <summary>Starts drawing the device bodies, so the first tile built finds them (or waits only for the rest).</summary>
    public static void StartDrawingBodies() => EngineRuntime.Current.Item<Bodies>();

    public static SpriteAtlas LoadDeviceAtlas()
    {
        var names = PictureNames.ToList();
        Style.Prefetch(names);
        var atlas = new SpriteAtlas("Devices");
        foreach (var name in names)
            if (Picture(name) is { } picture) atlas.Add(picture);
        return atlas;
    }

    public static Node BuildTile(Node item)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var node = item.Child(NODE).Place(centre, Vector2.Zero, Size);
        // An opaque backing one level down (so the device alpha leaves it alone): a waiting device is dimmed
        // against the board, not see-through to the palette tile of its item.
        node.Child("Base").Stretch().Child("Backing").Stretch().Image(Surface, ImageShape.RoundedRectangle, 32f, hits: false);
        var bodies = EngineRuntime.Current.Item<Bodies>().ForTile();
        // The bodies are light shapes meant to be tinted: dark tiles keep the device colours readable.
        var body = node.Child("Body").Stretch().Image(SurfaceRaised, ImageShape.RoundedRectangle, 32f, hits: false);

        // The track is opaque: device images all share one alpha.
        node.Child("Progress Track").Place(centre, Centre, new Vector2(RING, RING)).Add(new Image
        {
            color = Color.FromBytes(62, 59, 70), shape = ImageShape.Circle, raycastTarget = false, ringThickness = 10f,
        });
        var progress = node.Child("Progress").Place(centre, Centre, new Vector2(RING, RING)).Add(new Image
        {
            color = Color.white, shape = ImageShape.Circle, raycastTarget = false, ringThickness = 10f, fillMethod = FillMethod.Radial360, fillAmount = 0f,
        });

        // Outside the progress ring, thinner: how loud the player set this slot (full circle at full level).
        var arcSize = new Vector2(RING + 30, RING + 30);
        node.Child("Level Track").Place(centre, Centre, arcSize).Add(new Image
        {
            color = Color.FromBytes(48, 46, 55), shape = ImageShape.Circle, raycastTarget = false, ringThickness = 6f,
        });
        var level = node.Child(LEVEL_ARC).Place(centre, Centre, arcSize).Add(new Image
        {
            color = Color.FromBytes(236, 233, 242), shape = ImageShape.Circle, raycastTarget = false, ringThickness = 6f, fillMethod = FillMethod.Radial360, fillAmount = 1f,
        });

        var picture = node.Child("Device Picture").Place(centre, Centre, new Vector2(96, 96)).Image(Color.white, ImageShape.Circle, hits: false);
        var label = node.Child("Label").Place(new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(260, 44)).Label("", 30, Color.white, bold: true);
        // While the device waits for the bar: the beats still to go, in a pill at the card's top right corner.
        var countdown = node.Child(COUNTDOWN).Place(new Vector2(1f, 1f), new Vector2(-52, -32), new Vector2(84, 44));
        countdown.Image(Background.WithAlpha(0.85f), ImageShape.RoundedRectangle, 22f, hits: false);
        countdown.Child("Text").Stretch().Label("", 26, TextFull, bold: true);
        countdown.SetActive(false);

        node.Add(new DeviceTile { _body = body, _bodyImages = bodies, _label = label, _progress = progress, _device = picture, _level = level });
        node.SetActive(false);
        return node;
    }

    public static Node BuildPlayButton(Node item)
    {
        var node = item.Child(PLAY_BUTTON).Place(new Vector2(0.5f, 0.5f), Centre, new Vector2(112, 112));
        node.Child(DevicePlayButton.BACKGROUND).Stretch().Add(new Image
        {
            color = Background.WithAlpha(0.85f), shape = ImageShape.Circle,
            sprite = Picture("Icons/Background") ?? new Sprite(DevicePlayButton.BACKGROUND, 112, 112),
        });
        var icon = Picture("Icons/Play");
        if (icon != null)
        {
            node.Child("Icon").Stretch().Add(new Image { color = Color.white, shape = ImageShape.Rectangle, raycastTarget = false, sprite = icon });
        }
        else
        {
            // Without the shipped icon: a ring in the device colour around a play glyph.
            node.Child("Ring").Stretch().Add(new Image { color = Color.white, shape = ImageShape.Circle, raycastTarget = false, ringThickness = 6f });
            node.Child("Glyph").Place(new Vector2(0.5f, 0.5f), new Vector2(4, 0), new Vector2(112, 112)).Label("▶", 48, TextFull);
        }
        var button = node.Add(new DevicePlayButton());
        node.Button(button.OnPlayTouched);
        node.SetActive(false);
        return node;
    }
}
