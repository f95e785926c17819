using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Ui.Elements;

/// <summary>
/// An element that can become the event system's selected node, which is also the keyboard's focus: a press on it
/// (or on anything below it that has no nearer selectable) selects it while it and its groups are interactable,
/// and Tab or the arrows reach it when it is <see cref="focusable"/>.
/// </summary>
public class Selectable : Component
{
    public bool interactable { get; set; } = true;

    /// <summary>Whether Tab and the arrows stop here; buttons and text fields are focusable unless told otherwise.</summary>
    public bool focusable { get; set; }

    /// <summary>
    /// Tab order where layout position is not enough: lower values come first, equal values go by position on the
    /// screen (top to bottom, then left to right).
    /// </summary>
    public int focusOrder { get; set; }

    /// <summary>
    /// Takes the focus whenever it appears (a screen's main action, a dialog's first field) and hands it back to
    /// where it was when it goes, if the focus went with it.
    /// </summary>
    public bool initialFocus { get; set; }

    /// <summary>Shown by the pointer after a short hover (an icon-only button says what it does).</summary>
    public string? tooltip { get; set; }

    /// <summary>The graphic tinted by the press and disabled states; by default the node's own graphic.</summary>
    public Graphic? targetGraphic { get; set; }

    /// <summary>Own flag and every enclosing group's interactable flag.</summary>
    public bool IsInteractable() => interactable && enabled && CanvasGroup.AllowsInteraction(Node);

    internal Graphic? TintTarget => targetGraphic ?? Node.GetComponent<Graphic>();

    /// <summary>True between a press on the element and the release or leave.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the pointer rests on the element (or on anything below it without a nearer selectable).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Called when the element becomes the selected node.</summary>
    protected internal virtual void OnSelect() { }

    /// <summary>Called when another node (or none) becomes selected.</summary>
    protected internal virtual void OnDeselect() { }

    /// <summary>Tint multiplied into the target graphic's colour for the current state.</summary>
    internal virtual Color StateTint => Color.white;

    /// <summary>How far the target graphic's colour moves towards white while hovered (0 to 1).</summary>
    internal virtual float HoverLift => 0f;

    protected internal override void OnEnable()
    {
        if (initialFocus) EventSystem.current.OfferInitialFocus(this);
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        var events = EventSystem.current;
        if (initialFocus) events.WithdrawInitialFocus(this);
        if (events.currentSelected == Node) events.SetSelected(null);
    }
}
