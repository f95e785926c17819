using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Screens;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// How the game screen and the menu behind it meet: the game screen's "Open" and "Close" clips, which slide it
/// down until only its top strip (the pack toolbar) rests on the tab bar (in a landscape window, where the tab bar
/// is a rail at the side, on the foot of the window), and the managers that switch them.
/// </summary>
internal static class GameSceneNavigation
{
    public const float SLIDE_SECONDS = 0.45f;

    /// <summary>How far the closed game screen sits below its open place, in the layout shown now.</summary>
    public static float ClosedDrop => UiScreen.CanvasSize.Y - GameSceneToolbar.HEIGHT - (UiScreen.Shape == CanvasShape.Portrait ? GameSceneTabBar.HEIGHT : 0);

    public static void Build(Node managers, Node screen, GameSceneTabBar.Parts tabBar, Animation? helpBlink)
    {
        var slide = screen.Add(new Animation(Slides()));
        // A screen closed (or sliding) when the window changes shape rests on the new layout's strip.
        screen.OnShape(_ => slide.SetClips(Slides()));
        screen.Add(new GameScreenAnimEvents());
        managers.Add(new MenuSwipeButton { _gameScreenAnim = slide, _tapbarAnim = tabBar.Animation });
        managers.Add(new GameManager { _helpButtonAnim = helpBlink });
    }

    static AnimationClip[] Slides()
    {
        var down = new Vector2(0, -ClosedDrop);
        return new[]
        {
            new AnimationClip(MenuSwipeButton.OPEN, SLIDE_SECONDS) { endEvent = nameof(GameScreenAnimEvents.SetIsScreenOpen) }
                .Move(0, SLIDE_SECONDS, down, Vector2.Zero, Ease.InOutQuad),
            new AnimationClip(MenuSwipeButton.CLOSE, SLIDE_SECONDS) { endEvent = nameof(GameScreenAnimEvents.SetIsScreenCLose) }
                .Move(0, SLIDE_SECONDS, Vector2.Zero, down, Ease.InOutQuad),
        };
    }
}
