using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Layout;
using Tunelark.Screens;
using static Tunelark.SceneDescriptions.Style;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The help: a sheet over the lower part of the game screen (the effect pad) with eight pages in a row, the page
/// dots and the page-turn buttons. The top bar, the board and the palette stay uncovered and keep working, so a
/// gesture can be tried while its page shows. In a landscape window the sheet is a card over the right-hand column,
/// where the pad is, and slides up from the foot of the window the same way.
/// </summary>
internal static class GameSceneHelp
{
    public const string NODE = "Help Screen";
    public const string PAGES = "Help Pages";
    public const string DOTS = "Help Dots";
    public const string NEXT_BUTTON = "Help Next Button";
    public const string PREV_BUTTON = "Help Previous Button";
    public const string CLOSE_BUTTON = "Help Close Button";

    /// <summary>The sheet's visible height: from just under the palette to the foot of the screen.</summary>
    public const float HEIGHT = 1090f;

    // Drawn a little past the foot of the screen, so its lower corners are never seen.
    const float OVERHANG = 40f;
    /// <summary>
    /// Serves both as clip length and as the end time of the move inside it, so the motion fills
    /// the clip and the closing end event comes when the sheet has arrived.
    /// </summary>
    const float SLIDE_SECONDS = 0.3f;

    // The landscape card: its width, its margin from the top bar, the canvas foot and the right edge.
    const float CARD_WIDTH = 880f;
    const float CARD_MARGIN = 20f;
    const float CARD_FOOT = 70f;

    const float CARD_MAX_HEIGHT = 920f;

    // As tall as the window under the top bar allows, up to what the pages need, and centred in that height.
    static Vector2 CardSize => new(CARD_WIDTH, MathF.Min(CARD_MAX_HEIGHT, UiScreen.CanvasSize.Y - GameSceneTopBar.HEIGHT - 2 * CARD_MARGIN));

    static float CardBottom => (UiScreen.CanvasSize.Y - GameSceneTopBar.HEIGHT - CardSize.Y) / 2;

    /// <summary>The card's centre: over the pad's column, kept inside the canvas.</summary>
    static float CardX => MathF.Min(UiScreen.CanvasSize.X / 2 + GameLandscape.RightX, UiScreen.CanvasSize.X - CARD_MARGIN - CARD_WIDTH / 2);

    static readonly (string Title, string Body, Action<Node> Picture)[] Pages =
    {
        ("Tap a loop to place it", "Tap a loop in the palette and it drops onto the first free slot. It starts on the next bar, in step with the others.", HelpPictures.TapToPlace),
        ("Hold to drag on a full board", "When all six slots are busy, hold a loop and drag it onto a slot: it takes that slot's place.", HelpPictures.HoldToDrag),
        ("Tap or hold a device", "Tap a device to stop it or queue it again. Hold it for half a second, then tap × to take it off the board.", HelpPictures.TapOrHoldDevice),
        ("Bend the mix on the pad", "Pick an effect above the pad, then hold a finger on the pad and move it. Lift it and the mix is dry again.", HelpPictures.Pad),
        ("Tremolo quarters", "With tremolo, each quarter of the pad pulses the mix at its own pace: slowest at the top right, fastest at the bottom right.", HelpPictures.TremoloQuarters),
        ("Record and save", "The red button (or R) records what you hear. Press it again to name your mix and save it under My Records.", HelpPictures.RecordAndSave),
        ("The menu", "The arrow at the top left slides the board away: every pack with a preview, your recordings, and more. Tap the pack bar to come back.", HelpPictures.Menu),
        ("Keys", "Every screen works from the keyboard too: Tab moves the focus, Enter presses, Escape goes back.", KeysTable),
    };

    /// <summary>The keys page's picture: every key and what it does, two columns.</summary>
    static void KeysTable(Node area)
    {
        const float ROW = 36f;
        var keys = Shortcuts.All;
        for (var i = 0; i < keys.Length; i++)
        {
            var y = -(i + 0.5f) * ROW;
            area.Child("Keys " + (i + 1)).Place(new Vector2(0, 1), new Vector2(0, y), new Vector2(330, ROW), pivot: new Vector2(0, 0.5f))
                .Label(keys[i].Keys, 26, Accent, TextAnchor.MiddleRight, bold: true);
            area.Child("Does " + (i + 1)).Place(new Vector2(0, 1), new Vector2(354, y), new Vector2(580, ROW), pivot: new Vector2(0, 0.5f))
                .Add(new Text { text = keys[i].Does, fontSize = 26, color = TextFull, alignment = TextAnchor.MiddleLeft, wrap = false });
        }
    }

    /// <summary>The hidden sheet; <paramref name="pointer"/> is the effect pad's marker, hidden while the help shows.</summary>
    public static Node Build(Node screen, Node pointer)
    {
        var sheet = screen.Child(NODE).Anchors(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, -OVERHANG), new Vector2(0, HEIGHT + OVERHANG))
            .Landscape(n => n.Place(Vector2.Zero, new Vector2(CardX, CardBottom), CardSize, pivot: new Vector2(0.5f, 0)));
        sheet.SetActive(false);
        sheet.Image(SurfaceRaised, ImageShape.RoundedRectangle, 56f); // takes the taps that land on the sheet, and only those
        sheet.Add(new RectMask2D());
        var slide = sheet.Add(new Animation(Slides(CanvasShape.Portrait)));
        sheet.OnShape(shape => slide.SetClips(Slides(shape)));

        var top = new Vector2(0.5f, 1);
        // A sheet's grip; the landscape card has none.
        var handle = sheet.Child("Handle").Place(top, new Vector2(0, -22), new Vector2(120, 10));
        handle.Image(TextDim, ImageShape.RoundedRectangle, 5f, hits: false);
        handle.OnShape(shape => handle.SetActive(shape == CanvasShape.Portrait));
        sheet.Child("Caption").TopLeft(60, 40, 600, 60).Label("HOW TO PLAY", 28, TextDim, TextAnchor.MiddleLeft, bold: true);

        var row = sheet.Child(PAGES).Stretch();
        row.Add(new HorizontalLayoutGroup { childControlCrossAxis = true });
        for (var i = 0; i < Pages.Length; i++)
        {
            var (title, body, picture) = Pages[i];
            var page = row.Child("Help Page " + (i + 1)).Size(0, 0);
            // The pictures keep their size (their small captions stay readable); the card is just wide enough.
            picture(page.Child("Picture").Place(top, new Vector2(0, -350), new Vector2(920, 440)).Landscape(n => n.Place(top, new Vector2(0, -320), new Vector2(CARD_WIDTH - 20, 440))));
            Controls.Paragraph(page, "Title", title, 50, TextFull, new Vector2(0, 640), new Vector2(960, 80), bold: true)
                .Node.Landscape(n => Controls.PlaceParagraph(n, new Vector2(0, 590), new Vector2(CARD_WIDTH - 60, 80)));
            Controls.Paragraph(page, "Body", body, 34, TextDim, new Vector2(0, 770), new Vector2(900, 170))
                .Node.Landscape(n => Controls.PlaceParagraph(n, new Vector2(0, 690), new Vector2(CARD_WIDTH - 80, 150)));
        }

        var foot = new Vector2(0.5f, 0);
        var dots = sheet.Child(DOTS).Place(foot, new Vector2(0, OVERHANG + 110), new Vector2(400, 24)).Landscape(n => n.Place(foot, new Vector2(0, CARD_FOOT), new Vector2(400, 24)));
        dots.Add(new HorizontalLayoutGroup { spacing = 20, childAlignment = TextAnchor.MiddleCenter });
        dots.Add(new PaginationController { _stepTemplate = Dot });
        var prev = TurnButton(sheet, PREV_BUTTON, new Vector2(0, 0), new Vector2(120, OVERHANG + 110), Surface, TextFull, ToolbarPictures.ChevronLeft())
            .Landscape(n => n.Place(Vector2.Zero, new Vector2(100, CARD_FOOT), new Vector2(120, 120)));
        var next = TurnButton(sheet, NEXT_BUTTON, new Vector2(1, 0), new Vector2(-120, OVERHANG + 110), Accent, OnColour, ToolbarPictures.ChevronRight())
            .Landscape(n => n.Place(new Vector2(1, 0), new Vector2(-100, CARD_FOOT), new Vector2(120, 120)));
        // The pages are one sheet width apart: the canvas's in a portrait window, the card's in a landscape one.
        var steps = new HelpStepsController { _nextButton = next, _prevButton = prev, _canvasRect = sheet.Rect, _stepsCount = Pages.Length };
        prev.Button(steps.ShowPrevStep, tooltip: "Previous page");
        next.Button(steps.ShowNextStep, tooltip: "Next page");
        row.Add(steps);

        var help = sheet.Add(new HelpScreenManager { _screenAnim = slide, _pointer = pointer });
        var close = sheet.Child(CLOSE_BUTTON).Place(Vector2.One, new Vector2(-84, -74), new Vector2(96, 96));
        close.Image(Surface, ImageShape.Circle);
        close.Child("Cross").Stretch().Label("×", 60, TextFull);
        close.Button(help.OnClose, tooltip: "Close the help (Esc)", initialFocus: true);
        // The arrows turn the pages while the focus is in the sheet.
        sheet.Add(new PageKeys { Previous = steps.ShowPrevStep, Next = steps.ShowNextStep });
        return sheet;
    }

    /// <summary>The sheet's slide up from below the canvas and back, to where it shows in that shape.</summary>
    static AnimationClip[] Slides(CanvasShape shape)
    {
        var shown = shape == CanvasShape.Portrait ? new Vector2(0, -OVERHANG) : new Vector2(CardX, CardBottom);
        var away = shape == CanvasShape.Portrait ? new Vector2(0, -OVERHANG - HEIGHT) : new Vector2(CardX, -CardSize.Y - 40);
        return new[]
        {
            new AnimationClip(HelpScreenManager.OPEN, SLIDE_SECONDS).Move(0, SLIDE_SECONDS, away, shown, Ease.OutQuad),
            new AnimationClip(HelpScreenManager.CLOSE, SLIDE_SECONDS) { endEvent = nameof(HelpScreenManager.DisableScreen) }
                .Move(0, SLIDE_SECONDS, shown, away, Ease.InQuad),
        };
    }

    /// <summary>
    /// Makes a round button without a handler, because the controller that handles its taps can't
    /// be created until both buttons exist. The anchor picks the sheet's lower corner and the
    /// offset leads inwards from it, so x is positive at the left and negative at the right. The
    /// arrow ignores hits, leaving the tap to the circle behind it.
    /// </summary>
    static Node TurnButton(Node sheet, string name, Vector2 anchor, Vector2 at, Color fill, Color arrow, Sprite chevron)
    {
        var button = sheet.Child(name).Place(anchor, at, new Vector2(120, 120));
        button.Image(fill, ImageShape.Circle);
        button.Child("Arrow").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60)).Add(new Image { sprite = chevron, color = arrow, raycastTarget = false });
        return button;
    }

    /// <summary>One page dot; new dots start dimmed.</summary>
    static Node Dot(Node parent)
    {
        var dot = parent.Child("Step").Size(22, 22);
        dot.Image(TextFull.WithAlpha(0.32f), ImageShape.Circle, hits: false);
        return dot;
    }
}
