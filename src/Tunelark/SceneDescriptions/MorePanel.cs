using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Screens;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The "More" panel: the app's mark, name and version on a card, then a list that leads to the voice prompt
/// recorder and to the terms of use and the privacy policy, which open in the app's own reader. In a landscape
/// window the two cards stand side by side, each at a readable width, the mark over the name.
/// </summary>
public static class MorePanel
{
    public const string NODE = "More Screen";
    public const string VERSION = "Version";
    public const string VOICE_BUTTON = "Voice Prompts Button";
    public const string TERMS_BUTTON = "Terms Button";
    public const string PRIVACY_BUTTON = "Privacy Button";
    const float ROW = 160f;
    const float LANDSCAPE_ABOUT_WIDTH = 560f;
    const float LANDSCAPE_LINKS_WIDTH = 900f;
    const float LANDSCAPE_GAP = 40f;

    public static Node Build(Node parent)
    {
        var panel = parent.Child(NODE).Stretch();

        var left = GameSceneMenu.LANDSCAPE_MARGIN;
        var about = panel.Child("About").TopLeft(32, 20, 1016, 280).Landscape(n => n.TopLeft(left, 20, LANDSCAPE_ABOUT_WIDTH, 3 * ROW));
        about.Image(Tile, ImageShape.RoundedRectangle, 44f, hits: false);
        Logo.Mark(about, new Vector2(0, 0.5f), new Vector2(150, 0), 180, rise: false).Landscape(n => n.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(180, 180)));
        var centred = TextAnchor.MiddleCenter;
        var name = about.Child("App Name").TopLeft(290, 70, 680, 80).Label("Tunelark", 60, TextFull, TextAnchor.MiddleLeft, bold: true);
        name.Node.Landscape(n => n.TopLeft(20, 280, LANDSCAPE_ABOUT_WIDTH - 40, 80)).OnShape(shape => name.alignment = shape == CanvasShape.Landscape ? centred : TextAnchor.MiddleLeft);
        var version = about.Child(VERSION).TopLeft(290, 150, 680, 56).Label("", 34, TextDim, TextAnchor.MiddleLeft);
        version.Node.Landscape(n => n.TopLeft(20, 360, LANDSCAPE_ABOUT_WIDTH - 40, 56)).OnShape(shape => version.alignment = shape == CanvasShape.Landscape ? centred : TextAnchor.MiddleLeft);
        var more = panel.Add(new MoreScreenManager { _version = version });

        var links = panel.Child("Links").TopLeft(32, 340, 1016, 3 * ROW).Landscape(n => n.TopLeft(left + LANDSCAPE_ABOUT_WIDTH + LANDSCAPE_GAP, 20, LANDSCAPE_LINKS_WIDTH, 3 * ROW));
        links.Image(Tile, ImageShape.RoundedRectangle, 44f, hits: false);
        Row(links, 0, VOICE_BUTTON, "Voice prompts", "Record answers to spoken questions", () => SceneManager.LoadScene(VoiceScene.Name));
        Row(links, 1, TERMS_BUTTON, "Terms of Use", "What you may do with Tunelark", more.ShowTerms);
        Row(links, 2, PRIVACY_BUTTON, "Privacy Policy", "What Tunelark keeps, and where", more.ShowPolicy);
        var root = parent;
        while (root.Parent != null) root = root.Parent;
        LegalReaderSheet.Build(root);
        return panel;
    }

    /// <summary>Row <paramref name="index"/> of the list: a title, a line under it, a chevron, a divider above all but the first.</summary>
    static void Row(Node list, int index, string name, string title, string line, Action onClick)
    {
        // As wide as the list, whatever its width.
        var row = list.Child(name).Anchors(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -index * ROW), new Vector2(0, ROW));
        // Invisible, so the whole row takes the tap without covering the card's rounded corners.
        row.Image(Color.clear, ImageShape.Rectangle);
        if (index > 0) row.Child("Divider").Anchors(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-96, 2)).Image(SurfaceRaised, ImageShape.Rectangle, hits: false);
        row.Child("Title").TopLeft(48, 30, 800, 60).Label(title, 42, TextFull, TextAnchor.MiddleLeft, bold: true);
        row.Child("Line").TopLeft(48, 90, 800, 44).Label(line, 30, TextDim, TextAnchor.MiddleLeft);
        row.Child("Chevron").Place(new Vector2(1, 0.5f), new Vector2(-64, 0), new Vector2(52, 52))
            .Add(new Image { sprite = ToolbarPictures.ChevronRight(), color = TextDim, raycastTarget = false });
        row.Button(onClick);
    }
}
