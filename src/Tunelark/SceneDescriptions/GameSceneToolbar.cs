using System.Numerics;
using Tunelark.LoopEngine;
using Tunelark.Packs;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Screens;
using Tunelark.Sets;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The pack toolbar: a strip at the top of the game screen, over the top bar, that shows once the screen has
/// slid down onto the tab bar. It starts hidden: see-through, without its background, taking no taps.
/// </summary>
internal static class GameSceneToolbar
{
    public const string NODE = "Pack Toolbar";
    public const float HEIGHT = GameSceneTopBar.HEIGHT;

    public sealed record Strip(Node Node, Image Background, Image Cover, Text Name, Image Open, CanvasGroup Group);

    public const string RECORDING = "Toolbar Recording";
    public const string REOPEN = "Reopen Last Board Button";

    /// <summary>
    /// The strip, its recording indicator (a red dot and the time), shown while a take runs in the menu, and its
    /// "Reopen the last board", which has the indicator's place while no take runs.
    /// </summary>
    public static (Node Strip, Node Recording, Text Elapsed, ReopenLastBoard Reopen) Build(Node screen)
    {
        var strip = BuildStrip(screen, shown: false);
        var toolbar = strip.Node.Add(new ToolbarManager
        {
            _cover = strip.Cover, _packName = strip.Name, _buttonImage = strip.Open, _background = strip.Background, _group = strip.Group,
            _packCoversAtlas = CoverAtlas(),
        });
        AddButton(strip.Node, toolbar.OpenGameScreen);
        var (reopen, extras) = AddReopen(strip.Node, shown: false);
        toolbar._extras = extras;
        toolbar.shown = reopen.Refresh;
        var recording = strip.Node.Child(RECORDING).Place(new Vector2(1, 0.5f), new Vector2(-252, 0), new Vector2(220, 72));
        recording.Image(Surface, ImageShape.RoundedRectangle, 36f, hits: false);
        recording.Child("Dot").Place(new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(24, 24)).Image(Record, ImageShape.Circle, hits: false);
        var elapsed = recording.Child("Elapsed").Stretch(64, 0, 12, 0).Label("00:00", 38, Record, TextAnchor.MiddleLeft, bold: true);
        recording.SetActive(false);
        return (strip.Node, recording, elapsed, reopen);
    }

    /// <summary>"Reopen the last board" on the strip, left of the chevron; its group's alpha follows the strip's look.</summary>
    public static (ReopenLastBoard, CanvasGroup) AddReopen(Node strip, bool shown)
    {
        var pill = strip.Child(REOPEN).Place(new Vector2(1, 0.5f), new Vector2(-300, 0), new Vector2(300, 84));
        var group = pill.Add(new CanvasGroup { alpha = shown ? 1f : 0f });
        pill.Image(Surface, ImageShape.RoundedRectangle, 42f);
        pill.Child("Icon").Place(new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(44, 44))
            .Add(new Image { sprite = SetPictures.Stack(), color = Accent, raycastTarget = false });
        pill.Child("Label").Stretch(84, 0, 20, 0).Label("Last board", 32, TextFull, TextAnchor.MiddleLeft, bold: true);
        var button = pill.Button(tooltip: "Reopen the last board");
        var reopen = strip.Add(new ReopenLastBoard { _pill = pill, _button = button });
        button.onClick.AddListener(reopen.OnTap);
        return (reopen, group);
    }

    /// <summary>The strip's look: its background, the cover on the left, the pack name and the "open" chevron.</summary>
    public static Strip BuildStrip(Node parent, bool shown, Sprite? cover = null, string packName = "")
    {
        var colour = TextFull.WithAlpha(shown ? 1f : 0f);
        var bar = parent.Child(NODE).Anchors(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, HEIGHT));
        var group = bar.Add(new CanvasGroup { blocksRaycasts = shown, interactable = shown });
        var background = bar.Add(new Image { color = SurfaceRaised, shape = ImageShape.Rectangle, enabled = shown });
        var coverImage = bar.Child("Cover").Place(new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(100, 100))
            .Add(new Image { sprite = cover, color = colour, raycastTarget = false });
        var name = bar.Child("Pack Name").Place(new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(600, 80), pivot: new Vector2(0, 0.5f))
            .Label(packName, 44, colour, TextAnchor.MiddleLeft, bold: true);
        var open = bar.Child("Open").Place(new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(64, 64))
            .Add(new Image { sprite = ToolbarPictures.Chevron(), color = colour, raycastTarget = false });
        return new Strip(bar, background, coverImage, name, open, group);
    }

    /// <summary>The strip's button. While it is switched off it keeps its look (it must not grey out).</summary>
    public static void AddButton(Node strip, Action onClick)
    {
        var button = new Button { disabledTint = Color.white, tooltip = "Back to the board" };
        button.onClick.AddListener(onClick);
        strip.Add(button);
    }

    /// <summary>The covers by pack id, as the toolbar names them.</summary>
    public static SpriteAtlas CoverAtlas()
    {
        var atlas = new SpriteAtlas("Covers by id");
        var levels = JsonHandler.GetInstance().GetData()?.levels ?? new List<LevelData>();
        foreach (var level in levels)
        {
            var picture = level == null ? null : Picture("Covers/Id/" + level.id);
            if (picture != null) atlas.Add(picture);
        }
        // A folder pack has no picture file: its cover is drawn from its name.
        if (OpenPack.Folder is { } folder)
        {
            var drawn = PackCover.For(folder.Name);
            atlas.Add(new Sprite(folder.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), drawn.width, drawn.height, drawn.Texture));
        }
        return atlas;
    }
}
