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
    public const string EXPORT_BUTTON = "Export As Ogg Button";
    public const string SHEET_MESSAGE = SHEET + " Line";
    public const string CANCEL_BUTTON = "Cancel Sheet Button";
    public const string COLUMNS = "Records Columns";
    const int SHEET_SORTING_ORDER = 300;

    // The landscape rows: their height, the inset that lines them up with the screen label, the columns' places.
    const float ROW_HEIGHT = 140f;
    const float ROW_INSET = ListPanel.ROW_INSET;
    const float TEXT_LEFT = 150f;
    const float TEXT_RIGHT = 110f;

    static readonly ListPanel.Column NameColumn = new("Name Title", "NAME", 0f, 0.55f, TextAnchor.MiddleLeft);
    static readonly ListPanel.Column DateColumn = new("Date Title", "DATE", 0.58f, 0.8f, TextAnchor.MiddleLeft);
    static readonly ListPanel.Column DurationColumn = new("Duration Title", "LENGTH", 0.8f, 1f, TextAnchor.MiddleRight);

    public static Node Build(Node parent)
    {
        var panel = parent.Child(NODE).Stretch();
        var parts = ListPanel.Build(panel, SUMMARY, SHOW_IN_FOLDER, 340, 480, LIST);
        parts.Pill.Child("Label").Stretch().Label("Show in folder", 32, TextFull);
        ListPanel.ColumnTitles(panel, COLUMNS, parts.Inset, TEXT_LEFT, TEXT_RIGHT, NameColumn, DateColumn, DurationColumn);
        var empty = ListPanel.EmptyState(parts.List, EMPTY, Picture("Icons/TabRecords"), "No recordings yet",
            "Press the red button on the game screen to record your mix. It will be listed here.");
        // The sheet dims the whole screen, not only the panel: it goes on the panel's root canvas.
        var root = panel;
        while (root.Parent != null) root = root.Parent;
        var sheet = BuildSheet(root);

        panel.Add(new AudioSource { loop = false });
        var rows = parts.Rows;
        var manager = panel.Add(new RecordsLibraryManager
        {
            _recordItemTemplate = BuildRow, _content = parts.Content, _list = rows, _summary = parts.Summary, _emptyState = empty,
            _summaryColour = TextDim, _messageColour = Record, _sheet = sheet,
        });
        parts.Pill.Button(manager.ShowInFolder);
        // A row a fifth of the view in portrait; a fixed height in landscape, where rows are lines of a table.
        var list = parts.List;
        list.OnShape(shape =>
        {
            var view = list.Rect.size;
            rows.rowShare = shape == CanvasShape.Landscape && view.Y > 0 ? ROW_HEIGHT / view.Y : manager._anchorMinY;
            rows.Relayout();
        });
        return panel;
    }

    /// <summary>A column of the landscape row: its share of the text column, across the row's middle.</summary>
    static Node InColumn(Node node, ListPanel.Column column) => ListPanel.InColumn(node, column, 0.3f, 0.9f);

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
        ListPanel.MoreButton(tile, MORE_BUTTON, item.OnMoreButton, "More: export, delete");
        return row;
    }

    /// <summary>The action sheet: a dimmed blocker over the screen and a card at its foot.</summary>
    static Node BuildSheet(Node root)
    {
        var sheet = ListPanel.BuildSheet(root, SHEET, SHEET_SORTING_ORDER, 3,
            new Text { fontSize = 34, color = TextDim, alignment = TextAnchor.MiddleCenter, wrap = false });
        var export = sheet.Choice(EXPORT_BUTTON, 0);
        // The export's progress fills the button from the left, under its label.
        var fill = export.Child("Progress").Stretch().Add(new Image
        {
            color = Accent.WithAlpha(0.35f), shape = ImageShape.RoundedRectangle, cornerRadius = 32f, raycastTarget = false, fillMethod = FillMethod.Horizontal, fillAmount = 0f,
        });
        var exportLabel = export.Child("Label").Stretch().Label("Export as Ogg", 42, Accent, bold: true);
        var delete = sheet.Choice(DELETE_BUTTON, 1);
        delete.Child("Label").Stretch().Label("Delete recording", 42, Record, bold: true);
        var cancel = sheet.Choice(CANCEL_BUTTON, 2);
        var cancelLabel = cancel.Child("Label").Stretch().Label("Cancel", 42, TextFull);
        var animation = Modal.Fades(sheet.Node, RecordsMoreScreen.OPEN, RecordsMoreScreen.CLOSE, nameof(RecordsMoreScreen.DisableScreen));
        var screen = sheet.Node.Add(new RecordsMoreScreen
        {
            _screenAnim = animation, _title = sheet.Title, _message = sheet.Line, _messageColour = TextFull, _problemColour = Record, _exportLabel = exportLabel,
            _exportFill = fill, _cancelLabel = cancelLabel,
        });
        screen._exportButton = export.Button(screen.OnExport);
        // Its progress is what it shows while it runs: it keeps its look.
        screen._exportButton.disabledTint = Color.white;
        screen._deleteButton = delete.Button(screen.OnDelete);
        // A destructive sheet opens on its harmless choice.
        cancel.Button(screen.OnCancel, initialFocus: true);
        return sheet.Node;
    }
}
