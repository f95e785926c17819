using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Ui.Elements;

/// <summary>A pressable element. Clicks call <see cref="onClick"/> when interactable.</summary>
public class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler
{
    public Button() => focusable = true;

    public UiEvent onClick { get; } = new();

    /// <summary>Multiplied into the target graphic's colour while pressed and while not interactable.</summary>
    public Color pressedTint { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    public Color disabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>How far the target graphic lightens towards white under the pointer.</summary>
    public float hoverLift { get; set; } = 0.1f;

    internal override Color StateTint => !IsInteractable() ? disabledTint : IsPressed ? pressedTint : Color.white;

    internal override float HoverLift => IsHovered && !IsPressed && IsInteractable() ? hoverLift : 0f;

    public void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) IsPressed = true;
    }

    public void OnPointerUp(PointerEventData e) => IsPressed = false;

    public void OnPointerExit(PointerEventData e) => IsPressed = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}
