using System.Numerics;
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Recording;
using Tunelark.Screens;
using static Tunelark.SceneDescriptions.Style;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The top bar: swipe and restart on the left, the pack name in the middle, save set, help and record on the right.
/// Swipe slides the game screen away, help shows or closes the help sheet; record opens <c>saveDialog</c> when a
/// recording stops; save set is wired by the sets' description. The bar hides while the menu shows.
/// </summary>
internal static class GameSceneTopBar
{
    public const string NODE = "Top Bar";
    public const string PACK_NAME = "Pack Name";
    public const string SWIPE_BUTTON = "Swipe Button";
    public const string RESTART_BUTTON = "Restart Button";
    public const string HELP_BUTTON = "Help Button";
    public const string RECORD_BUTTON = "Record Button";
    public const string SAVE_SET_BUTTON = "Save Set Button";
    public const float HEIGHT = 140f;

    public const string HELP_BLINK = "Help Blink";

    /// <summary>The pack name's box in a portrait window, between the buttons on either side; a long name is drawn smaller to fit it.</summary>
    const float NAME_WIDTH = 420f;
    const float LANDSCAPE_NAME_WIDTH = 760f;

    /// <summary>
    /// Builds the bar; returns the record button and the help button's blink, which the game manager plays, and the
    /// save set button's node.
    /// </summary>
    public static (RecordButton record, Animation helpBlink, Node saveSet) Build(Node screen, LevelData level, Node saveDialog)
    {
        var bar = screen.Child(NODE).Anchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, HEIGHT));

        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        var centre = new Vector2(0.5f, 0.5f);

        var swipe = bar.Child(SWIPE_BUTTON).Place(left, new Vector2(80, 0), new Vector2(96, 96));
        swipe.Image(Surface, ImageShape.Circle);
        swipe.Button(() => MenuSwipeButton.Instance.CloseGameScreen(), tooltip: "Menu");
        var swipeIcon = Icon(swipe, "Swipe", "▾", TextFull);

        var restart = bar.Child(RESTART_BUTTON).Place(left, new Vector2(196, 0), new Vector2(96, 96));
        restart.Image(Surface, ImageShape.Circle);
        restart.Button(() => RestartButton.Instance.Restart(), tooltip: "Clear the board");
        Icon(restart, "Restart", "↻", TextFull);

        var packName = bar.Child(PACK_NAME).Place(centre, Vector2.Zero, new Vector2(NAME_WIDTH, 100)).Landscape(n => n.Size(LANDSCAPE_NAME_WIDTH, 100))
            .Label(level.name, 48, TextFull, bold: true);
        packName.wrap = false;
        packName.Node.OnShape(shape => packName.fontSize = FittedSize(level.name, shape == CanvasShape.Landscape ? LANDSCAPE_NAME_WIDTH : NAME_WIDTH));
        packName.Node.Add(new LevelName { _name = packName });

        var saveSet = bar.Child(SAVE_SET_BUTTON).Place(right, new Vector2(-312, 0), new Vector2(96, 96));
        saveSet.Image(Surface, ImageShape.Circle);
        saveSet.Child("Icon").Place(centre, Vector2.Zero, new Vector2(60, 60)).Add(new Image { sprite = SetPictures.Save(), color = TextFull, raycastTarget = false });

        var help = bar.Child(HELP_BUTTON).Place(right, new Vector2(-196, 0), new Vector2(96, 96));
        help.Image(Surface, ImageShape.Circle);
        help.Button(OpenHelp, tooltip: "Help");
        // The help button's look is a text in the accent colour (the screens subsystem blinks and recolours it).
        var helpText = help.Child("Text").Place(centre, Vector2.Zero, new Vector2(96, 96)).Label("?", 52, Accent, bold: true);
        var blink = helpText.Node.Add(new Animation(new AnimationClip(HELP_BLINK, 1.6f) { loop = true }
            .Tint(0f, 0.35f, Accent, TextFull).Tint(0.35f, 0.7f, TextFull, Accent)));

        var record = GameSceneRecording.BuildRecordButton(bar, RECORD_BUTTON, right, new Vector2(-80, 0), saveDialog);

        var group = bar.Add(new CanvasGroup());
        bar.Add(new TopUiManager
        {
            _helpButtonText = helpText, _packName = packName, _swipeButtonImage = swipeIcon, _recordButtonImage = record.image, _group = group, accent = Accent,
        });
        return (record, blink, saveSet);
    }

    /// <summary>The bar's font size, or a smaller one (down to 30) that fits <paramref name="name"/> in <paramref name="width"/>.</summary>
    static float FittedSize(string name, float width)
    {
        const float size = 48f;
        var measured = TextMeasure.Width(name, size, bold: true);
        return measured <= width ? size : Math.Max(30f, MathF.Floor(size * width / measured));
    }

    static void OpenHelp()
    {
        HelpScreenManager.Instance.Toggle();
        GameManager.Instance.ResetHelpButtonColor();
    }

    /// <summary>A shipped icon picture on the button, or a text glyph when the picture is not there.</summary>
    static Graphic Icon(Node button, string picture, string glyph, Color colour)
    {
        var node = button.Child("Icon").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var sprite = Picture("Icons/" + picture);
        if (sprite != null) return node.Add(new Image { color = colour, shape = ImageShape.Rectangle, raycastTarget = false, sprite = sprite });
        return node.Label(glyph, 52, colour);
    }
}
