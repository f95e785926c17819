/*
 * Registers a scene whose builder sets up a root canvas, starts analytics, then stacks a title
 * above the shared records panel.
 */
using System.Numerics;
using Tunelark.Analytics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>"My Records" on its own: the screen label and the records panel, for tests and scripted runs.</summary>
public static class RecordsScene
{
    public const string NAME = "My Records";
    public const string CANVAS = "Records Canvas";

    public static void Register() => SceneManager.Register(NAME, Build, landscape: true);

    public static void Build(Scene scene)
    {
        var canvas = scene.Root(CANVAS);
        canvas.Image(Background, ImageShape.Rectangle, hits: false);
        AnalyticsSetup.Ensure();
        // Hangs from the top edge, 40 down and 110 tall, so it ends at 150, above the panel's 170
        // inset.
        canvas.Child("Screen Label").Anchors(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-96, 110))
            .Label(NAME, 64, TextFull, TextAnchor.MiddleLeft, bold: true);
        // The panel climbs to this canvas to attach its action sheet, which therefore covers the
        // label too.
        RecordsPanel.Build(canvas.Child("Records Area").Stretch(0, 40, 0, 170));
    }
}
