using Tunelark.LoopEngine;
using Tunelark.Platform;
using Tunelark.Sets;

namespace Tunelark.Board;

/// <summary>
/// What the board held when ↻ cleared it, read as a set (each loop, its slot and level, whether it played, and the
/// rest of the board). Kept by the runtime across the scene's reload, for the one board that follows.
/// </summary>
public sealed class ClearedBoard
{
    BoardSet? _set;

    /// <summary>Keeps the board on screen now; an empty board leaves nothing to undo.</summary>
    public static void Keep()
    {
        var set = BoardCapture.Capture(DateTime.UtcNow);
        EngineRuntime.Current.Item<ClearedBoard>()._set = set is { Slots.Count: > 0 } ? set : null;
    }

    /// <summary>The board cleared from this pack just before this one was built, once; null otherwise.</summary>
    public static BoardSet? Take()
    {
        var kept = EngineRuntime.Current.Item<ClearedBoard>();
        var set = kept._set;
        kept._set = null;
        return set != null && set.PackId == OpenPack.Id ? set : null;
    }
}
