using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Sets;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The "Sets" panel, built whole under any parent: a line with the count (or what just happened) and the undo of a
/// deletion, the scrolling list of saved boards, the empty state, the action sheet and the rename dialog. Each row
/// shows the pack's cover, the set's name, its pack and when it was saved. In a landscape window the rows are lines of
/// a table under column titles and the sheet is a card in the middle.
/// </summary>
public static class SetsPanel
{
    public const string NODE = "Sets Screen";
    public const string SUMMARY = "Sets Summary";
    public const string UNDO_BUTTON = "Undo Delete Set Button";
    public const string LIST = "Sets List";
    public const string CONTENT = "Content";
    public const string EMPTY = "Sets Empty";
    /// <summary>A row's name before it shows a set; one that shows a set is named <see cref="SetItem.ROW_PREFIX"/> and the set's name.</summary>
    public const string ROW = "Set";
    public const string COVER = "Cover";
    public const string NAME = "Name";
    public const string PACK = "Pack";
    public const string DATE = "Date";
    public const string ERROR = "Error";
    /// <summary>A row's more button before it shows a set; then <see cref="SetItem.MORE_PREFIX"/> and the set's name.</summary>
    public const string MORE_BUTTON = "Set More Button";
    public const string COLUMNS = "Sets Columns";
    public const string SHEET = "Sets More Screen";
    public const string OPEN_BUTTON = "Open Set Button";
    public const string RENAME_BUTTON = "Rename Set Button";
    public const string DELETE_BUTTON = "Delete Set Button";
    public const string CANCEL_BUTTON = "Cancel Set Sheet Button";
    public const string RENAME_DIALOG = "Rename Set Dialog";
    public const string NAME_FIELD = "Set Name Field";
    public const string NAME_MESSAGE = "Set Name Message";
    public const string RENAME_OK = "Rename Set OK Button";
    public const string RENAME_CANCEL = "Cancel Rename Set Button";
    const int SHEET_SORTING_ORDER = 300;
    const int DIALOG_SORTING_ORDER = 310;

    // A row's height in each shape, the text column's place in a landscape row, and its columns.
    const float ROW_HEIGHT = 200f;
    const float LANDSCAPE_ROW_HEIGHT = 140f;
    const float ROW_INSET = ListPanel.ROW_INSET;
    const float TEXT_LEFT = 160f;
    const float TEXT_RIGHT = 110f;
    static readonly ListPanel.Column NameColumn = new("Name Title", "NAME", 0f, 0.47f, TextAnchor.MiddleLeft);
    static readonly ListPanel.Column PackColumn = new("Pack Title", "PACK", 0.49f, 0.69f, TextAnchor.MiddleLeft);
    static readonly ListPanel.Column DateColumn = new("Date Title", "SAVED", 0.7f, 1f, TextAnchor.MiddleRight);

    public static Node Build(Node parent)
    {
        var panel = parent.Child(NODE).Stretch();
        var parts = ListPanel.Build(panel, SUMMARY, UNDO_BUTTON, 220, 360, LIST);
        var undo = parts.Pill;
        undo.Child("Label").Stretch().Label("Undo", 34, Accent, bold: true);
        undo.SetActive(false);
        ListPanel.ColumnTitles(panel, COLUMNS, parts.Inset, TEXT_LEFT, TEXT_RIGHT, NameColumn, PackColumn, DateColumn);
        var empty = ListPanel.EmptyState(parts.List, EMPTY, SetPictures.Stack(), "No sets yet",
            "Save the board with the save button on the game screen (or Ctrl+S). Your sets are listed here.");

        // The sheet and the dialog dim the whole screen, not only the panel: they go on the panel's root canvas.
        var root = panel;
        while (root.Parent != null) root = root.Parent;
        var sheet = BuildSheet(root);
        var dialog = NameCard.Dialog(root, new NameCard.Names(RENAME_DIALOG, NAME_FIELD, NAME_MESSAGE, RENAME_OK, RENAME_CANCEL), DIALOG_SORTING_ORDER);

        var rows = parts.Rows;
        var screen = panel.Add(new SetsScreen
        {
            _rowTemplate = BuildRow, _list = rows, _summary = parts.Summary, _summaryColour = TextDim, _messageColour = TextFull, _emptyState = empty,
            _undoButton = undo, _sheet = sheet, _renameDialog = dialog,
        });
        undo.Button(screen.Undo, tooltip: "Put the set back (Ctrl+Z)");
        var list = parts.List;
        list.OnShape(shape =>
        {
            var view = list.Rect.size;
            rows.rowShare = view.Y > 0 ? (shape == CanvasShape.Landscape ? LANDSCAPE_ROW_HEIGHT : ROW_HEIGHT) / view.Y : 0.15f;
            rows.Relayout();
        });
        return panel;
    }

    /// <summary>A column of the landscape row, across the row's middle.</summary>
    static Node InColumn(Node node, ListPanel.Column column) => ListPanel.InColumn(node, column, 0.2f, 0.8f);

    /// <summary>One row: the cover, the name, the pack and the date (or why it cannot be opened), the more button.</summary>
    static Node BuildRow(Node parent)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var row = parent.Child(ROW).Stretch();
        var tile = row.Child("Tile").Stretch(32, 10, 32, 10).Landscape(n => n.Stretch(ROW_INSET, 8, ROW_INSET, 8));
        tile.Image(Tile, ImageShape.RoundedRectangle, 36f);

        var cover = tile.Child(COVER).Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(140, 140), pivot: new Vector2(0, 0.5f))
            .Landscape(n => n.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(104, 104), pivot: new Vector2(0, 0.5f)));
        var coverImage = cover.Add(new Image { color = Color.white, shape = ImageShape.RoundedRectangle, cornerRadius = 16f, raycastTarget = false });
        var standIn = cover.Child("Initials").Stretch().Label("", 52, Accent, bold: true);
        standIn.Node.OnShape(shape => standIn.fontSize = shape == CanvasShape.Landscape ? 40 : 52);

        var column = tile.Child("Text Column").Stretch(200, 0, 150, 0).Landscape(n => n.Stretch(TEXT_LEFT - ROW_INSET, 0, TEXT_RIGHT - ROW_INSET, 0));
        column.Add(new RectMask2D());
        // A name clipped at its own column, so a long one never runs into the pack's.
        var nameClip = column.Child("Name Clip").Anchors(new Vector2(0, 0.5f), new Vector2(1, 0.9f), centre, Vector2.Zero, Vector2.Zero).Landscape(n => InColumn(n, NameColumn));
        nameClip.Add(new RectMask2D());
        var name = nameClip.Child(NAME).Stretch().Add(new Text { fontSize = 42, color = TextFull, alignment = TextAnchor.MiddleLeft, bold = true, wrap = false });
        var pack = column.Child(PACK).Anchors(new Vector2(0, 0.12f), new Vector2(0.5f, 0.5f), centre, Vector2.Zero, Vector2.Zero).Landscape(n => InColumn(n, PackColumn))
            .Add(new Text { fontSize = 32, color = TextDim, alignment = TextAnchor.MiddleLeft, wrap = false });
        var date = column.Child(DATE).Anchors(new Vector2(0.5f, 0.12f), new Vector2(1, 0.5f), centre, Vector2.Zero, Vector2.Zero).Landscape(n => InColumn(n, DateColumn))
            .Add(new Text { fontSize = 32, color = TextDim, alignment = TextAnchor.MiddleRight, wrap = false });
        var error = column.Child(ERROR).Anchors(new Vector2(0, 0.1f), new Vector2(1, 0.5f), centre, Vector2.Zero, Vector2.Zero)
            .Landscape(n => InColumn(n, PackColumn with { To = DateColumn.To }))
            .Add(new Text { fontSize = 28, color = Record, alignment = TextAnchor.MiddleLeft, wrap = true });
        error.Node.SetActive(false);

        // A set that cannot be opened keeps the row's look: its mark and its line say why.
        var button = tile.Add(new Button { disabledTint = Color.white });
        SetItem? item = null;
        var more = ListPanel.MoreButton(tile, MORE_BUTTON, () => item?.OnMoreButton(), "More: open, rename, delete");
        item = row.Add(new SetItem
        {
            _cover = coverImage, _coverStandIn = standIn, _name = name, _pack = pack, _date = date, _error = error, _button = button, _more = more,
        });
        button.onClick.AddListener(item.OnTap);
        return row;
    }

    /// <summary>The action sheet: a dimmed blocker over the screen and a card at its foot (in the middle, in landscape).</summary>
    static Node BuildSheet(Node root)
    {
        var sheet = ListPanel.BuildSheet(root, SHEET, SHEET_SORTING_ORDER, 4,
            new Text { fontSize = 38, color = TextFull, alignment = TextAnchor.MiddleCenter, bold = true, wrap = false });
        Node Choice(string name, string label, Color colour, int index, out Text text)
        {
            var node = sheet.Choice(name, index);
            text = node.Child("Label").Stretch().Label(label, 40, colour, bold: colour != TextFull);
            return node;
        }
        var open = Choice(OPEN_BUTTON, "Open", Accent, 0, out var openLabel);
        var rename = Choice(RENAME_BUTTON, "Rename", TextFull, 1, out _);
        var delete = Choice(DELETE_BUTTON, "Delete set", Record, 2, out var deleteLabel);
        var cancel = Choice(CANCEL_BUTTON, "Cancel", TextFull, 3, out _);
        var animation = Modal.Fades(sheet.Node, SetsMoreScreen.OPEN, SetsMoreScreen.CLOSE, nameof(SetsMoreScreen.DisableScreen));
        var screen = sheet.Node.Add(new SetsMoreScreen
        {
            _screenAnim = animation, _title = sheet.Title, _detail = sheet.Line, _detailColour = TextDim, _errorColour = Record, _deleteLabel = deleteLabel,
            _openLabel = openLabel, _openColour = Accent, _unavailableColour = TextDim.WithAlpha(0.3f),
        });
        screen._openButton = open.Button(screen.OnOpen);
        rename.Button(screen.OnRename);
        delete.Button(screen.OnDelete);
        // A sheet that can destroy work opens on its harmless choice.
        cancel.Button(screen.OnCancel, initialFocus: true);
        return sheet.Node;
    }
}
