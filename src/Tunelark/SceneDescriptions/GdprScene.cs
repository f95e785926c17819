using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Screens;
using Utils;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The "GDPR Scene": what the app keeps, links to the terms and the privacy policy, and the accept button. In a
/// landscape window all of it gathers on a card in the middle, the two links side by side.
/// </summary>
public static class GdprScene
{
    public const string CANVAS = "Consent Canvas";
    public const string TERMS_BUTTON = "Terms Button";
    public const string PRIVACY_BUTTON = "Privacy Button";
    public const string ACCEPT_BUTTON = "Accept Button";

    public const string CARD = "Consent Card";
    static readonly Vector2 CardSize = new(900, 1000);

    public static void Register() => SceneManager.Register(Scenes.GDPR_SCENE, Build, landscape: true);

    public static void Build(Scene scene)
    {
        var canvas = ScreenCanvas.Build(scene, CANVAS);
        var gdpr = canvas.Add(new GdprManager());

        var top = new Vector2(0.5f, 1);
        LandscapeCard.Build(canvas, CARD, CardSize);
        // The mark is drawn for its size: smaller on the card, it is scaled (it holds no text).
        Logo.Mark(canvas, top, new Vector2(0, -330), 240, rise: false).Landscape(n => LandscapeCard.At(n, new Vector2(0, 350), new Vector2(240, 240)).Scale(0.75f));
        Controls.Paragraph(canvas, "Title", "Before you start", 68, TextFull, new Vector2(0, 560), new Vector2(960, 100), bold: true)
            .Node.Landscape(n => LandscapeCard.At(n, new Vector2(0, 195), new Vector2(820, 100)));
        Controls.Paragraph(canvas, "Body",
                "Tunelark keeps a note of which packs you open and which effects you choose, so we can make it better. " +
                "On this computer those notes stay in your data folder.", 40, TextFull, new Vector2(0, 760), new Vector2(900, 240))
            .Node.Landscape(n => LandscapeCard.At(n, new Vector2(0, 30), new Vector2(800, 220)));
        Controls.Paragraph(canvas, "Ask",
                "To go on, please read and accept the Terms of Use and the Privacy Policy.", 36, TextDim,
                new Vector2(0, 960), new Vector2(900, 120))
            .Node.Landscape(n => LandscapeCard.At(n, new Vector2(0, -130), new Vector2(800, 110)));

        Controls.Link(canvas.Child(TERMS_BUTTON).Place(top, new Vector2(0, -1150), new Vector2(620, 112))
            .Landscape(n => LandscapeCard.At(n, new Vector2(-205, -260), new Vector2(390, 112))), "Terms of Use", gdpr.ShowTerms);
        Controls.Link(canvas.Child(PRIVACY_BUTTON).Place(top, new Vector2(0, -1290), new Vector2(620, 112))
            .Landscape(n => LandscapeCard.At(n, new Vector2(205, -260), new Vector2(390, 112))), "Privacy Policy", gdpr.ShowPolicy);
        Controls.Primary(canvas.Child(ACCEPT_BUTTON).Place(new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(880, 140))
            .Landscape(n => LandscapeCard.At(n, new Vector2(0, -395), new Vector2(800, 140))), "Accept and continue", gdpr.OnAccept);
        LegalReaderSheet.Build(canvas);
    }
}
