using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>The flow screens' buttons: a filled pill for the main action, a quiet one for links.</summary>
internal static class Controls
{
    /// <summary>A pill-shaped button with a centred caption; <paramref name="node"/> is already placed.</summary>
    public static Button Pill(Node node, string caption, Color fill, Color text, Action onClick, float fontSize = 44, bool initialFocus = false)
    {
        var height = node.Rect.sizeDelta.Y;
        node.Image(fill, ImageShape.RoundedRectangle, height / 2);
        node.Child("Caption").Stretch().Label(caption, fontSize, text, bold: true);
        return node.Button(onClick, initialFocus: initialFocus);
    }

    /// <summary>The main action of a screen: accent fill, dark caption, and the keyboard's focus when the screen opens.</summary>
    public static Button Primary(Node node, string caption, Action onClick) => Pill(node, caption, Accent, OnColour, onClick, initialFocus: true);

    /// <summary>A link to a page: raised surface, accent caption.</summary>
    public static Button Link(Node node, string caption, Action onClick) => Pill(node, caption, Surface, Accent, onClick, 38);

    /// <summary>A wrapped paragraph in a box of the given size, centred at (x, y down from the parent's top).</summary>
    public static Text Paragraph(Node parent, string name, string text, float size, Color colour, Vector2 centreFromTop, Vector2 box, bool bold = false) =>
        PlaceParagraph(parent.Child(name), centreFromTop, box).Label(text, size, colour, bold: bold);

    /// <summary>Places a box of the given size centred at (x, y down from the parent's top), as paragraphs are.</summary>
    public static Node PlaceParagraph(Node node, Vector2 centreFromTop, Vector2 box) =>
        node.Place(new Vector2(0.5f, 1), new Vector2(centreFromTop.X, -centreFromTop.Y), box);
}
