using System.Numerics;
using Tunelark.Library;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The "My Records" panel, built whole under any parent (the menu's tab, or its own scene): a line with the count
/// and "Show in folder", the scrolling list of recordings, the empty state, and the action sheet.
/// </summary>
public static class RecordsPanel
{
    public const string NODE = "My Records Screen";
    public const string SUMMARY = "Records Summary";
    public const string SHOW_IN_FOLDER = "Show In Folder Button";
    public const string LIST = "Records List";
    public const string CONTENT = "Content";
    public const string EMPTY = "Records Empty";
    public const string ROW = "Record";
    public const string NAME = "Name";
    public const string DATE = "Date";
    public const string DURATION = "Duration";
    public const string PROBLEM = "Problem";
    public const string PLAY_BUTTON = "Play Button";
    public const string MORE_BUTTON = "More Button";
    public const string SHEET = "Records More Screen";
    public const string DELETE_BUTTON = "Delete Record Button";
    public const string CANCEL_BUTTON = "Cancel Sheet Button";
    const float HEADER = 130f;
    const int SHEET_SORTING_ORDER = 300;

    public static Node Build(Node parent)
    {
        var panel = parent.Child(NODE).Stretch();

        var summary = panel.Child(SUMMARY).Anchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(48, 0), new Vector2(-480, HEADER))
            .Add(new Text { text = "", fontSize = 34, color = TextDim, alignment = TextAnchor.MiddleLeft, wrap = true });
        var folder = panel.Child(SHOW_IN_FOLDER).Place(new Vector2(1, 1), new Vector2(-48, -HEADER / 2), new Vector2(340, 88), pivot: new Vector2(1, 0.5f));
        folder.Image(SurfaceRaised, ImageShape.RoundedRectangle, 44f);
        folder.Child("Label").Stretch().Label("Show in folder", 32, TextFull);

        var list = panel.Child(LIST).Stretch(0, 0, 0, HEADER);
        list.Image(Color.clear, ImageShape.Rectangle);
        var content = list.Child(CONTENT).Anchors(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var scroll = list.ScrollView(content, horizontal: false, vertical: true);
        var rows = list.Add(new RecyclingList { scroll = scroll });

        var empty = BuildEmptyState(list);
        // The sheet dims the whole screen, not only the panel: it goes on the panel's root canvas.
        var root = panel;
        while (root.Parent != null) root = root.Parent;
        var sheet = BuildSheet(root);

        panel.Add(new AudioSource { loop = false });
        var manager = panel.Add(new RecordsLibraryManager
        {
            _recordItemTemplate = BuildRow, _content = content, _list = rows, _summary = summary, _emptyState = empty,
            _summaryColour = TextDim, _messageColour = Record, _sheet = sheet,
        });
        folder.Button(manager.ShowInFolder);
        return panel;
    }

    static Node BuildEmptyState(Node list)
    {
        var empty = list.Child(EMPTY).Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(880, 420));
        empty.SetActive(false);
        var icon = Picture("Icons/TabRecords");
        var iconNode = empty.Child("Icon").Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(140, 140));
        if (icon != null) iconNode.Add(new Image { sprite = icon, color = TextDim, shape = ImageShape.Rectangle, raycastTarget = false });
        else iconNode.Image(SurfaceRaised, ImageShape.Circle, hits: false);
        empty.Child("Title").Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(880, 70)).Label("No recordings yet", 48, TextFull, bold: true);
        empty.Child("Hint").Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(760, 120))
            .Label("Press the red button on the game screen to record your mix. It will be listed here.", 32, TextDim);
        return empty;
    }

    /// <summary>One row: play button with its ring, name, date and duration, progress bar, more button.</summary>
    static Node BuildRow(Node parent)
    {
        var row = parent.Child(ROW).Stretch();
        var tile = row.Child("Tile").Stretch(32, 10, 32, 10);
        tile.Image(Tile, ImageShape.RoundedRectangle, 36f);

        var centre = new Vector2(0.5f, 0.5f);
        var play = tile.Child(PLAY_BUTTON).Place(new Vector2(0, 0.5f), new Vector2(112, 0), new Vector2(148, 148));
        var (_, ring, playIcon, equalizer) = PlayButton.Build(play);
        var mark = play.Child("Problem Mark").Place(centre, Vector2.Zero, new Vector2(76, 76));
        mark.Image(Record, ImageShape.Circle, hits: false);
        mark.Child("Text").Stretch().Label("!", 52, OnColour, bold: true);
        mark.SetActive(false);

        var column = tile.Child("Text Column").Stretch(216, 0, 150, 0);
        column.Add(new RectMask2D());
        var name = column.Child(NAME).Anchors(new Vector2(0, 0.52f), new Vector2(1, 0.9f), centre, Vector2.Zero, Vector2.Zero)
            .Add(new Text { fontSize = 42, color = TextFull, alignment = TextAnchor.MiddleLeft, bold = true, wrap = false });
        var date = column.Child(DATE).Anchors(new Vector2(0, 0.3f), new Vector2(0.62f, 0.52f), centre, Vector2.Zero, Vector2.Zero)
            .Add(new Text { fontSize = 32, color = TextDim, alignment = TextAnchor.MiddleLeft, wrap = false });
        var duration = column.Child(DURATION).Anchors(new Vector2(0.62f, 0.3f), new Vector2(1, 0.52f), centre, Vector2.Zero, Vector2.Zero)
            .Add(new Text { text = "--:--", fontSize = 32, color = TextDim, alignment = TextAnchor.MiddleRight, wrap = false });
        var bar = column.Child("Progress Bar").Anchors(new Vector2(0, 0.14f), new Vector2(1, 0.14f), centre, Vector2.Zero, new Vector2(0, 10));
        bar.Image(Track, ImageShape.RoundedRectangle, 5f, hits: false);
        var fill = bar.Child("Fill").Stretch().Add(new Image
        {
            color = Accent, shape = ImageShape.RoundedRectangle, cornerRadius = 5f, raycastTarget = false, fillMethod = FillMethod.Horizontal, fillAmount = 0f,
        });
        var problem = column.Child(PROBLEM).Anchors(new Vector2(0, 0.04f), new Vector2(1, 0.28f), centre, Vector2.Zero, Vector2.Zero)
            .Add(new Text { fontSize = 28, color = Record, alignment = TextAnchor.MiddleLeft, wrap = false });
        problem.Node.SetActive(false);

        var more = tile.Child(MORE_BUTTON).Place(new Vector2(1, 0.5f), new Vector2(-78, 0), new Vector2(112, 112));
        more.Image(Color.clear, ImageShape.Circle);
        var moreIcon = more.Child("Icon").Place(centre, Vector2.Zero, new Vector2(64, 64));
        var morePicture = Picture("Icons/More");
        if (morePicture != null) moreIcon.Add(new Image { sprite = morePicture, color = TextDim, shape = ImageShape.Rectangle, raycastTarget = false });
        else moreIcon.Label("⋮", 52, TextDim, bold: true);

        var playButton = play.Add(new Button { tooltip = "Play or stop" });
        var item = row.Add(new RecordItem
        {
            _recordName = name, _recordLenght = duration, _creationDate = date, _trackProgress = fill, _previewButtonProgress = ring,
            _equalizerAnim = equalizer, _playIcon = playIcon, _problemMark = mark, _problem = problem, _progressBar = bar, _playButton = playButton,
        });
        playButton.onClick.AddListener(() => item.PlayPreviewTrack(true));
        more.Button(item.OnMoreButton, tooltip: "More: delete");
        return row;
    }

    /// <summary>The action sheet: a dimmed blocker over the screen and a card at its foot.</summary>
    static Node BuildSheet(Node root)
    {
        var sheet = Modal.Overlay(root, SHEET, SHEET_SORTING_ORDER);
        var card = sheet.Child("Card").Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1016, 430), pivot: new Vector2(0.5f, 0));
        card.Image(Surface, ImageShape.RoundedRectangle, 44f);
        var title = card.Child("Title").TopLeft(48, 30, 920, 80)
            .Add(new Text { fontSize = 34, color = TextDim, alignment = TextAnchor.MiddleCenter, wrap = false });
        var delete = card.Child(DELETE_BUTTON).TopLeft(40, 124, 936, 124);
        delete.Image(SurfaceRaised, ImageShape.RoundedRectangle, 32f);
        delete.Child("Label").Stretch().Label("Delete recording", 42, Record, bold: true);
        var cancel = card.Child(CANCEL_BUTTON).TopLeft(40, 272, 936, 124);
        cancel.Image(SurfaceRaised, ImageShape.RoundedRectangle, 32f);
        cancel.Child("Label").Stretch().Label("Cancel", 42, TextFull);
        var animation = Modal.Fades(sheet, RecordsMoreScreen.OPEN, RecordsMoreScreen.CLOSE, nameof(RecordsMoreScreen.DisableScreen));
        var screen = sheet.Add(new RecordsMoreScreen { _screenAnim = animation, _title = title });
        delete.Button(screen.OnDelete);
        // A destructive sheet opens on its harmless choice.
        cancel.Button(screen.OnCancel, initialFocus: true);
        return sheet;
    }
}
