using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Screens;
using static Tunelark.SceneDescriptions.Style;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The tab bar at the bottom of the menu, one button per tab. It is drawn above the game screen, whose closed
/// strip (the pack toolbar) rests on it; its clips fade it, and the tab bar manager alone slides it. In a landscape
/// window it is a rail down the left side, the tabs one under another, above the strip.
/// </summary>
internal static class GameSceneTabBar
{
    public const string NODE = "Tab Bar";
    public const float HEIGHT = 166f;
    public const float FADE_SECONDS = 0.3f;
    const int SORTING_ORDER = 50;

    /// <summary>The rail's width in a landscape window.</summary>
    public const float RAIL_WIDTH = 200f;
    const float RAIL_TAB_HEIGHT = 150f;
    const float RAIL_TOP = 40f;

    public sealed record Parts(Node Node, Animation Animation);

    /// <summary>The tab bar; <paramref name="shown"/> false starts it slid down, invisible and deaf (the game screen is open).</summary>
    public static Parts Build(Node canvas, bool shown)
    {
        var bar = canvas.Child(NODE).Anchors(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0),
                shown ? Vector2.Zero : new Vector2(0, -TapbarManager.BOTTOM_OFFSET), new Vector2(0, HEIGHT))
            // From the strip's top to the canvas top; at (0, 0) when shown, so the manager's slide means the same.
            .Landscape(n => n.Anchors(new Vector2(0, GameSceneToolbar.HEIGHT / UiScreen.CanvasSize.Y), new Vector2(0, 1), Vector2.Zero,
                shown ? Vector2.Zero : new Vector2(0, -TapbarManager.BOTTOM_OFFSET), new Vector2(RAIL_WIDTH, 0)));
        bar.Add(new Canvas { overrideSorting = true, sortingOrder = SORTING_ORDER });
        var group = bar.Add(new CanvasGroup { alpha = shown ? 1f : 0f, blocksRaycasts = shown, interactable = shown });
        bar.Image(Surface, ImageShape.Rectangle);
        bar.Child("Divider").Anchors(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 2))
            .Landscape(n => n.Anchors(new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(2, 0)))
            .Image(SurfaceRaised, ImageShape.Rectangle, hits: false);

        var tabs = MenuPanels.Tabs;
        var buttons = new Node[tabs.Length];
        var width = ReferenceCanvas.Portrait.X / tabs.Length;
        for (var i = 0; i < tabs.Length; i++)
        {
            var index = i;
            var button = bar.Child(tabs[i].Title + " Tab").Anchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(i * width, 0), new Vector2(width, 0))
                .Landscape(n => n.Anchors(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -(RAIL_TOP + index * RAIL_TAB_HEIGHT)), new Vector2(0, RAIL_TAB_HEIGHT)));
            // The button's own image is its invisible hit area; the icon and the caption are what it colours.
            button.Image(Color.clear, ImageShape.Rectangle);
            var icon = button.Child("Icon").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(64, 64));
            var picture = tabs[i].Icon();
            if (picture != null) icon.Add(new Image { sprite = picture, color = TextDim, raycastTarget = false });
            else icon.Image(TextDim, ImageShape.RoundedRectangle, 16f, hits: false);
            button.Child("Caption").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(width, 44)).Landscape(n => n.Size(RAIL_WIDTH, 44))
                .Label(tabs[i].Title, 30, TextDim, bold: true);
            var tab = button.Button(() => TapbarButtonsController.Instance.ActivateButton(index, true));
            // The rail is a landscape menu's first column: Tab goes down its tabs before the panel, as Tab along the
            // portrait bar goes from one tab to the next.
            button.OnShape(shape => tab.focusOrder = shape == CanvasShape.Landscape ? -1 : 0);
            buttons[i] = button;
        }

        var animation = bar.Add(new Animation(
            new AnimationClip(MenuSwipeButton.OPEN, FADE_SECONDS).Fade(0, FADE_SECONDS, 0f, 1f),
            new AnimationClip(MenuSwipeButton.CLOSE, FADE_SECONDS).Fade(0, FADE_SECONDS, 1f, 0f)));
        bar.Add(new TapbarButtonsController { _buttons = buttons, _disabled = TextDim, _active = Accent });
        bar.Add(new TapbarManager { _tapbarRect = bar.Rect, _canvas = canvas.GetComponent<Canvas>(), _tapbarGroup = group });
        return new Parts(bar, animation);
    }
}
