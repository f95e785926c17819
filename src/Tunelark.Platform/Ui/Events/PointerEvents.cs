using System.Numerics;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Ui.Events;

/// <summary>Data of one pointer event.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous event of this pointer, in screen pixels.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the press happened, in screen pixels.</summary>
    public Vector2 pressPosition { get; set; }

    public int pointerId { get; set; }

    /// <summary>The node that received the press.</summary>
    public Node? pointerPress { get; set; }

    /// <summary>The node being dragged (the one that received begin-drag), or null when this is no drag.</summary>
    public Node? pointerDrag { get; set; }

    /// <summary>The topmost node under the pointer that takes hits.</summary>
    public Node? pointerCurrentRaycast { get; set; }

    /// <summary>The topmost node that took the press.</summary>
    public Node? pointerPressRaycast { get; set; }

    public bool dragging { get; set; }

    /// <summary>Pointer position as a world point (reference-canvas units, origin bottom-left).</summary>
    public Vector2 worldPosition => new(Camera.main.ScreenToWorldPoint(new Vector3(position, 0)).X, Camera.main.ScreenToWorldPoint(new Vector3(position, 0)).Y);
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Told at the press that this node would receive the drag if the pointer moves far enough.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e, Vector2 wheel); }
/// <summary>A drag with the secondary (right) mouse button: <paramref name="delta"/> is the movement in screen pixels since the last one.</summary>
public interface ISecondaryDragHandler { void OnSecondaryDrag(PointerEventData e, Vector2 delta); }
