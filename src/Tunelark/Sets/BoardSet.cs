namespace Tunelark.Sets;

/// <summary>One slot of a set: which loop it holds (by its board name), at what level, and whether it plays.</summary>
public sealed record SetSlot(int Slot, string Loop, float Level, bool Playing);

/// <summary>
/// A board as it can be put back: the pack (by id, shipped or the player's own, with its name for when it is gone),
/// what each slot holds, the selected effect, the output level and whether the metronome clicks.
/// </summary>
public sealed record BoardSet(
    int PackId,
    bool OwnPack,
    string PackName,
    IReadOnlyList<SetSlot> Slots,
    string Effect,
    float OutputLevel,
    bool OutputMuted,
    bool Metronome,
    DateTime SavedUtc)
{
    /// <summary>True when no slot holds a loop: nothing of the player's work to keep.</summary>
    public bool IsEmpty => Slots.Count == 0;

    public bool Equivalent(BoardSet other) =>
        PackId == other.PackId && OwnPack == other.OwnPack && PackName == other.PackName && Slots.SequenceEqual(other.Slots)
        && Effect == other.Effect && OutputLevel == other.OutputLevel && OutputMuted == other.OutputMuted && Metronome == other.Metronome;
}
