using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Layout;
using Tunelark.Screens;
using Utils;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The "Onboarding Scene": four pages in a row (each a picture, a title and a line), the page dots and the
/// continue button. The pages have no width of their own: the row's spacing puts them one frame width apart, the
/// frame being the whole canvas in a portrait window and, in a landscape one, a card in the middle with the picture
/// on its left and the words, the dots and the button on its right (the pictures keep their size there).
/// </summary>
public static class OnboardingScene
{
    public const string CANVAS = "Onboarding Canvas";
    public const string PAGES = "Pages";
    public const string DOTS = "Page Dots";
    public const string CONTINUE_BUTTON = "Continue Button";
    public const string CARD = "Onboarding Card";

    // The landscape card, and its right-hand column of words, as offsets from the card's centre.
    static readonly Vector2 CardSize = new(1640, 840);
    const float TEXT_X = 460f;
    const float TEXT_WIDTH = 600f;

    /// <summary>
    /// The order here is the order of the pages. The last item is a function, not a finished
    /// picture: it runs during Build, once the page has an area to draw in.
    /// </summary>
    static readonly (string Title, string Body, Action<Node> Picture)[] Pages =
    {
        ("Pick a beat pack", "Lo-fi, hip-hop, house, techno, trap or drum & bass: every loop in a pack shares its tempo and key.", OnboardingPictures.Packs),
        ("Put loops on the board", "Tap a loop to drop it on a free slot. It starts on the next bar, in step with the others.", OnboardingPictures.Board),
        ("Bend the whole mix", "Hold a finger on the pad for chorus, distortion, flanger, equalizer or tremolo.", OnboardingPictures.Pad),
        ("Record what you hear", "Press record, play, and press it again to keep your mix under My Records.", OnboardingPictures.Recording),
    };

    public static void Register() => SceneManager.Register(Scenes.ONBOARDING_SCENE, Build, landscape: true);

    public static void Build(Scene scene)
    {
        var canvas = ScreenCanvas.Build(scene, CANVAS);

        // The pages' frame: the canvas itself in a portrait window, the card (which clips the pages beside it) in a landscape one.
        var card = canvas.Child(CARD).Stretch().Landscape(n => LandscapeCard.At(n, Vector2.Zero, CardSize));
        var cardImage = card.Image(Tile, ImageShape.RoundedRectangle, 48f, hits: false);
        var clip = card.Add(new RectMask2D());
        card.OnShape(shape => cardImage.enabled = clip.enabled = shape == CanvasShape.Landscape);

        var top = new Vector2(0.5f, 1);
        var row = card.Child(PAGES).Stretch();
        row.Add(new HorizontalLayoutGroup { childControlCrossAxis = true });
        for (var i = 0; i < Pages.Length; i++)
        {
            var (title, body, picture) = Pages[i];
            var page = row.Child("Page " + (i + 1)).Size(0, 0);
            picture(page.Child("Picture").Place(top, new Vector2(0, -620), new Vector2(900, 760))
                .Landscape(n => n.Place(top, new Vector2(-CardSize.X / 2 + 40 + 450, -CardSize.Y / 2), new Vector2(900, 760))));
            Controls.Paragraph(page, "Title", title, 68, TextFull, new Vector2(0, 1130), new Vector2(960, 100), bold: true)
                .Node.Landscape(n => Controls.PlaceParagraph(n, new Vector2(TEXT_X, 230), new Vector2(TEXT_WIDTH, 180)));
            Controls.Paragraph(page, "Body", body, 40, TextDim, new Vector2(0, 1290), new Vector2(860, 180))
                .Node.Landscape(n => Controls.PlaceParagraph(n, new Vector2(TEXT_X, 430), new Vector2(TEXT_WIDTH, 200)));
        }
        var steps = row.Add(new OnboardingStepsController { _canvasRect = card.Rect });

        var dots = canvas.Child(DOTS).Place(new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(400, 28))
            .Landscape(n => LandscapeCard.At(n, new Vector2(TEXT_X, -CardSize.Y / 2 + 250), new Vector2(400, 28)));
        dots.Add(new HorizontalLayoutGroup { spacing = 22, childAlignment = TextAnchor.MiddleCenter });
        dots.Add(new PaginationController { _stepTemplate = parent => Dot(parent) });

        Controls.Primary(canvas.Child(CONTINUE_BUTTON).Place(new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(880, 140))
            .Landscape(n => LandscapeCard.At(n, new Vector2(TEXT_X, -CardSize.Y / 2 + 120), new Vector2(TEXT_WIDTH, 140))), "Continue", steps.OnContinue);
        // Right turns to the next page as Continue does; on the last page only Continue (or Enter) starts playing.
        canvas.Add(new PageKeys { Next = () => { if (steps.CurrentStep < Pages.Length - 1) steps.OnContinue(); } });
    }

    /// <summary>One page dot; new dots start dimmed.</summary>
    static Node Dot(Node parent)
    {
        // Has a size but no position, because the layout group on the parent lines the dots up.
        var dot = parent.Child("Step").Size(28, 28);
        dot.Image(TextFull.WithAlpha(0.32f), ImageShape.Circle, hits: false);
        return dot;
    }
}
