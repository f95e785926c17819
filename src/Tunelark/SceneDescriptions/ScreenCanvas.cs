using Tunelark.Analytics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>The root of a start-up or menu scene: the usage services started (a launch may begin here), the app's background.</summary>
internal static class ScreenCanvas
{
    public static Node Build(Scene scene, string name)
    {
        AnalyticsSetup.Ensure();
        var canvas = scene.Root(name);
        canvas.Image(Background, ImageShape.Rectangle, hits: false);
        return canvas;
    }
}
