using Tunelark.LoopEngine;
using Tunelark.Platform;

namespace Tunelark.Board;

/// <summary>
/// What the board held when ↻ cleared it: each loop's palette place, its slot, the slot's level and whether it was
/// stopped. Kept by the runtime across the scene's reload, for the one board that follows.
/// </summary>
public sealed class ClearedBoard
{
    public readonly record struct Loop(int Slot, int PalettePlace, float Level, bool Stopped);

    public List<Loop> Loops { get; } = new();

    public int PackId { get; private set; }

    /// <summary>True from the clear until the next board has taken the record.</summary>
    public bool Pending { get; private set; }

    public static void Keep(IReadOnlyList<Slot> slots)
    {
        var kept = EngineRuntime.Current.Item<ClearedBoard>();
        kept.Loops.Clear();
        for (var i = 0; i < slots.Count; i++)
        {
            var controller = slots[i].LoopInSlot?.GetComponent<LoopController>();
            if (controller == null) continue;
            kept.Loops.Add(new Loop(i, controller.SublingIndex, slots[i].AudioSource.level, controller.State == LoopController.States.STOP));
        }
        kept.PackId = OpenPack.Id;
        kept.Pending = kept.Loops.Count > 0;
    }

    /// <summary>The loops cleared from this pack's board just before it was built, once; none otherwise.</summary>
    public static IReadOnlyList<Loop> Take()
    {
        var kept = EngineRuntime.Current.Item<ClearedBoard>();
        if (!kept.Pending) return Array.Empty<Loop>();
        kept.Pending = false;
        return kept.PackId == OpenPack.Id ? kept.Loops.ToArray() : Array.Empty<Loop>();
    }
}
