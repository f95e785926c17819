using System.Numerics;
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.GameSceneStyle;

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
        var bar = new Node(NODE, screen);
        var r = bar.Rect;
        r.anchorMin = new Vector2(0, 1);
        r.anchorMax = new Vector2(1, 1);
        r.pivot = new Vector2(0.5f, 1);
        r.anchoredPosition = Vector2.Zero;
        r.sizeDelta = new Vector2(0, HEIGHT);

        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);

        var swipe = Child(bar, SWIPE_BUTTON, left, new Vector2(80, 0), new Vector2(96, 96));
        AddImage(swipe, Surface, ImageShape.Circle);
        swipe.AddComponent<Button>(); // wired by the screens and recording subsystems
        Icon(swipe, "Swipe", "▾", TextFull);

        var restart = Child(bar, RESTART_BUTTON, left, new Vector2(196, 0), new Vector2(96, 96));
        AddImage(restart, Surface, ImageShape.Circle);
        AddButton(restart, () => RestartButton.Instance.Restart());
        Icon(restart, "Restart", "↻", TextFull);

        var title = Child(bar, PACK_NAME, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 100));
        AddText(title, level.name, 48, TextFull, bold: true);

        var help = Child(bar, HELP_BUTTON, right, new Vector2(-196, 0), new Vector2(96, 96));
        AddImage(help, Surface, ImageShape.Circle);
        help.AddComponent<Button>(); // wired by the screens and recording subsystems
        // The help button's look is a text in the accent colour (the screens subsystem blinks and recolours it).
        AddText(Child(help, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96)), "?", 52, Accent, bold: true);

        var record = Child(bar, RECORD_BUTTON, right, new Vector2(-80, 0), new Vector2(96, 96));
        AddImage(record, Surface, ImageShape.Circle);
        record.AddComponent<Button>(); // wired by the screens and recording subsystems
        AddImage(Child(record, "Dot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44)), Record, ImageShape.Circle, hits: false);
    }

    /// <summary>A shipped icon picture on the button, or a text glyph when the picture is not there.</summary>
    static void Icon(Node button, string picture, string glyph, Color colour)
    {
        var node = Child(button, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var sprite = Picture("Icons/" + picture);
        if (sprite != null) AddImage(node, colour, ImageShape.Rectangle, hits: false).sprite = sprite;
        else AddText(node, glyph, 52, colour);
    }
}
