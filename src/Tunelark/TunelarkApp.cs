using Tunelark.Effects;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Ui.Events;
using Tunelark.SceneDescriptions;

namespace Tunelark;

/// <summary>What Tunelark tells the engine: its scenes, the scene a launch opens, and its mixer.</summary>
public static class TunelarkApp
{
    public static readonly AppDefinition Definition = new()
    {
        FirstScene = Utils.Scenes.SPLASH_SCENE,
        RegisterScenes = SceneCatalog.RegisterAll,
        Mixer = MixerSetup.Definition,
        Keys = Screens.Shortcuts.All,
        OverlayLook = new OverlayLook { FocusRing = Style.Accent, TooltipBack = Style.Track, TooltipText = Style.TextFull },
    };
}
