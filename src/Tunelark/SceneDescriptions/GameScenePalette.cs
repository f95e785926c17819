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

/// <summary>The palette strip under the board, the loop item template and the placeholder template.</summary>
internal static class GameScenePalette
{
    public const string NODE = "Palette";
    public const string CONTENT = "Content";
    public const string LABEL = "Label";
    public const string LOOP_STATE = "Loop State";
    public static readonly Vector2 ItemSize = new(200, 120);
    const float SPACING = 16f;
    const float PADDING = 40f;
    const float TOP = 672f;
    const float HEIGHT = 148f;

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
        var palette = screen.Child(NODE).Anchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -TOP), new Vector2(0, HEIGHT));
        palette.Image(Color.clear, ImageShape.Rectangle);
        var count = Defaults.LOOPS_COUNT;
        var content = palette.Child(CONTENT).Place(new Vector2(0, 0.5f), Vector2.Zero,
            new Vector2(2 * PADDING + count * ItemSize.X + (count - 1) * SPACING, HEIGHT), pivot: new Vector2(0, 0.5f));
        palette.ScrollView(content, horizontal: true);
        content.Add(new HorizontalLayoutGroup { spacing = SPACING, padding = new Padding(PADDING, PADDING, 14, 14), childAlignment = TextAnchor.MiddleLeft });

        managers.Add(new LoopScrollManager { _loopTemplate = BuildItem, _scrollRect = palette, _scroll = content, _dragParent = dragLayer });
    }

    /// <summary>One loop item: its coloured tile and label, the device view, the play button.</summary>
    static Node BuildItem(Node parent)
    {
        var item = parent.Child("Loop").Size(ItemSize.X, ItemSize.Y);
        item.Image(Color.white, ImageShape.RoundedRectangle, 28f);
        item.Add(new CanvasGroup());
        item.Add(new Button { pressedTint = Color.white, disabledTint = Color.white });

        // The label must be the item's first text: the loop item finds it that way.
        var centre = new Vector2(0.5f, 0.5f);
        item.Child(LABEL).Place(centre, new Vector2(0, -18), new Vector2(184, 56)).Label("", 30, OnColour, bold: true);
        var loopState = item.Child(LOOP_STATE).Place(centre, new Vector2(0, 26), new Vector2(64, 10))
            .Image(OnColour.WithAlpha(0.35f), ImageShape.RoundedRectangle, 5f, hits: false);

        var device = GameSceneDevice.BuildTile(item);
        var play = GameSceneDevice.BuildPlayButton(item);

        var source = item.Add(new AudioSource { volume = 0f });
        item.Add(new Animation(new AnimationClip(LoopController.LOOP_WAIT_ANIMATION, 1.2f) { loop = true }
            .Scale(0f, 0.6f, Vector2.One, new Vector2(1.05f, 1.05f))
            .Scale(0.6f, 1.2f, new Vector2(1.05f, 1.05f), Vector2.One)));

        item.Add(new LoopController { LoopSound = source, deviceState = device, loopState = loopState, playButton = play, activeLoopTemplate = BuildPlaceholder });
        item.Add(new DragHandler { holdTime = HOLD_TIME, maxScrollVelocityInDrag = MAX_SCROLL_VELOCITY_IN_DRAG });
        return item;
    }

    /// <summary>What stays in the palette while its item is on the board: a dim tile with a progress ring.</summary>
    static Node BuildPlaceholder(Node parent)
    {
        var node = parent.Child("Active Loop").Size(ItemSize.X, ItemSize.Y);
        node.Image(Surface, ImageShape.RoundedRectangle, 28f, hits: false);
        var centre = new Vector2(0.5f, 0.5f);
        var ringNode = node.Child("Progress").Place(centre, Vector2.Zero, new Vector2(84, 84));
        ringNode.Add(new Image { color = SurfaceRaised, shape = ImageShape.Circle, raycastTarget = false, ringThickness = 8f });
        var progress = ringNode.Child("Fill").Place(centre, Vector2.Zero, new Vector2(84, 84)).Add(new Image
        {
            color = Color.white, shape = ImageShape.Circle, raycastTarget = false, ringThickness = 8f, fillMethod = FillMethod.Radial360, fillAmount = 0f,
        });
        node.Add(new LoopPlaceholder { Progress = progress });
        return node;
    }
}
