/*
 * Gives scene builders one dark palette and short helpers that create a node, lay out its
 * rectangle and attach an image, text or button. Child and Stretch return the new node for the
 * caller to pass to the Add helpers, which return the component so it can be adjusted further. The
 * state kept here is the picture cache, which Picture fills on the first request for a path and
 * reads from then on.
 */
using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.SceneDescriptions;

/// <summary>Colours of the game screen and small builders for its nodes.</summary>
internal static class GameSceneStyle
{
    public static readonly Color Background = Color.FromBytes(16, 15, 17);
    public static readonly Color Surface = Color.FromBytes(30, 28, 34);
    public static readonly Color SurfaceRaised = Color.FromBytes(42, 40, 48);
    public static readonly Color Accent = Color.FromBytes(153, 143, 255);
    public static readonly Color Record = Color.FromBytes(255, 85, 85);
    public static readonly Color TextFull = Color.white;
    public static readonly Color TextDim = new(1f, 1f, 1f, 0.4f);
    /// <summary>
    /// For text and marks on bright fills such as Accent; it has the same bytes as Background, so
    /// change the two together.
    /// </summary>
    public static readonly Color OnColour = Color.FromBytes(16, 15, 17);

    public static Node Child(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = new Node(name, parent);
        var r = node.Rect;
        // Both anchors sit on one point, so sizeDelta below is the node's real size and does not
        // follow the parent's.
        r.anchorMin = r.anchorMax = anchor;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return node;
    }

    /// <summary>A node filling its parent.</summary>
    public static Node Stretch(Node? parent, string name)
    {
        var node = new Node(name, parent);
        var r = node.Rect;
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = Vector2.Zero;
        // With the anchors on the parent's corners, sizeDelta is the difference from the parent's
        // size, so zero means an exact fit.
        r.sizeDelta = Vector2.Zero;
        return node;
    }

    public static Image AddImage(Node node, Color colour, ImageShape shape = ImageShape.RoundedRectangle, float radius = 24f, bool hits = true)
    {
        var image = node.AddComponent<Image>();
        image.color = colour;
        image.shape = shape;
        image.cornerRadius = radius;
        image.raycastTarget = hits;
        return image;
    }

    public static Text AddText(Node node, string text, float size, Color colour, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = node.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.bold = bold;
        t.alignment = alignment;
        // Text takes no hits, so a tap on a caption is left to the graphic under it.
        t.raycastTarget = false;
        return t;
    }

    public static Button AddButton(Node node, Action onClick)
    {
        var button = node.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Keyed by full path. Null is stored as well, so a picture that is absent or fails to decode
    /// is not tried again.
    /// </summary>
    static readonly Dictionary<string, Sprite?> PictureCache = new(StringComparer.Ordinal);

    /// <summary>
    /// A shipped picture "Pictures/{name}.png", or null when it is absent or unreadable (the caller draws a plain
    /// shape instead). Decoded once per run: a restart rebuilds the scene without reading the files again.
    /// </summary>
    public static Sprite? Picture(string name)
    {
        var path = Path.Combine(AppPaths.assetsPath, "Pictures", name + ".png");
        if (PictureCache.TryGetValue(path, out var cached)) return cached;
        Sprite? picture = null;
        if (File.Exists(path))
        {
            picture = Pictures.TryDecodeFile(path, out var reason);
            // A missing file passes silently, as callers have a fallback; only a file that exists
            // but cannot be decoded is logged, once per path because the null is cached.
            if (picture == null) Tunelark.Platform.Diagnostics.Debug.LogError($"Picture '{path}' could not be loaded ({reason}); drawn as a plain shape.");
        }
        PictureCache[path] = picture;
        return picture;
    }
}
