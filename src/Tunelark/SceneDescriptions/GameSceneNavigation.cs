using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Screens;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// How the game screen and the menu behind it meet: the game screen's "Open" and "Close" clips, which slide it
/// down until only its top strip (the pack toolbar) rests on the tab bar, and the managers that switch them.
/// </summary>
internal static class GameSceneNavigation
{
    public const float SLIDE_SECONDS = 0.45f;

    /// <summary>How far the closed game screen sits below its open place.</summary>
    public static readonly float ClosedDrop = ReferenceCanvas.Size.Y - GameSceneTabBar.HEIGHT - GameSceneToolbar.HEIGHT;

    public static void Build(Node managers, Node screen, GameSceneTabBar.Parts tabBar, Animation? helpBlink)
    {
        var down = new Vector2(0, -ClosedDrop);
        var slide = screen.Add(new Animation(
            new AnimationClip(MenuSwipeButton.OPEN, SLIDE_SECONDS) { endEvent = nameof(GameScreenAnimEvents.SetIsScreenOpen) }
                .Move(0, SLIDE_SECONDS, down, Vector2.Zero, Ease.InOutQuad),
            new AnimationClip(MenuSwipeButton.CLOSE, SLIDE_SECONDS) { endEvent = nameof(GameScreenAnimEvents.SetIsScreenCLose) }
                .Move(0, SLIDE_SECONDS, Vector2.Zero, down, Ease.InOutQuad)));
        screen.Add(new GameScreenAnimEvents());
        managers.Add(new MenuSwipeButton { _gameScreenAnim = slide, _tapbarAnim = tabBar.Animation });
        managers.Add(new GameManager { _helpButtonAnim = helpBlink });
    }
}
