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
/// The "Collection" panel, the pack library: a scrolling list of big rows (cover on the left; the name, the preview
/// button and a problem line on the right) and the message shown when there is no pack. In a landscape window the
/// same rows are cards in a grid, three or more a line as the width allows, each with its tempo and genre too.
/// </summary>
public static class LibraryPanel
{
    public const string NODE = "Collection Screen";
    public const string LIST = "Library List";
    public const string CONTENT = "Content";
    public const string EMPTY = "Library Empty";
    public const string ROW = "Pack";
    public const string COVER = "Cover";
    public const string NAME = "Name";
    public const string STATUS = "Status";
    public const string DETAILS = "Details";
    public const string PREVIEW_BUTTON = "Preview Button";
    public const string LAST_PLAYED = "Last Played";
    public const string FADE_IN = "Fade In";
    public const string TEMPO = "Tempo";
    public const string ADD_OWN = "Add Own Loops Button";
    public const string NOTICE = "Library Notice";
    public const string NOTICE_TEXT = "Library Notice Text";
    const float FADE_SECONDS = 0.22f;
    /// <summary>Where the menu's title row sits above the panel's top edge.</summary>
    const float TITLE_ROW = 78f;

    // The landscape grid: a card's least width (more columns where they fit), its height, its cover's side.
    const float CARD_MIN_WIDTH = 560f;
    const float CARD_ROW = 372f;
    const float CARD_COVER = 220f;
    const float CARD_INSET = 14f;

    public static Node Build(Node parent)
    {
        var panel = parent.Child(NODE).Stretch();
        panel.Add(new CanvasGroup());
        var fade = panel.Add(new Animation(new AnimationClip(FADE_IN, FADE_SECONDS).Fade(0f, FADE_SECONDS, 0f, 1f, Ease.OutQuad)));

        // In the menu's title row, right of the screen's name, so the list keeps its place.
        var add = panel.Child(ADD_OWN).Place(new Vector2(1, 1), new Vector2(-48, TITLE_ROW), new Vector2(420, 88), pivot: new Vector2(1, 0.5f))
            .Landscape(n => n.Place(Vector2.One, new Vector2(-GameSceneMenu.LANDSCAPE_MARGIN, GameSceneMenu.LANDSCAPE_TITLE_ROW), new Vector2(420, 88), pivot: new Vector2(1, 0.5f)));
        add.Image(SurfaceRaised, ImageShape.RoundedRectangle, 44f);
        add.Child("Label").Stretch().Label("Add your own loops…", 32, TextFull);

        // In landscape the cards line up with the screen label, as far from the window's right edge.
        var inset = GameSceneMenu.LANDSCAPE_MARGIN - CARD_INSET;
        var list = panel.Child(LIST).Stretch().Landscape(n => n.Stretch(inset, 0, inset, 0));
        list.Image(Color.clear, ImageShape.Rectangle);
        var content = list.Child(CONTENT).Anchors(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var scroll = list.ScrollView(content, horizontal: false, vertical: true);
        var rows = list.Add(new RecyclingList { scroll = scroll });
        var (empty, emptyText) = BuildEmptyState(panel);

        var (notice, noticeText, dismiss) = BuildNotice(panel);
        // On the scene's root: a drop reaches it wherever the window shows, the game screen included.
        var root = panel;
        while (root.Parent != null) root = root.Parent;
        var own = root.Add(new OwnLoops { _notice = notice, _noticeText = noticeText });
        add.Button(own.AddYourOwn, tooltip: "Make a pack of your own from a folder of loops");
        dismiss.Button(own.Dismiss, tooltip: "Close (Esc)");

        var preview = list.Add(new AudioSource { loop = false });
        var manager = list.Add(new LibraryManager
        {
            _content = content, _scrollRect = scroll, _libraryItemTemplate = BuildRow, _list = rows, _fadeInAnim = fade, _fadeInClip = FADE_IN,
            _emptyState = empty, _emptyText = emptyText, PreviewSound = preview,
        });
        // One pack a line in portrait; in landscape as many cards a line as the width holds, each a fixed height.
        list.OnShape(shape =>
        {
            var view = list.Rect.size;
            var landscape = shape == CanvasShape.Landscape && view.Y > 0;
            rows.columns = landscape ? Math.Max(3, (int)(view.X / CARD_MIN_WIDTH)) : 1;
            rows.rowShare = landscape ? CARD_ROW / view.Y : manager._anchorMinY;
            rows.Relayout();
        });
        return panel;
    }

    /// <summary>A card over the top of the list for what adding a pack of your own has to say, with its close button.</summary>
    static (Node, Text, Node) BuildNotice(Node panel)
    {
        var notice = panel.Child(NOTICE).Anchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(-64, 420));
        notice.Image(Track, ImageShape.RoundedRectangle, 32f);
        var text = notice.Child(NOTICE_TEXT).Stretch(36, 24, 120, 24)
            .Add(new Text { text = "", fontSize = 30, color = TextFull, alignment = TextAnchor.UpperLeft, wrap = true });
        var close = notice.Child("Close").Place(new Vector2(1, 1), new Vector2(-60, -56), new Vector2(80, 80));
        close.Image(SurfaceRaised, ImageShape.Circle);
        close.Child("Cross").Stretch().Label("×", 48, TextFull);
        return (notice, text, close);
    }

    /// <summary>
    /// Returns the node and its reason text separately, because the manager needs the node to show
    /// or hide the message and the text to fill in the reason, which starts blank.
    /// </summary>
    static (Node, Text) BuildEmptyState(Node panel)
    {
        var empty = panel.Child(EMPTY).Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(900, 460));
        empty.SetActive(false);
        var icon = Picture("Icons/TabCollection");
        var iconNode = empty.Child("Icon").Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(140, 140));
        if (icon != null) iconNode.Add(new Image { sprite = icon, color = TextDim, shape = ImageShape.Rectangle, raycastTarget = false });
        else iconNode.Image(SurfaceRaised, ImageShape.RoundedRectangle, 28f, hits: false);
        empty.Child("Title").Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(900, 70)).Label("No packs to show", 48, TextFull, bold: true);
        var text = empty.Child("Reason").Place(new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(820, 170)).Label("", 32, TextDim);
        return (empty, text);
    }

    /// <summary>
    /// One row: the card, the cover (or the pack's initials), the name, the preview button, the problem line. A row
    /// is <see cref="LibraryManager._anchorMinY"/> of the menu's panel area high, 616 units, so its card is 588. In
    /// landscape the card is a cell of the grid, its cover smaller (drawn scaled, initials and all) and its words under
    /// one another beside it, the tempo and genre among them.
    /// </summary>
    static Node BuildRow(Node parent)
    {
        const float coverSize = 528f;
        const float column = 30 + coverSize + 40;
        const float landscapeColumn = 24 + CARD_COVER + 24;
        var top = new Vector2(0, 1);
        var row = parent.Child(ROW).Stretch();
        var card = row.Child("Card").Stretch(32, 14, 32, 14).Landscape(n => n.Stretch(CARD_INSET, 12, CARD_INSET, 12));
        card.Image(Tile, ImageShape.RoundedRectangle, 44f);

        var cover = card.Child(COVER).Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(coverSize, coverSize), pivot: new Vector2(0, 0.5f))
            .Landscape(n => n.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(coverSize, coverSize), pivot: new Vector2(0, 0.5f)).Scale(CARD_COVER / coverSize));
        var coverImage = cover.Add(new Image { color = Color.white, raycastTarget = false });
        var standIn = cover.Child("Initials").Stretch().Label("", 150, Accent, bold: true);

        var right = card.Child("Column").Stretch(column, 30, 40, 30).Landscape(n => n.Stretch(landscapeColumn, 24, 20, 24));
        var lastPlayed = right.Child(LAST_PLAYED).TopLeft(0, 6, 380, 44).Landscape(n => n.TopLeft(0, 0, 300, 40))
            .Label("LAST PLAYED", 28, Accent, TextAnchor.MiddleLeft, bold: true).Node;
        var name = right.Child(NAME).Anchors(top, Vector2.One, top, new Vector2(0, -58), new Vector2(0, 200)).Landscape(n => n.Anchors(top, Vector2.One, top, new Vector2(0, -42), new Vector2(0, 90)))
            .Add(new Text { fontSize = 54, color = TextFull, alignment = TextAnchor.UpperLeft, bold = true, wrap = true });
        name.Node.OnShape(shape => name.fontSize = shape == CanvasShape.Landscape ? 36 : 54);
        var tempo = right.Child(TEMPO).Anchors(top, Vector2.One, top, new Vector2(0, -136), new Vector2(0, 70))
            .Add(new Text { fontSize = 28, color = TextDim, alignment = TextAnchor.UpperLeft, wrap = false });
        tempo.Node.OnShape(shape => tempo.Node.SetActive(shape == CanvasShape.Landscape));
        var details = right.Child(DETAILS).Anchors(top, Vector2.One, top, new Vector2(0, -262), new Vector2(0, 100)).Landscape(n => n.Anchors(top, Vector2.One, top, new Vector2(0, -136), new Vector2(0, 70)))
            .Add(new Text { fontSize = 30, color = TextDim, alignment = TextAnchor.UpperLeft, wrap = true });
        details.Node.OnShape(shape => details.fontSize = shape == CanvasShape.Landscape ? 28 : 30);
        details.Node.SetActive(false);
        var status = right.Child(STATUS).Anchors(top, Vector2.One, top, new Vector2(0, -270), new Vector2(0, 110)).Landscape(n => n.Anchors(top, Vector2.One, top, new Vector2(0, -136), new Vector2(0, 70)))
            .Add(new Text { fontSize = 28, color = Record, alignment = TextAnchor.UpperLeft, wrap = true });
        status.Node.SetActive(false);

        var play = right.Child(PREVIEW_BUTTON).Place(Vector2.Zero, new Vector2(74, 74), new Vector2(148, 148))
            .Landscape(n => n.Place(Vector2.Zero, new Vector2(48, 48), new Vector2(148, 148)).Scale(96f / 148f));
        var parts = PlayButton.Build(play);
        var caption = right.Child("Preview Caption").Place(Vector2.Zero, new Vector2(172, 74), new Vector2(200, 60), pivot: new Vector2(0, 0.5f))
            .Landscape(n => n.Place(Vector2.Zero, new Vector2(112, 48), new Vector2(150, 50), pivot: new Vector2(0, 0.5f)))
            .Label("Preview", 32, TextDim, TextAnchor.MiddleLeft).Node;

        var rowButton = new Button();
        var previewButton = new Button { tooltip = "Play or stop the preview" };
        var item = row.Add(new LibraryItem
        {
            _cover = coverImage, _coverStandIn = standIn, _name = name, _status = status, _details = details, _tempo = tempo, _previewButton = play, _previewCaption = caption,
            _previewProgress = parts.Ring,
            _equalizerAnim = parts.Equalizer, _playIcon = parts.PlayIcon, _button = rowButton, _lastPlayedMark = lastPlayed,
        });
        rowButton.onClick.AddListener(item.LoadLevel);
        previewButton.onClick.AddListener(() => item.LoadPreviewTrack(true));
        card.Add(rowButton);
        play.Add(previewButton);
        return row;
    }
}
