using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Ui.Events;

/// <summary>
/// The focus ring and the tooltip, drawn above everything on a surviving canvas that takes no hits. The ring
/// follows the focused element's rect and shape a few units outside it; the tooltip ("Tooltip", a label whose
/// text is the tip, on a pill behind it) sits under the hovered element, or over it near the bottom, inside the
/// canvas. Values are only written when they change, so a still screen stays unchanged and is not drawn again.
/// </summary>
internal sealed class PointerOverlay
{
    public const string ROOT = "Pointer Overlay";
    public const string RING = "Focus Ring";
    public const string TOOLTIP = "Tooltip";
    public const string TOOLTIP_BACK = "Tooltip Back";
    const float RING_GAP = 8f;
    const float RING_THICKNESS = 6f;
    const float TIP_PAD_X = 22f;
    const float TIP_HEIGHT_PAD = 18f;
    const float TIP_GAP = 14f;
    const float EDGE = 12f;

    readonly Node _root;
    readonly Node _ring;
    readonly Image _ringImage;
    readonly Node _tipBack;
    readonly Image _tipBackImage;
    readonly Node _tip;
    readonly Text _tipText;

    public PointerOverlay()
    {
        var scene = EngineRuntime.Current.SceneRuntime.PersistentScene;
        _root = scene.Root(ROOT);
        // A sorting canvas lifts only a subtree below a root, so the layer is the root's child.
        var layer = _root.Child("Overlay Layer").Stretch();
        layer.Add(new Canvas { overrideSorting = true, sortingOrder = int.MaxValue });
        layer.Add(new CanvasGroup { blocksRaycasts = false, interactable = false });
        _ring = layer.Child(RING);
        _ringImage = _ring.Add(new Image { shape = ImageShape.RoundedRectangle, ringThickness = RING_THICKNESS, raycastTarget = false });
        _tipBack = layer.Child(TOOLTIP_BACK);
        _tipBackImage = _tipBack.Add(new Image { shape = ImageShape.RoundedRectangle, raycastTarget = false });
        _tip = layer.Child(TOOLTIP);
        _tipText = _tip.Add(new Text { wrap = false, alignment = TextAnchor.MiddleCenter });
        _ring.SetActive(false);
        _tipBack.SetActive(false);
        _tip.SetActive(false);
    }

    public void Show(Selectable? ring, string? tip, Selectable? tipOwner, OverlayLook look)
    {
        if (_root.IsDestroyed) return;
        PlaceRing(ring, look);
        PlaceTip(tip, tipOwner, look);
    }

    void PlaceRing(Selectable? target, OverlayLook look)
    {
        if (target == null)
        {
            _ring.SetActive(false);
            return;
        }
        var r = target.Node.Rect.WorldRect;
        var shape = ImageShape.RoundedRectangle;
        var radius = RING_GAP;
        if (target.TintTarget is Image img && img.Node == target.Node)
        {
            var scale = MathF.Min(MathF.Abs(target.Node.Rect.WorldScale.X), MathF.Abs(target.Node.Rect.WorldScale.Y));
            if (img.shape == ImageShape.Circle)
            {
                // Round buttons get a round ring, centred on the circle the button draws.
                shape = ImageShape.Circle;
                var d = MathF.Min(r.width, r.height);
                r = new Rect(r.center.X - d / 2, r.center.Y - d / 2, d, d);
            }
            else if (img.shape == ImageShape.RoundedRectangle)
                radius = MathF.Min(img.cornerRadius * scale, MathF.Min(r.width, r.height) / 2) + RING_GAP;
        }
        var outer = new Rect(r.x - RING_GAP, r.y - RING_GAP, r.width + 2 * RING_GAP, r.height + 2 * RING_GAP);
        // An element at the window's edge (the tab rail, the last palette loop) keeps its whole ring in view: the ring
        // comes inside the window there, over the element's own edge.
        var canvas = ReferenceCanvas.Size;
        float x0 = MathF.Max(0, outer.x), y0 = MathF.Max(0, outer.y);
        float x1 = MathF.Min(canvas.X, outer.xMax), y1 = MathF.Min(canvas.Y, outer.yMax);
        if (shape != ImageShape.Circle && x1 - x0 > 2 * RING_THICKNESS && y1 - y0 > 2 * RING_THICKNESS) outer = new Rect(x0, y0, x1 - x0, y1 - y0);
        Place(_ring, outer);
        if (_ringImage.shape != shape) _ringImage.shape = shape;
        if (_ringImage.cornerRadius != radius) _ringImage.cornerRadius = radius;
        if (_ringImage.color != look.FocusRing) _ringImage.color = look.FocusRing;
        _ring.SetActive(true);
    }

    void PlaceTip(string? tip, Selectable? owner, OverlayLook look)
    {
        if (tip == null || owner == null || owner.IsDestroyed)
        {
            _tip.SetActive(false);
            _tipBack.SetActive(false);
            return;
        }
        var size = look.TooltipFontSize;
        var w = TextMeasure.Width(tip, size) + 2 * TIP_PAD_X;
        var h = TextMeasure.Height(size) + TIP_HEIGHT_PAD;
        var canvas = ReferenceCanvas.Size;
        var r = owner.Node.Rect.WorldRect;
        var x = Math.Clamp(r.center.X - w / 2, EDGE, MathF.Max(EDGE, canvas.X - EDGE - w));
        // Under the element (y up: below its bottom edge), unless that leaves the canvas.
        var y = r.yMin - TIP_GAP - h;
        if (y < EDGE) y = r.yMax + TIP_GAP;
        var box = new Rect(x, y, w, h);
        Place(_tipBack, box);
        Place(_tip, box);
        if (_tipText.text != tip) _tipText.text = tip;
        if (_tipText.fontSize != size) _tipText.fontSize = size;
        if (_tipText.color != look.TooltipText) _tipText.color = look.TooltipText;
        if (_tipBackImage.color != look.TooltipBack) _tipBackImage.color = look.TooltipBack;
        var radius = h / 2;
        if (_tipBackImage.cornerRadius != radius) _tipBackImage.cornerRadius = radius;
        _tipBack.SetActive(true);
        _tip.SetActive(true);
    }

    static void Place(Node node, Rect world)
    {
        var rt = node.Rect;
        var min = new Vector2(world.x, world.y);
        var size = new Vector2(world.width, world.height);
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.Zero) rt.anchorMax = Vector2.Zero;
        if (rt.pivot != Vector2.Zero) rt.pivot = Vector2.Zero;
        if (rt.anchoredPosition != min) rt.anchoredPosition = min;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
    }
}
