using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Screens;
using Utils;
using static Tunelark.SceneDescriptions.Style;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>The "Splash Scene": the mark rises, the name fades in, then the splash manager moves on.</summary>
public static class SplashScene
{
    public const string CANVAS = "Splash Canvas";
    public const string NODE = "Splash";
    public const string CLIP = "Splash";

    public static void Register() => SceneManager.Register(Scenes.SPLASH_SCENE, Build, landscape: true);

    public static void Build(Scene scene)
    {
        var canvas = ScreenCanvas.Build(scene, CANVAS);

        // A little above the middle in a portrait window; in the middle of a landscape one, whose height it nearly fills.
        var splash = canvas.Child(NODE).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(900, 900))
            .Landscape(n => n.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(900, 900)));
        splash.Add(new CanvasGroup { alpha = 0f, blocksRaycasts = false });
        Logo.Mark(splash, new Vector2(0.5f, 0.5f), new Vector2(0, 140), 380, rise: true);
        var title = splash.Child("Title").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(900, 140));
        title.Label("Tunelark", 112, TextFull, bold: true);
        title.Add(new Animation(new AnimationClip("Title", 1.1f).Fade(0.55f, 1.1f, 0f, 1f)) { playAutomatically = true });
        var tagline = splash.Child("Tagline").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -265), new Vector2(900, 60));
        tagline.Label("Loops that fit together", 40, TextDim);
        tagline.Add(new Animation(new AnimationClip("Tagline", 1.3f).Fade(0.8f, 1.3f, 0f, TextDim.a)) { playAutomatically = true });

        // The manager finds the clip on its own node and plays it when it starts.
        splash.Add(new Animation(new AnimationClip(CLIP, 1.4f)
            .Fade(0f, 0.35f, 0f, 1f)
            .Scale(0f, 0.7f, new Vector2(0.92f, 0.92f), Vector2.One, Ease.OutQuad)));
        splash.Add(new SplashManager());
    }
}
