using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Ui.Elements;

/// <summary>A pressable element. Clicks call <see cref="onClick"/> when interactable.</summary>
public class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler
{
    public UiEvent onClick { get; } = new();

    /// <summary>Multiplied into the target graphic's colour while pressed and while not interactable.</summary>
    public Color pressedTint { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    public Color disabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    internal override Color StateTint => !IsInteractable() ? disabledTint : IsPressed ? pressedTint : Color.white;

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
