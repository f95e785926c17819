/*
 * Builds a simple panel from the texts and icon path passed in, and returns its root, named after
 * the title. If the icon cannot be found, a plain disc in the accent colour takes its place.
 */
using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>A menu panel for a screen that is not built yet: its icon, a heading and one line on a card.</summary>
internal static class PlaceholderPanel
{
    public static Node Build(Node parent, string title, string icon, string heading, string text)
    {
        var panel = parent.Child(title + " Screen").Stretch();
        // The pivot is on the top edge, so -40 is the gap above the card and a taller card would
        // grow downwards.
        var card = panel.Child("Card").Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(960, 560), pivot: new Vector2(0.5f, 1));
        card.Image(Surface, ImageShape.RoundedRectangle, 40f, hits: false);
        // The middle of the card's top edge, not of the card, so the icon's -130 is measured down
        // from the top.
        var centre = new Vector2(0.5f, 1);
        var picture = Picture(icon);
        var mark = card.Child("Icon").Place(centre, new Vector2(0, -130), new Vector2(120, 120));
        if (picture != null) mark.Add(new Image { sprite = picture, color = Accent, raycastTarget = false });
        else mark.Image(Accent, ImageShape.Circle, hits: false);
        Controls.Paragraph(card, "Heading", heading, 48, TextFull, new Vector2(0, 270), new Vector2(880, 70), bold: true);
        Controls.Paragraph(card, "Text", text, 36, TextDim, new Vector2(0, 400), new Vector2(820, 150));
        return panel;
    }
}
