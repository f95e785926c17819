using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Board;

/// <summary>
/// What a player sees while dragging a loop over a full board: the item drawn larger than in the palette, so it
/// shows around the finger, and a marker around the slot it would land in if let go now.
/// </summary>
public class DragFeedback : Component
{
    /// <summary>The drop-target marker: above the board, below the dragged item, taking no pointer hits.</summary>
    public Node Marker = null!;
    /// <summary>Layout units the marker reaches beyond the slot on every side.</summary>
    public float MarkerMargin = 10f;
    public float DraggedScale = 1.3f;

    Node? _enlarged;
    Slot? _target;

    protected override void Awake() => Marker.SetActive(false);

    protected override void LateUpdate()
    {
        var item = DragHandler.itemBeingDragged;
        var dragged = item != null && item.GetComponent<DragHandler>() is { IsDragged: true } ? item : null;
        if (_enlarged != dragged)
        {
            if (_enlarged is { IsDestroyed: false }) _enlarged.Rect.localScale = Vector3.One;
            _enlarged = dragged;
        }
        if (dragged != null) dragged.Rect.localScale = new Vector3(DraggedScale, DraggedScale, 1f);

        // The slot that would take the drop: the same hit the release delivers it to.
        var target = dragged == null ? null : EventSystem.current.PointerData.pointerCurrentRaycast?.GetComponentInParent<Slot>();
        if (target == _target) return;
        _target = target;
        Marker.SetActive(target != null);
        if (target == null) return;
        var slot = target.Node.Rect.WorldRect;
        Marker.Rect.sizeDelta = new Vector2(slot.width + 2 * MarkerMargin, slot.height + 2 * MarkerMargin);
        Marker.Rect.position = new Vector2(slot.x + slot.width / 2, slot.y + slot.height / 2);
    }
}
