using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// What the menu's list panels (My Records, Sets) share: the header line with its message and a pill button on the
/// right, the scrolling list under it, the column titles over the landscape rows, a row's more button and the empty
/// state. In a landscape window the rows line up with the screen label, as far from the window's right edge.
/// </summary>
internal static class ListPanel
{
    public const float HEADER = 130f;
    public const float TITLES = 44f;

    /// <summary>The inset that lines a landscape row's tile up with the screen label.</summary>
    public const float ROW_INSET = 14f;

    /// <summary>A column: its share of a row's text column.</summary>
    public sealed record Column(string Name, string Title, float From, float To, TextAnchor Alignment);

    public sealed record Parts(Text Summary, Node Pill, Node List, Node Content, RecyclingList Rows, float Inset);

    static float Margin => GameSceneMenu.LANDSCAPE_MARGIN;

    /// <summary>The header (the line on the left, <paramref name="pillWidth"/> wide pill on the right) and the list under it.</summary>
    public static Parts Build(Node panel, string summaryName, string pillName, float pillWidth, float summaryReserve, string listName)
    {
        var top = new Vector2(0, 1);
        var summary = panel.Child(summaryName).Anchors(top, Vector2.One, top, new Vector2(48, 0), new Vector2(-summaryReserve, HEADER))
            .Landscape(n => n.Anchors(top, Vector2.One, top, new Vector2(Margin, 0), new Vector2(-summaryReserve, HEADER)))
            .Add(new Text { text = "", fontSize = 34, color = TextDim, alignment = TextAnchor.MiddleLeft, wrap = true });
        var pill = panel.Child(pillName).Place(Vector2.One, new Vector2(-48, -HEADER / 2), new Vector2(pillWidth, 88), pivot: new Vector2(1, 0.5f))
            .Landscape(n => n.Place(Vector2.One, new Vector2(-Margin, -HEADER / 2), new Vector2(pillWidth, 88), pivot: new Vector2(1, 0.5f)));
        pill.Image(SurfaceRaised, ImageShape.RoundedRectangle, 44f);

        var inset = Margin - ROW_INSET;
        var list = panel.Child(listName).Stretch(0, 0, 0, HEADER).Landscape(n => n.Stretch(inset, 0, inset, HEADER + TITLES));
        list.Image(Color.clear, ImageShape.Rectangle);
        var content = list.Child("Content").Anchors(top, Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var scroll = list.ScrollView(content, horizontal: false, vertical: true);
        var rows = list.Add(new RecyclingList { scroll = scroll });
        return new Parts(summary, pill, list, content, rows, inset);
    }

    /// <summary>The line of column titles over the landscape rows, lined up with the rows' text columns; none in portrait.</summary>
    public static void ColumnTitles(Node panel, string name, float inset, float textLeft, float textRight, params Column[] columns)
    {
        var top = new Vector2(0, 1);
        var titles = panel.Child(name).Anchors(top, Vector2.One, top, new Vector2(inset + textLeft, -HEADER), new Vector2(-(2 * inset + textLeft + textRight), TITLES));
        titles.OnShape(shape => titles.SetActive(shape == CanvasShape.Landscape));
        foreach (var c in columns)
            titles.Child(c.Name).Anchors(new Vector2(c.From, 0), new Vector2(c.To, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
                .Label(c.Title, 26, TextDim, c.Alignment, bold: true);
    }

    /// <summary>A node placed in a landscape row's column, from <paramref name="bottom"/> to <paramref name="top"/> of the row's height.</summary>
    public static Node InColumn(Node node, Column column, float bottom, float top) =>
        node.Anchors(new Vector2(column.From, bottom), new Vector2(column.To, top), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>The row's more button (⋮) at its right end.</summary>
    public static Node MoreButton(Node tile, string name, Action onClick, string tooltip)
    {
        var more = tile.Child(name).Place(new Vector2(1, 0.5f), new Vector2(-78, 0), new Vector2(112, 112))
            .Landscape(n => n.Place(new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(104, 104)));
        more.Image(Color.clear, ImageShape.Circle);
        var icon = more.Child("Icon").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var picture = Picture("Icons/More");
        if (picture != null) icon.Add(new Image { sprite = picture, color = TextDim, shape = ImageShape.Rectangle, raycastTarget = false });
        else icon.Label("⋮", 52, TextDim, bold: true);
        more.Button(onClick, tooltip: tooltip);
        return more;
    }

    /// <summary>What the list shows when it has nothing: an icon, a title and a hint; hidden until then.</summary>
    public static Node EmptyState(Node list, string name, Sprite? icon, string title, string hint)
    {
        var empty = list.Child(name).Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(880, 420));
        empty.SetActive(false);
        var iconNode = empty.Child("Icon").Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(140, 140));
        if (icon != null) iconNode.Add(new Image { sprite = icon, color = TextDim, shape = ImageShape.Rectangle, raycastTarget = false });
        else iconNode.Image(SurfaceRaised, ImageShape.Circle, hits: false);
        empty.Child("Title").Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(880, 70)).Label(title, 48, TextFull, bold: true);
        empty.Child("Hint").Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(760, 120)).Label(hint, 32, TextDim);
        return empty;
    }

    public const float SHEET_WIDTH = 720f;
    const float SHEET_FIRST = 180f, SHEET_STEP = 140f, SHEET_BUTTON = 120f;

    /// <summary>An action sheet: its dimmed blocker, its card, the title and the line under it, and its choices.</summary>
    public sealed record Sheet(Node Node, Node Card, Text Title, Text Line)
    {
        /// <summary>Choice <paramref name="index"/> (from the top), a button's place and look; its label is the caller's.</summary>
        public Node Choice(string name, int index)
        {
            var y = SHEET_FIRST + index * SHEET_STEP;
            var node = Card.Child(name).TopLeft(40, y, 936, SHEET_BUTTON).Landscape(n => n.TopLeft(40, y, SHEET_WIDTH - 80, SHEET_BUTTON));
            node.Image(SurfaceRaised, ImageShape.RoundedRectangle, 32f);
            return node;
        }
    }

    /// <summary>
    /// A sheet of <paramref name="choices"/> buttons over the whole of <paramref name="root"/>: a card at the foot of a
    /// portrait window, in the middle of a landscape one. The title names what the sheet acts on; the line says more.
    /// </summary>
    public static Sheet BuildSheet(Node root, string name, int sortingOrder, int choices, Text title)
    {
        var height = SHEET_FIRST + choices * SHEET_STEP + 20;
        var sheet = Modal.Overlay(root, name, sortingOrder);
        var card = sheet.Child("Card").Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1016, height), pivot: new Vector2(0.5f, 0))
            .Landscape(n => n.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SHEET_WIDTH, height)));
        card.Image(Surface, ImageShape.RoundedRectangle, 44f);
        card.Child("Title").TopLeft(48, 30, 920, 70).Landscape(n => n.TopLeft(48, 30, SHEET_WIDTH - 96, 70)).Add(title);
        var line = card.Child(name + " Line").TopLeft(48, 100, 920, 70).Landscape(n => n.TopLeft(48, 100, SHEET_WIDTH - 96, 70))
            .Add(new Text { text = "", fontSize = 28, color = TextDim, alignment = TextAnchor.MiddleCenter, wrap = true });
        return new Sheet(sheet, card, title, line);
    }
}
