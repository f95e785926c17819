using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Board;

/// <summary>
/// A slot's level, 0 to 1: the mouse wheel over the device or a vertical drag with the right button sets it, a
/// double click (the slot tells it) puts it back to full. It is a gain on the slot's source apart from the volume that starts and
/// stops loops, so it holds for every loop the slot plays; the tile in the slot shows it as a thin arc.
/// </summary>
public class DeviceLevel : Component, IScrollHandler, ISecondaryDragHandler
{
    public const string TAG = "DEVICE LEVEL: ";

    /// <summary>One wheel notch moves the level this much.</summary>
    public const float WHEEL_STEP = 0.05f;

    /// <summary>A right-button drag over this many layout units moves the level from 0 to 1.</summary>
    public const float DRAG_RANGE = 400f;

    Slot _slot = null!;
    Node? _shownItem;
    float _shownLevel = -1f;

    public float Level => _slot.AudioSource.level;

    protected override void Awake() => _slot = GetComponent<Slot>()!;

    public void SetLevel(float level)
    {
        var v = Math.Clamp(float.IsNaN(level) ? 1f : level, 0f, 1f);
        if (v == _slot.AudioSource.level) return;
        _slot.AudioSource.level = v;
        ShowLevel();
    }

    public void OnScroll(PointerEventData e, Vector2 wheel)
    {
        if (_slot.LoopInSlot == null) return;
        SetLevel(Level + wheel.Y * WHEEL_STEP);
    }

    public void OnSecondaryDrag(PointerEventData e, Vector2 delta)
    {
        if (_slot.LoopInSlot == null) return;
        // Screen pixels, y up: dragging up raises the level whatever the window's size.
        SetLevel(Level + delta.Y / (DRAG_RANGE * UiScreen.Scale));
    }

    protected override void Update() => ShowLevel();

    /// <summary>Puts the level on the tile of the loop in the slot; a new loop shows it from its first frame.</summary>
    void ShowLevel()
    {
        var item = _slot.LoopInSlot;
        var level = Level;
        if (item == _shownItem && level == _shownLevel) return;
        _shownItem = item;
        _shownLevel = level;
        item?.GetComponentInChildren<DeviceTile>(true)?.ShowLevel(level);
    }
}
