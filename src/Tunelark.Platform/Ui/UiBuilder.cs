using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Ui;

/// <summary>
/// The one vocabulary scene descriptions are written in. A node is made where it belongs in the tree and placed
/// on the spot (<see cref="Child"/>, then <see cref="Stretch"/>, <see cref="Place"/>, <see cref="Anchors"/>,
/// <see cref="TopLeft"/> or <see cref="Size"/>); then its elements go on it (<see cref="Image"/>,
/// <see cref="Label"/>, <see cref="Button"/>, <see cref="ScrollView"/>).
/// <para>
/// Wiring rule, for every component: make it with all its settings in an object initializer, then attach it
/// with <see cref="Add{T}"/>. Its Awake and OnEnable run during the attach and already see every setting, so no
/// component depends on whether it reads them in Awake or in Start. Nothing assigns a component's settings after
/// attaching it; what changes later is the component's own business. The element helpers follow the same rule.
/// </para>
/// </summary>
public static class UiBuilder
{
    /// <summary>A root of <paramref name="scene"/> spanning the whole reference canvas, with a canvas component.</summary>
    public static Node Root(this Scene scene, string name)
    {
        var node = new Node(name, scene).Stretch();
        node.Add(new Canvas());
        return node;
    }

    /// <summary>A new child, last among its siblings, with the default place (centred, 100 x 100).</summary>
    public static Node Child(this Node parent, string name) => new(name, parent);

    /// <summary>Fills the parent, inset by the given margins in layout units.</summary>
    public static Node Stretch(this Node node, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        node.Rect.Stretch(left, bottom, right, top);
        return node;
    }

    /// <summary>
    /// Places the node's pivot (its centre unless <paramref name="pivot"/> says otherwise) at
    /// <paramref name="position"/> from one anchor point of the parent (0 to 1 on each axis, origin bottom-left).
    /// </summary>
    public static Node Place(this Node node, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        node.Anchors(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);

    /// <summary>Anchors spanning part of the parent, the pivot, its offset from the anchors and the size delta.</summary>
    public static Node Anchors(this Node node, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var r = node.Rect;
        r.anchorMin = min;
        r.anchorMax = max;
        r.pivot = pivot;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return node;
    }

    /// <summary>A box of a given size whose top-left corner sits at (x, y) from the parent's top-left, y down.</summary>
    public static Node TopLeft(this Node node, float x, float yDown, float width, float height) =>
        node.Anchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -yDown), new Vector2(width, height));

    /// <summary>Draws the node and everything under it at <paramref name="factor"/> of its size, about its pivot.</summary>
    public static Node Scale(this Node node, float factor)
    {
        node.Rect.localScale = new Vector3(factor, factor, 1);
        return node;
    }

    /// <summary>Only a size: the node is placed by its parent's layout group.</summary>
    public static Node Size(this Node node, float width, float height)
    {
        node.Rect.sizeDelta = new Vector2(width, height);
        return node;
    }

    /// <summary>
    /// Where the node sits in a landscape window: <paramref name="place"/> moves it with the helpers above, starting
    /// from its portrait place (the place it has now, which a portrait window keeps). It runs once the scene is
    /// built and at every change of the canvas, so it may read the canvas size (<see cref="UiScreen.CanvasSize"/>)
    /// and its parent's size; it moves the node and changes nothing else.
    /// </summary>
    public static Node Landscape(this Node node, Action<Node> place)
    {
        Rules(node).SetLandscape(place);
        return node;
    }

    /// <summary>
    /// A setting that differs between the shapes (a layout group's columns, a clip's distance): <paramref name="apply"/>
    /// sets it for the shape given, both ways, once the scene is built and at every change of the canvas.
    /// </summary>
    public static Node OnShape(this Node node, Action<CanvasShape> apply)
    {
        Rules(node).AddSetting(apply);
        return node;
    }

    static ShapeRules Rules(Node node)
    {
        var rules = node.GetComponent<ShapeRules>();
        if (rules != null) return rules;
        rules = node.Add(new ShapeRules());
        ShapeLayout.Register(rules);
        return rules;
    }

    /// <summary>Attaches a component made with its settings (see the wiring rule) and returns it.</summary>
    public static T Add<T>(this Node node, T component) where T : Component
    {
        node.AddComponent(component);
        return component;
    }

    /// <summary>A filled shape in a colour; it takes pointer hits unless <paramref name="hits"/> is false.</summary>
    public static Image Image(this Node node, Color color, ImageShape shape = ImageShape.RoundedRectangle, float radius = 24f, bool hits = true) =>
        node.Add(new Image { color = color, shape = shape, cornerRadius = radius, raycastTarget = hits });

    /// <summary>A text on the node's own rect; labels take no pointer hits, so presses reach what is under them.</summary>
    public static Text Label(this Node node, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        node.Add(new Text { text = text, fontSize = size, color = color, alignment = alignment, bold = bold });

    /// <summary>
    /// A button on the node (give the node an image so it has something to press). <paramref name="tooltip"/> is
    /// what the pointer shows after a short rest on it (every icon-only button says what it does);
    /// <paramref name="initialFocus"/> makes it the keyboard's focus whenever it appears (a screen's main action).
    /// </summary>
    public static Button Button(this Node node, Action? onClick = null, string? tooltip = null, bool initialFocus = false)
    {
        var button = new Button { tooltip = tooltip, initialFocus = initialFocus };
        if (onClick != null) button.onClick.AddListener(onClick);
        return node.Add(button);
    }

    /// <summary>Makes the node a scroll view over <paramref name="content"/>, one of its children.</summary>
    public static ScrollRect ScrollView(this Node view, Node content, bool horizontal = true, bool vertical = false) =>
        view.Add(new ScrollRect { horizontal = horizontal, vertical = vertical, content = content });
}
