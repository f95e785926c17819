using System.Numerics;
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Layout;
using Utils;
using static Tunelark.SceneDescriptions.Style;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The palette under the board, the loop item template and the placeholder template. In a portrait window a strip
/// that scrolls sideways; in a landscape one a grid of six by two that shows all twelve loops. The same items either
/// way, with the same gestures: only the content's layout group and the items' width change.
/// </summary>
internal static class GameScenePalette
{
    public const string NODE = "Palette";
    public const string CONTENT = "Content";
    public const string LABEL = "Label";
    public const string LOOP_STATE = "Loop State";
    public const string DROP_TARGET = "Drop Target";
    public static readonly Vector2 ItemSize = new(200, 120);
    const float SPACING = 16f;
    const float PADDING = 40f;
    const float TOP = 672f;
    const float HEIGHT = 148f;

    // An item's label keeps the same margin in the narrower landscape item.
    static float LandscapeLabelWidth => GameLandscape.ItemSize.X - (ItemSize.X - 184);

    /// <summary>
    /// A tap places the loop this long after the press, so it should feel immediate; a drag (full board) needs
    /// twice this. 0.15 s is below the pause a user notices yet long enough for a swipe of the strip to
    /// register as a scroll first and cancel the take.
    /// </summary>
    public const float HOLD_TIME = 0.15f;

    /// <summary>
    /// Layout units per second of palette scrolling that cancel a hold. A finger that settles on an item
    /// drifts a few units; a deliberate swipe moves the strip at well over a thousand.
    /// </summary>
    public const float MAX_SCROLL_VELOCITY_IN_DRAG = 250f;

    public static void Build(Node screen, Node managers, Node dragLayer)
    {
        var palette = screen.Child(NODE).Anchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -TOP), new Vector2(0, HEIGHT))
            .Landscape(n => GameLandscape.TopCentre(n, GameLandscape.LeftX, GameLandscape.PaletteTop, GameLandscape.PaletteSize));
        palette.Image(Color.clear, ImageShape.Rectangle);
        var count = Defaults.LOOPS_COUNT;
        var content = palette.Child(CONTENT).Place(new Vector2(0, 0.5f), Vector2.Zero,
                new Vector2(2 * PADDING + count * ItemSize.X + (count - 1) * SPACING, HEIGHT), pivot: new Vector2(0, 0.5f))
            .Landscape(n => n.TopLeft(0, 0, GameLandscape.PaletteSize.X, GameLandscape.PaletteSize.Y));
        var scroll = palette.ScrollView(content, horizontal: true);
        var row = content.Add(new HorizontalLayoutGroup { spacing = SPACING, padding = new Padding(PADDING, PADDING, 14, 14), childAlignment = TextAnchor.MiddleLeft });
        var grid = content.Add(new GridLayoutGroup { spacing = new Vector2(GameLandscape.ITEM_SPACING, GameLandscape.ITEM_SPACING), enabled = false });
        content.OnShape(shape =>
        {
            var landscape = shape == CanvasShape.Landscape;
            row.enabled = !landscape;
            grid.enabled = landscape;
            scroll.horizontal = !landscape; // all twelve show: nothing to scroll
            if (!landscape) return;
            grid.cellSize = GameLandscape.ItemSize;
            grid.constraintCount = GameLandscape.PaletteColumns;
        });

        managers.Add(new LoopScrollManager { _loopTemplate = BuildItem, _scrollRect = palette, _scroll = content, _dragParent = dragLayer });

        // First in the drag layer, so a dragged item (appended there) is drawn over it.
        var marker = dragLayer.Child(DROP_TARGET).Size(100, 100);
        marker.Add(new Image { color = Accent, shape = ImageShape.RoundedRectangle, cornerRadius = 40f, ringThickness = 8f, raycastTarget = false });
        dragLayer.Add(new DragFeedback { Marker = marker });
    }

    /// <summary>One loop item: its coloured tile and label, the device view, the play button.</summary>
    static Node BuildItem(Node parent)
    {
        var item = parent.Child("Loop").Size(ItemSize.X, ItemSize.Y).Landscape(n => n.Size(GameLandscape.ItemSize.X, GameLandscape.ItemSize.Y));
        item.Image(Color.white, ImageShape.RoundedRectangle, 28f);
        item.Add(new CanvasGroup());
        item.Add(new Button { pressedTint = Color.white, disabledTint = Color.white });

        // The label must be the item's first text: the loop item finds it that way.
        var centre = new Vector2(0.5f, 0.5f);
        item.Child(LABEL).Place(centre, new Vector2(0, -18), new Vector2(184, 56)).Landscape(n => n.Size(LandscapeLabelWidth, 56)).Label("", 30, OnColour, bold: true);
        var loopState = item.Child(LOOP_STATE).Place(centre, new Vector2(0, 26), new Vector2(64, 10))
            .Image(OnColour.WithAlpha(0.35f), ImageShape.RoundedRectangle, 5f, hits: false);

        var device = GameSceneDevice.BuildTile(item);
        var play = GameSceneDevice.BuildPlayButton(item);

        var source = item.Add(new AudioSource { volume = 0f });
        // One beat, as a fraction of it: a quick swell on the beat, back to rest before the next. Its time is the
        // beat clock's phase (speed 0: the device's beat view moves it), so every device pulses together.
        var beat = new AnimationClip(LoopController.LOOP_WAIT_ANIMATION, 1f) { loop = true }
            .Scale(0f, 0.08f, Vector2.One, new Vector2(1.06f, 1.06f), Ease.OutQuad)
            .Scale(0.08f, 0.45f, new Vector2(1.06f, 1.06f), Vector2.One, Ease.InOutSine);
        var pulse = item.Add(new Animation(beat) { speed = 0f });

        var loop = item.Add(new LoopController { LoopSound = source, deviceState = device, loopState = loopState, playButton = play, activeLoopTemplate = BuildPlaceholder });
        item.Add(new DragHandler { holdTime = HOLD_TIME, maxScrollVelocityInDrag = MAX_SCROLL_VELOCITY_IN_DRAG });
        var countdown = device.FindDeep(GameSceneDevice.COUNTDOWN)!;
        item.Add(new DeviceBeatView { Loop = loop, Pulse = pulse, Tile = device.GetComponent<DeviceTile>()!, Countdown = countdown, CountdownText = countdown.GetComponentInChildren<Text>(true)! });
        return item;
    }

    /// <summary>What stays in the palette while its item is on the board: a dim tile with a progress ring and the loop's name.</summary>
    static Node BuildPlaceholder(Node parent)
    {
        var node = parent.Child("Active Loop").Size(ItemSize.X, ItemSize.Y).Landscape(n => n.Size(GameLandscape.ItemSize.X, GameLandscape.ItemSize.Y));
        node.Image(Surface, ImageShape.RoundedRectangle, 28f, hits: false);
        var centre = new Vector2(0.5f, 0.5f);
        var ring = new Vector2(56, 56);
        var ringNode = node.Child("Progress").Place(centre, new Vector2(0, 22), ring);
        ringNode.Add(new Image { color = SurfaceRaised, shape = ImageShape.Circle, raycastTarget = false, ringThickness = 7f });
        var progress = ringNode.Child("Fill").Place(centre, Vector2.Zero, ring).Add(new Image
        {
            color = Color.white, shape = ImageShape.Circle, raycastTarget = false, ringThickness = 7f, fillMethod = FillMethod.Radial360, fillAmount = 0f,
        });
        var label = node.Child(LABEL).Place(centre, new Vector2(0, -32), new Vector2(184, 44)).Landscape(n => n.Size(LandscapeLabelWidth, 44)).Label("", 26, TextDim, bold: true);
        node.Add(new LoopPlaceholder { Progress = progress, Label = label });
        return node;
    }
}
