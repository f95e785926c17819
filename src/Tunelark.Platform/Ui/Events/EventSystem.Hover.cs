using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Ui.Events;

/// <summary>
/// The pointer's half of the feedback: the hovered selectable (it lightens), the cursor over what is under the
/// pointer, and the tooltip of a selectable the pointer has rested on for <see cref="TooltipDelay"/> seconds.
/// Everything here changes only with pointer events, so a still pointer costs one comparison a frame.
/// </summary>
public sealed partial class EventSystem
{
    Selectable? _hoveredSelectable;
    double _hoverSince;
    bool _tooltipDismissed;
    Vector2 _lastPointer;
    bool _pointerInWindow;
    PointerOverlay? _overlay;

    /// <summary>Seconds of rest on an element before its tooltip shows.</summary>
    public float TooltipDelay { get; set; } = 0.6f;

    /// <summary>The colours of the focus ring and the tooltip (the app gives its own).</summary>
    public OverlayLook OverlayLook { get; set; } = new();

    /// <summary>The interactable selectable under the pointer, or null.</summary>
    public Selectable? hovered => _hoveredSelectable is { IsDestroyed: false } s ? s : null;

    /// <summary>The system cursor for what is under the pointer.</summary>
    public UiCursor Cursor { get; private set; }

    /// <summary>The tooltip that should show now, or null.</summary>
    internal string? TooltipText
    {
        get
        {
            var s = hovered;
            if (s == null || _tooltipDismissed || string.IsNullOrEmpty(s.tooltip) || _pressed) return null;
            if (!s.isActiveAndEnabled || !s.IsInteractable()) return null;
            return Time.unscaledTime - _hoverSince >= TooltipDelay ? s.tooltip : null;
        }
    }

    void Hovered(Node? hit)
    {
        var s = FindSelectable(hit);
        if (s != null && !s.IsInteractable()) s = null;
        if (s != _hoveredSelectable)
        {
            if (_hoveredSelectable != null) _hoveredSelectable.IsHovered = false;
            _hoveredSelectable = s;
            if (s != null) s.IsHovered = true;
            _hoverSince = Time.unscaledTime;
            _tooltipDismissed = false;
        }
        Cursor = CursorOver(hit);
    }

    static UiCursor CursorOver(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.isActiveAndEnabled) continue;
                switch (c)
                {
                    case InputField f when f.IsInteractable():
                        return UiCursor.Text;
                    case Selectable s when s.IsInteractable():
                        return UiCursor.Hand;
                    case ICursorHint h:
                        return h.Cursor;
                }
            }
        }
        return UiCursor.Default;
    }

    /// <summary>Places the focus ring and the tooltip for this frame; the frame's last stage calls this, after layout.</summary>
    internal void UpdateOverlay()
    {
        ScrollFocusIntoView();
        var ring = FocusVisible ? RingTarget() : null;
        var tip = TooltipText;
        if (_overlay == null)
        {
            if (ring == null && tip == null) return;
            _overlay = new PointerOverlay();
        }
        _overlay.Show(ring, tip, hovered, OverlayLook);
    }

    Selectable? RingTarget()
    {
        var node = currentSelected;
        if (node == null || node.IsDestroyed || !node.activeInHierarchy) return null;
        var s = node.GetComponent<Selectable>();
        if (s == null || !s.isActiveAndEnabled || !s.IsInteractable()) return null;
        return FocusNavigation.GroupAlpha(node) > 0.01f ? s : null;
    }
}

/// <summary>The colours of the focus ring and the tooltips.</summary>
public sealed class OverlayLook
{
    public Color FocusRing { get; init; } = Color.white;
    public Color TooltipBack { get; init; } = new(0.16f, 0.16f, 0.18f, 0.96f);
    public Color TooltipText { get; init; } = Color.white;
    public float TooltipFontSize { get; init; } = 32f;
}
