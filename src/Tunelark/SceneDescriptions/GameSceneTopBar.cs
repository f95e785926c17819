using System.Numerics;
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The top bar: swipe and restart on the left, the pack name in the middle, help and record on the right.
/// Swipe, help and record are wired by the screens and recording subsystems.
/// </summary>
internal static class GameSceneTopBar
{
    public const string NODE = "Top Bar";
    public const string PACK_NAME = "Pack Name";
    public const string SWIPE_BUTTON = "Swipe Button";
    public const string RESTART_BUTTON = "Restart Button";
    public const string HELP_BUTTON = "Help Button";
    public const string RECORD_BUTTON = "Record Button";
    public const float HEIGHT = 140f;

    public static void Build(Node screen, LevelData level)
    {
        var bar = screen.Child(NODE).Anchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, HEIGHT));

        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        var centre = new Vector2(0.5f, 0.5f);

        var swipe = bar.Child(SWIPE_BUTTON).Place(left, new Vector2(80, 0), new Vector2(96, 96));
        swipe.Image(Surface, ImageShape.Circle);
        swipe.Button(); // wired by the screens and recording subsystems
        Icon(swipe, "Swipe", "▾", TextFull);

        var restart = bar.Child(RESTART_BUTTON).Place(left, new Vector2(196, 0), new Vector2(96, 96));
        restart.Image(Surface, ImageShape.Circle);
        restart.Button(() => RestartButton.Instance.Restart());
        Icon(restart, "Restart", "↻", TextFull);

        bar.Child(PACK_NAME).Place(centre, Vector2.Zero, new Vector2(560, 100)).Label(level.name, 48, TextFull, bold: true);

        var help = bar.Child(HELP_BUTTON).Place(right, new Vector2(-196, 0), new Vector2(96, 96));
        help.Image(Surface, ImageShape.Circle);
        help.Button(); // wired by the screens and recording subsystems
        // The help button's look is a text in the accent colour (the screens subsystem blinks and recolours it).
        help.Child("Text").Place(centre, Vector2.Zero, new Vector2(96, 96)).Label("?", 52, Accent, bold: true);

        var record = bar.Child(RECORD_BUTTON).Place(right, new Vector2(-80, 0), new Vector2(96, 96));
        record.Image(Surface, ImageShape.Circle);
        record.Button(); // wired by the screens and recording subsystems
        record.Child("Dot").Place(centre, Vector2.Zero, new Vector2(44, 44)).Image(Record, ImageShape.Circle, hits: false);
    }

    /// <summary>A shipped icon picture on the button, or a text glyph when the picture is not there.</summary>
    static void Icon(Node button, string picture, string glyph, Color colour)
    {
        var node = button.Child("Icon").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var sprite = Picture("Icons/" + picture);
        if (sprite != null) node.Add(new Image { color = colour, shape = ImageShape.Rectangle, raycastTarget = false, sprite = sprite });
        else node.Label(glyph, 52, colour);
    }
}
