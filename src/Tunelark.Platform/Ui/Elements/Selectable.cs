using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Ui.Elements;

/// <summary>
/// An element that can become the event system's selected node: a press on it (or on anything below it that has
/// no nearer selectable) selects it while it and its groups are interactable.
/// </summary>
public class Selectable : Component
{
    public bool interactable { get; set; } = true;

    /// <summary>The graphic tinted by the press and disabled states; by default the node's own graphic.</summary>
    public Graphic? targetGraphic { get; set; }

    /// <summary>Own flag and every enclosing group's interactable flag.</summary>
    public bool IsInteractable() => interactable && enabled && CanvasGroup.AllowsInteraction(Node);

    internal Graphic? TintTarget => targetGraphic ?? Node.GetComponent<Graphic>();

    /// <summary>True between a press on the element and the release or leave.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Called when the element becomes the selected node.</summary>
    protected internal virtual void OnSelect() { }

    /// <summary>Called when another node (or none) becomes selected.</summary>
    protected internal virtual void OnDeselect() { }

    /// <summary>Tint multiplied into the target graphic's colour for the current state.</summary>
    internal virtual Color StateTint => Color.white;

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (EventSystem.current.currentSelected == Node) EventSystem.current.SetSelected(null);
    }
}
