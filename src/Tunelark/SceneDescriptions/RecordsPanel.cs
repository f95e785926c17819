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
/// and "Show in folder", the scrolling list of recordings, the empty state, and the action sheet. In a landscape
/// window each row lays its name, date and duration out in columns under a line of column titles, and the sheet is a
/// card in the middle.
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
    public const string SEEK_AREA = "Seek Area";
    public const string MORE_BUTTON = "More Button";
    public const string SHEET = "Records More Screen";
    public const string DELETE_BUTTON = "Delete Record Button";
    public const string CANCEL_BUTTON = "Cancel Sheet Button";
    public const string COLUMNS = "Records Columns";
    const float HEADER = 130f;
    const int SHEET_SORTING_ORDER = 300;

    // The landscape rows: their height, the inset that lines them up with the screen label, the columns' places.
    const float ROW_HEIGHT = 140f;
    const float ROW_INSET = 14f;
    const float TITLES = 44f;
    const float TEXT_LEFT = 150f;
    const float TEXT_RIGHT = 110f;
    static readonly (float From, float To) NameColumn = (0f, 0.55f), DateColumn = (0.58f, 0.8f), DurationColumn = (0.8f, 1f);
    const float SHEET_WIDTH = 720f;

    public static Node Build(Node parent)
    {
        var panel = parent.Child(NODE).Stretch();

        var margin = GameSceneMenu.LANDSCAPE_MARGIN;
        var top = new Vector2(0, 1);
        var summary = panel.Child(SUMMARY).Anchors(top, Vector2.One, top, new Vector2(48, 0), new Vector2(-480, HEADER))
            .Landscape(n => n.Anchors(top, Vector2.One, top, new Vector2(margin, 0), new Vector2(-480, HEADER)))
            .Add(new Text { text = "", fontSize = 34, color = TextDim, alignment = TextAnchor.MiddleLeft, wrap = true });
        var folder = panel.Child(SHOW_IN_FOLDER).Place(Vector2.One, new Vector2(-48, -HEADER / 2), new Vector2(340, 88), pivot: new Vector2(1, 0.5f))
            .Landscape(n => n.Place(Vector2.One, new Vector2(-margin, -HEADER / 2), new Vector2(340, 88), pivot: new Vector2(1, 0.5f)));
        folder.Image(SurfaceRaised, ImageShape.RoundedRectangle, 44f);
        folder.Child("Label").Stretch().Label("Show in folder", 32, TextFull);

        var inset = margin - ROW_INSET;
        var list = panel.Child(LIST).Stretch(0, 0, 0, HEADER).Landscape(n => n.Stretch(inset, 0, inset, HEADER + TITLES));
        list.Image(Color.clear, ImageShape.Rectangle);
        var content = list.Child(CONTENT).Anchors(top, Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var scroll = list.ScrollView(content, horizontal: false, vertical: true);
        var rows = list.Add(new RecyclingList { scroll = scroll });
        BuildColumnTitles(panel, inset);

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
        // A row a fifth of the view in portrait; a fixed height in landscape, where rows are lines of a table.
        list.OnShape(shape =>
        {
            var view = list.Rect.size;
            rows.rowShare = shape == CanvasShape.Landscape && view.Y > 0 ? ROW_HEIGHT / view.Y : manager._anchorMinY;
            rows.Relayout();
        });
        return panel;
    }

    /// <summary>The line of column titles over the landscape rows, lined up with the rows' columns; none in portrait.</summary>
    static void BuildColumnTitles(Node panel, float inset)
    {
        var top = new Vector2(0, 1);
        // The rows' text columns start TEXT_LEFT into the list and end TEXT_RIGHT before its end.
        var titles = panel.Child(COLUMNS).Anchors(top, Vector2.One, top, new Vector2(inset + TEXT_LEFT, -HEADER), new Vector2(-(2 * inset + TEXT_LEFT + TEXT_RIGHT), TITLES));
        titles.OnShape(shape => titles.SetActive(shape == CanvasShape.Landscape));
        Title(titles, "Name Title", "NAME", NameColumn, TextAnchor.MiddleLeft);
        Title(titles, "Date Title", "DATE", DateColumn, TextAnchor.MiddleLeft);
        Title(titles, "Duration Title", "LENGTH", DurationColumn, TextAnchor.MiddleRight);
    }

    static void Title(Node titles, string name, string text, (float From, float To) column, TextAnchor alignment) =>
        titles.Child(name).Anchors(new Vector2(column.From, 0), new Vector2(column.To, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
            .Label(text, 26, TextDim, alignment, bold: true);

    /// <summary>A column of the landscape row: its share of the text column, across the row's middle.</summary>
    static Node InColumn(Node node, (float From, float To) column) =>
        node.Anchors(new Vector2(column.From, 0.3f), new Vector2(column.To, 0.9f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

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
        var tile = row.Child("Tile").Stretch(32, 10, 32, 10).Landscape(n => n.Stretch(ROW_INSET, 8, ROW_INSET, 8));
        tile.Image(Tile, ImageShape.RoundedRectangle, 36f);

        var centre = new Vector2(0.5f, 0.5f);
        // Drawn smaller in a landscape row, its ring, icon and bars with it (it holds no text).
        var play = tile.Child(PLAY_BUTTON).Place(new Vector2(0, 0.5f), new Vector2(112, 0), new Vector2(148, 148))
            .Landscape(n => n.Place(new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(148, 148)).Scale(0.62f));
        var (_, ring, playIcon, equalizer) = PlayButton.Build(play);
        var mark = play.Child("Problem Mark").Place(centre, Vector2.Zero, new Vector2(76, 76));
        mark.Image(Record, ImageShape.Circle, hits: false);
        mark.Child("Text").Stretch().Label("!", 52, OnColour, bold: true);
        mark.SetActive(false);

        var column = tile.Child("Text Column").Stretch(216, 0, 150, 0).Landscape(n => n.Stretch(TEXT_LEFT - ROW_INSET, 0, TEXT_RIGHT - ROW_INSET, 0));
        column.Add(new RectMask2D());
        var name = column.Child(NAME).Anchors(new Vector2(0, 0.52f), new Vector2(1, 0.9f), centre, Vector2.Zero, Vector2.Zero).Landscape(n => InColumn(n, NameColumn))
            .Add(new Text { fontSize = 42, color = TextFull, alignment = TextAnchor.MiddleLeft, bold = true, wrap = false });
        var date = column.Child(DATE).Anchors(new Vector2(0, 0.3f), new Vector2(0.62f, 0.52f), centre, Vector2.Zero, Vector2.Zero).Landscape(n => InColumn(n, DateColumn))
            .Add(new Text { fontSize = 32, color = TextDim, alignment = TextAnchor.MiddleLeft, wrap = false });
        var duration = column.Child(DURATION).Anchors(new Vector2(0.62f, 0.3f), new Vector2(1, 0.52f), centre, Vector2.Zero, Vector2.Zero).Landscape(n => InColumn(n, DurationColumn))
            .Add(new Text { text = "--:--", fontSize = 32, color = TextDim, alignment = TextAnchor.MiddleRight, wrap = false });
        var bar = column.Child("Progress Bar").Anchors(new Vector2(0, 0.14f), new Vector2(1, 0.14f), centre, Vector2.Zero, new Vector2(0, 10));
        bar.Image(Track, ImageShape.RoundedRectangle, 5f, hits: false);
        var fill = bar.Child("Fill").Stretch().Add(new Image
        {
            color = Accent, shape = ImageShape.RoundedRectangle, cornerRadius = 5f, raycastTarget = false, fillMethod = FillMethod.Horizontal, fillAmount = 0f,
        });
        var problem = column.Child(PROBLEM).Anchors(new Vector2(0, 0.04f), new Vector2(1, 0.28f), centre, Vector2.Zero, Vector2.Zero)
            .Landscape(n => n.Anchors(new Vector2(0, 0.02f), new Vector2(NameColumn.To, 0.32f), centre, Vector2.Zero, Vector2.Zero))
            .Add(new Text { fontSize = 28, color = Record, alignment = TextAnchor.MiddleLeft, wrap = false });
        problem.Node.SetActive(false);

        var more = tile.Child(MORE_BUTTON).Place(new Vector2(1, 0.5f), new Vector2(-78, 0), new Vector2(112, 112)).Landscape(n => n.Place(new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(104, 104)));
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
        // Tall enough to hit, over the thin bar: a press or a drag there jumps the playing take.
        var seek = column.Child(SEEK_AREA).Anchors(new Vector2(0, 0.14f), new Vector2(1, 0.14f), centre, Vector2.Zero, new Vector2(0, 56));
        seek.Add(new Image { color = Color.clear, raycastTarget = true });
        seek.Add(new RecordSeekBar { item = item });
        more.Button(item.OnMoreButton, tooltip: "More: delete");
        return row;
    }

    /// <summary>The action sheet: a dimmed blocker over the screen and a card at its foot.</summary>
    static Node BuildSheet(Node root)
    {
        var sheet = Modal.Overlay(root, SHEET, SHEET_SORTING_ORDER);
        // A sheet at the foot of a portrait window; a card in the middle of a landscape one.
        var card = sheet.Child("Card").Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1016, 430), pivot: new Vector2(0.5f, 0))
            .Landscape(n => n.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SHEET_WIDTH, 430)));
        card.Image(Surface, ImageShape.RoundedRectangle, 44f);
        var title = card.Child("Title").TopLeft(48, 30, 920, 80).Landscape(n => n.TopLeft(48, 30, SHEET_WIDTH - 96, 80))
            .Add(new Text { fontSize = 34, color = TextDim, alignment = TextAnchor.MiddleCenter, wrap = false });
        var delete = card.Child(DELETE_BUTTON).TopLeft(40, 124, 936, 124).Landscape(n => n.TopLeft(40, 124, SHEET_WIDTH - 80, 124));
        delete.Image(SurfaceRaised, ImageShape.RoundedRectangle, 32f);
        delete.Child("Label").Stretch().Label("Delete recording", 42, Record, bold: true);
        var cancel = card.Child(CANCEL_BUTTON).TopLeft(40, 272, 936, 124).Landscape(n => n.TopLeft(40, 272, SHEET_WIDTH - 80, 124));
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
