using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.Sets;

/// <summary>The live board read as a set: the open pack, each occupied slot's loop and level, the effect, the output and the click.</summary>
public static class BoardCapture
{
    /// <summary>The board on screen now, stamped <paramref name="savedUtc"/>; null without a game screen or an open pack.</summary>
    public static BoardSet? Capture(DateTime savedUtc)
    {
        var grid = SceneQuery.FindFirst<GridManager>();
        var pack = OpenPack.Level;
        if (grid == null || pack == null) return null;
        var slots = new List<SetSlot>();
        for (var i = 0; i < grid.Slots.Count; i++)
        {
            var slot = grid.Slots[i];
            var loop = slot.LoopInSlot?.GetComponent<LoopController>();
            if (loop == null) continue;
            // A queued loop is one about to play; a stopped one stays on the board, silent.
            var playing = loop.State is LoopController.States.PLAY or LoopController.States.WAIT;
            slots.Add(new SetSlot(i, loop.Node.Name, slot.AudioSource.level, playing));
        }
        var host = HostActivity.Current;
        var click = SceneQuery.FindFirst<AudioManager>()?.GetComponent<AudioSource>();
        return new BoardSet(pack.id, OpenPack.Folder != null, pack.name ?? "", slots, Prefs.GetString(PrefsUtils.EFFECT),
            host.Steps / (float)HostActivity.STEPS, host.Muted, click is { volume: > 0f }, savedUtc);
    }
}
