using System.Numerics;
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Layout;
using Utils;
using static Tunelark.SceneDescriptions.GameSceneStyle;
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
        var palette = new Node(NODE, screen);
        var r = palette.Rect;
        r.anchorMin = new Vector2(0, 1);
        r.anchorMax = new Vector2(1, 1);
        r.pivot = new Vector2(0.5f, 1);
        r.anchoredPosition = new Vector2(0, -TOP);
        r.sizeDelta = new Vector2(0, HEIGHT);
        AddImage(palette, Color.clear, ImageShape.Rectangle);
        var scroll = palette.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;

        var content = new Node(CONTENT, palette);
        var c = content.Rect;
        c.anchorMin = c.anchorMax = new Vector2(0, 0.5f);
        c.pivot = new Vector2(0, 0.5f);
        c.anchoredPosition = Vector2.Zero;
        var count = Defaults.LOOPS_COUNT;
        c.sizeDelta = new Vector2(2 * PADDING + count * ItemSize.X + (count - 1) * SPACING, HEIGHT);
        var layout = content.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = SPACING;
        layout.padding = new Padding(PADDING, PADDING, 14, 14);
        layout.childAlignment = TextAnchor.MiddleLeft;
        scroll.content = content;

        var manager = managers.AddComponent<LoopScrollManager>();
        manager._loopTemplate = BuildItem;
        manager._scrollRect = palette;
        manager._scroll = content;
        manager._dragParent = dragLayer;
    }

    /// <summary>One loop item: its coloured tile and label, the device view, the play button.</summary>
    static Node BuildItem(Node parent)
    {
        var item = new Node("Loop", parent);
        item.Rect.sizeDelta = ItemSize;
        AddImage(item, Color.white, ImageShape.RoundedRectangle, 28f);
        item.AddComponent<CanvasGroup>();
        var select = item.AddComponent<Button>();
        select.pressedTint = Color.white;
        select.disabledTint = Color.white;

        // The label must be the item's first text: the loop item finds it that way.
        AddText(Child(item, LABEL, new Vector2(0.5f, 0.5f), new Vector2(0, -18), new Vector2(184, 56)), "", 30, OnColour, bold: true);
        var loopStateNode = Child(item, LOOP_STATE, new Vector2(0.5f, 0.5f), new Vector2(0, 26), new Vector2(64, 10));
        var loopState = AddImage(loopStateNode, OnColour.WithAlpha(0.35f), ImageShape.RoundedRectangle, 5f, hits: false);

        var device = GameSceneDevice.BuildTile(item);
        var play = GameSceneDevice.BuildPlayButton(item);

        var source = item.AddComponent<AudioSource>();
        source.volume = 0f;
        var animation = item.AddComponent<Animation>();
        animation.AddClip(new AnimationClip(LoopController.LOOP_WAIT_ANIMATION, 1.2f) { loop = true }
            .Scale(0f, 0.6f, Vector2.One, new Vector2(1.05f, 1.05f))
            .Scale(0.6f, 1.2f, new Vector2(1.05f, 1.05f), Vector2.One));

        var controller = item.AddComponent<LoopController>();
        controller.LoopSound = source;
        controller.deviceState = device;
        controller.loopState = loopState;
        controller.playButton = play;
        controller.activeLoopTemplate = BuildPlaceholder;

        var drag = item.AddComponent<DragHandler>();
        drag.holdTime = HOLD_TIME;
        drag.maxScrollVelocityInDrag = MAX_SCROLL_VELOCITY_IN_DRAG;
        return item;
    }

    /// <summary>What stays in the palette while its item is on the board: a dim tile with a progress ring.</summary>
    static Node BuildPlaceholder(Node parent)
    {
        var node = new Node("Active Loop", parent);
        node.Rect.sizeDelta = ItemSize;
        AddImage(node, Surface, ImageShape.RoundedRectangle, 28f, hits: false);
        var ringNode = Child(node, "Progress", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        AddImage(ringNode, SurfaceRaised, ImageShape.Circle, hits: false).ringThickness = 8f;
        var fill = Child(ringNode, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        var progress = AddImage(fill, Color.white, ImageShape.Circle, hits: false);
        progress.ringThickness = 8f;
        progress.fillMethod = FillMethod.Radial360;
        progress.fillAmount = 0f;
        node.AddComponent<LoopPlaceholder>().Progress = progress;
        return node;
    }
}
