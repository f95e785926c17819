using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Screens;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The reader of the shipped terms and policy: a sheet over the whole screen, its text in a scrolling list; in a
/// landscape window a card in the middle, as wide as the text needs.
/// </summary>
internal static class LegalReaderSheet
{
    public const string NODE = "Legal Reader";
    public const string TITLE = "Legal Title";
    public const string TEXT = "Legal Text";
    public const string CLOSE_BUTTON = "Legal Close Button";
    public const string WEB_BUTTON = "Legal Web Button";
    public const string MESSAGE = "Legal Message";
    const int SORTING_ORDER = 300;
    const float WIDTH = 920f;
    // The text's margins in the card; under it, room for the web page's button and the message line, or the line alone.
    const float TEXT_SIDE = 56f, TEXT_TOP = 160f, TEXT_BOTTOM_WEB = 200f, TEXT_BOTTOM = 100f;

    /// <summary>The sheet on <paramref name="root"/> (the scene's canvas), and the reader that opens it.</summary>
    public static LegalReader Build(Node root)
    {
        var sheet = Modal.Overlay(root, NODE, SORTING_ORDER);
        var card = sheet.Child("Card").Stretch(24, 24, 24, 60)
            .Landscape(n => n.Anchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WIDTH + 2 * 56, -80)));
        card.Image(Surface, ImageShape.RoundedRectangle, 44f);
        var title = card.Child(TITLE).TopLeft(56, 44, 800, 80).Label("", 56, TextFull, TextAnchor.MiddleLeft, bold: true);
        var close = card.Child(CLOSE_BUTTON).Place(Vector2.One, new Vector2(-84, -84), new Vector2(96, 96));
        close.Image(SurfaceRaised, ImageShape.Circle);
        close.Child("Cross").Stretch().Label("×", 60, TextFull);

        var list = card.Child(TEXT).Stretch(TEXT_SIDE, TEXT_BOTTOM_WEB, TEXT_SIDE, TEXT_TOP);
        var content = list.Child("Content").Anchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(WIDTH, 0));
        var scroll = list.ScrollView(content, horizontal: false, vertical: true);
        list.Image(Color.clear, ImageShape.Rectangle);

        var web = card.Child(WEB_BUTTON).Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(620, 100));
        var message = card.Child(MESSAGE).Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(920, 60)).Label("", 30, Record);

        var reader = root.Add(new LegalReader
        {
            _sheet = sheet, _title = title, _scroll = scroll, _content = content, _webButton = web, _message = message,
            Width = WIDTH, TextColour = TextFull, HeadingColour = TextFull,
            TextInset = TEXT_SIDE, TextTop = TEXT_TOP, WithWebButton = TEXT_BOTTOM_WEB, WithoutWebButton = TEXT_BOTTOM,
        });
        Controls.Link(web, "Open the web page", reader.OpenWebPage);
        close.Button(reader.Close, tooltip: "Close (Esc)", initialFocus: true);
        return reader;
    }
}
