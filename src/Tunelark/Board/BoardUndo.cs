using Tunelark.LoopEngine;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Board;

/// <summary>
/// The undo of ↻: a board built right after a clear shows "Board cleared · Undo" for <see cref="SHOW_SECONDS"/> once
/// its loops are loaded.
/// Undo (the button, or Ctrl+Z meanwhile) puts every loop back into its slot at its level, all queued in the same
/// frame, so they start together: at once on the silent board, or with the next bar when something plays.
/// Loops that were stopped go back stopped.
/// </summary>
public class BoardUndo : Component
{
    public const float SHOW_SECONDS = 5f;

    /// <summary>The offer's node; hidden until a clear.</summary>
    public Node _toast = null!;

    IReadOnlyList<ClearedBoard.Loop> _cleared = Array.Empty<ClearedBoard.Loop>();
    float _left;

    public bool IsOffered => _toast.activeSelf;

    protected override void Awake()
    {
        _cleared = ClearedBoard.Take();
        _left = _cleared.Count > 0 ? SHOW_SECONDS : 0f;
        _toast.SetActive(_cleared.Count > 0);
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        if (Platform.Services.HostActivity.ControlHeld && Input.GetKeyDown(KeyCode.Z))
        {
            Undo();
            return;
        }
        // The offer's time runs once the new board's loops are loaded, so it lasts as long on a slow machine.
        if (LoopsLoading()) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0) _toast.SetActive(false);
    }

    static bool LoopsLoading()
    {
        var palette = LoopScrollManager.Instance.LoopsParent;
        foreach (var child in palette.Children)
            if (child.GetComponent<LoopController>() is { IsLoading: true }) return true;
        return false;
    }

    public void Undo()
    {
        _left = 0;
        _toast.SetActive(false);
        var slots = GridManager.Instance.Slots;
        var palette = LoopScrollManager.Instance.LoopsParent;
        var put = new List<(LoopController Loop, bool Stopped)>();
        foreach (var loop in _cleared)
        {
            if (loop.Slot >= slots.Count || !slots[loop.Slot].IsEmpty) continue;
            var item = FindInPalette(palette, loop.PalettePlace);
            if (item == null) continue;
            var slot = slots[loop.Slot];
            // The level belongs to the slot: set first, the loop starts at it.
            slot.GetComponent<DeviceLevel>()?.SetLevel(loop.Level);
            item.GetComponent<DragHandler>()!.PlaceInto(slot);
            put.Add((item.GetComponent<LoopController>()!, loop.Stopped));
        }
        foreach (var (controller, stopped) in put)
            if (stopped) controller.ToState(LoopController.States.STOP, true);
        Debug.Log($"BOARD UNDO: {put.Count} loop(s) back on the board");
        _cleared = Array.Empty<ClearedBoard.Loop>();
    }

    static Node? FindInPalette(Node palette, int place)
    {
        foreach (var child in palette.Children)
            if (child.GetComponent<LoopController>() is { } c && c.SublingIndex == place && child.GetComponent<Button>() is { } b && b.IsInteractable()
                && child.GetComponent<DragHandler>() != null)
                return child;
        return null;
    }
}
