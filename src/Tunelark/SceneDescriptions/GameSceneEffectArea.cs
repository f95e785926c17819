using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The lower part of the game screen that holds the effect chooser and the effect pad. The node spans the
/// whole canvas so the pad can be anchored at (0.5, 0.3) of the full screen (900 x 900, centre 540, 576); the
/// chooser's five labels sit above the pad, below the palette (y 1030 to 1100 from the bottom).
/// </summary>
internal static class GameSceneEffectArea
{
    public const string NODE = "Effect Area";

    /// <summary>Builds the area; returns the pad's marker (the help hides it while it shows).</summary>
    public static Node Build(Node screen)
    {
        var area = screen.Child(NODE).Stretch();
        return EffectPadLayout.Build(area, screen.GetComponentInParent<Canvas>()!, AudioEngine.mixer)._pointerEffect;
    }
}
