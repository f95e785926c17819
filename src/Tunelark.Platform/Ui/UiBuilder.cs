using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Ui;

/// <summary>Short-hands for scene descriptions that build UI trees.</summary>
public static class UiBuilder
{
    /// <summary>The app's colours.</summary>
    public static readonly Color Background = Color.FromBytes(16, 15, 17);
    public static readonly Color Accent = Color.FromBytes(153, 143, 255);
    public static readonly Color Tile = Color.FromBytes(34, 32, 38);
    public static readonly Color Dim = new(1, 1, 1, 0.4f);

    /// <summary>A full-canvas root with a canvas component.</summary>
    public static Node Root(string name)
    {
        var n = new Node(name);
        n.Rect.Stretch();
        n.AddComponent<Canvas>();
        return n;
    }

    /// <summary>A child stretched over its parent, inset by margins.</summary>
    public static Node Fill(Node parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var n = new Node(name, parent);
        n.Rect.Stretch(left, bottom, right, top);
        return n;
    }

    /// <summary>
    /// A child of a given size whose pivot sits at <paramref name="position"/> measured from the parent's
    /// top-left corner, x right and y down (layout units).
    /// </summary>
    public static Node At(Node parent, string name, float x, float yDown, float width, float height)
    {
        var n = new Node(name, parent);
        n.Rect.anchorMin = new Vector2(0, 1);
        n.Rect.anchorMax = new Vector2(0, 1);
        n.Rect.pivot = new Vector2(0, 1);
        n.Rect.sizeDelta = new Vector2(width, height);
        n.Rect.anchoredPosition = new Vector2(x, -yDown);
        return n;
    }

    /// <summary>A child of a given size, unplaced (for layout groups).</summary>
    public static Node Sized(Node parent, string name, float width, float height)
    {
        var n = new Node(name, parent);
        n.Rect.sizeDelta = new Vector2(width, height);
        return n;
    }

    public static Image Shape(Node node, Color color, ImageShape shape = ImageShape.RoundedRectangle, float radius = 24)
    {
        var img = node.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.cornerRadius = radius;
        return img;
    }

    public static Text Label(Node parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var n = Fill(parent, name);
        var t = n.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        return t;
    }

    /// <summary>A rounded button with a centred label; the label takes no hits, so presses reach the button.</summary>
    public static Button Button(Node node, string label, Color background, Color textColor, float fontSize = 40, Action? onClick = null)
    {
        Shape(node, background);
        var b = node.AddComponent<Button>();
        if (label.Length > 0) Label(node, "Label", label, fontSize, textColor, TextAnchor.MiddleCenter, bold: true);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }
}
