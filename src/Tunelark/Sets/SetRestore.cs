using System.Collections;
using Tunelark.Board;
using Tunelark.Effects;
using Tunelark.LoopEngine;
using Tunelark.Platform.Services;

namespace Tunelark.Sets;

/// <summary>What putting a set on the board did: which of its loops were not there, each with why (empty when all were).</summary>
public sealed record SetRestoreOutcome(string Name, IReadOnlyList<string> Missing)
{
    /// <summary>The line the log (and a screen) gives: the set, and what of it is missing.</summary>
    public string Summary => Missing.Count == 0
        ? $"'{Name}' is on the board"
        : $"'{Name}' is on the board without {string.Join("; ", Missing)}";
}

/// <summary>
/// Puts a set on a freshly built board through the board's own paths: once the palette's clips have loaded, every
/// loop goes into its slot at its level as a tap would put it, all in one frame, so the audio manager starts them
/// together on the first bar; stopped loops are stopped as a tap stops them; then the effect is chosen as the
/// chooser chooses it, and the output level and the click are set.
/// </summary>
static class SetRestore
{
    /// <summary>How long the palette's clips may take to decode before the set goes on with the ones that came.</summary>
    const double ClipWait = 30;

    public static IEnumerator Run(BoardSet set, string name, Action<SetRestoreOutcome> done)
    {
        // The slots and palette items are made when the scene starts.
        var palette = LoopScrollManager.Instance;
        var grid = GridManager.Instance;
        for (var frame = 0; frame < 600 && (grid.Slots.Count == 0 || palette.LoopsParent.ChildCount < palette.LoopNames.Count); frame++)
            yield return null;

        var wanted = set.Slots.Select(s => (Slot: s, Item: Find(palette, s.Loop))).ToList();
        // Wall time: the bound is for a decoder that is stuck, whatever the frame clock does (lockstep runs race it).
        var waiting = System.Diagnostics.Stopwatch.StartNew();
        while (wanted.Any(w => w.Item is { IsLoading: true }) && waiting.Elapsed.TotalSeconds < ClipWait) yield return null;

        var missing = new List<string>();
        foreach (var (entry, item) in wanted)
        {
            var label = LoopScrollManager.LabelOf(entry.Loop);
            if (item == null) missing.Add($"'{label}' (the pack has no such loop now)");
            else if (item.IsLoading) missing.Add($"'{label}' (its sound did not load in {ClipWait:0} s)");
            else if (item.loopAudio == null) missing.Add($"'{label}' (its sound cannot be played)");
            else if (entry.Slot >= grid.Slots.Count || !grid.Slots[entry.Slot].IsEmpty) missing.Add($"'{label}' (slot {entry.Slot + 1} is taken)");
            else
            {
                var slot = grid.Slots[entry.Slot];
                // The level belongs to the slot: set first, the loop starts at it.
                slot.GetComponent<DeviceLevel>()?.SetLevel(entry.Level);
                item.GetComponent<DragHandler>()!.PlaceIn(slot);
                if (!entry.Playing) item.ToState(LoopController.States.STOP, true);
            }
        }
        if (set.Effect.Length > 0) SoundEffectManager.Instance.SwitchEffect(set.Effect);
        HostActivity.Current.SetLevel((int)Math.Round(set.OutputLevel * HostActivity.STEPS), set.OutputMuted);
        BoardKeys.SetClick(set.Metronome);
        done(new SetRestoreOutcome(name, missing));
    }

    /// <summary>The palette item of that loop, while it is in the palette.</summary>
    static LoopController? Find(LoopScrollManager palette, string loop)
    {
        var children = palette.LoopsParent.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Name == loop && children[i].GetComponent<LoopController>() is { } c) return c;
        return null;
    }
}
