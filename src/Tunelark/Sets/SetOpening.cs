using Tunelark.Library;
using Tunelark.LoopEngine;
using Tunelark.Packs;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Screens;
using Utils;

namespace Tunelark.Sets;

/// <summary>What opening a set did: null <see cref="Error"/> when its pack opens (the board follows in the game scene).</summary>
public sealed record SetOpenResult(string Name, string? Error)
{
    public bool Opened => Error == null;
}

/// <summary>
/// Opens a set as opening a pack does: the "Level" and "LevelID" of its pack are written and the game scene is
/// loaded, and once it is built its <see cref="BoardKeeper"/> puts the set on the board. A set whose pack is gone
/// opens nothing and says so.
/// </summary>
public static class SetOpening
{
    public const string TAG = "SETS: ";

    /// <summary>What the last board is called where a set's name would stand.</summary>
    public const string LAST_BOARD = "the last board";

    /// <summary>Opens <paramref name="set"/>, named <paramref name="name"/> in what it reports.</summary>
    public static SetOpenResult Open(BoardSet set, string name)
    {
        var position = PackPosition(set);
        if (position == 0)
        {
            var error = $"the pack '{set.PackName}' ({(set.OwnPack ? "your own" : "shipped")}, id {set.PackId}) is gone";
            Debug.LogError($"{TAG}'{name}' cannot be opened: {error}");
            return new SetOpenResult(name, error);
        }
        // The board now showing is kept before it is replaced; one behind the menu was kept when it closed.
        if (SceneQuery.FindFirst<MenuSwipeButton>() is { State: GameScreenState.Open }) SceneQuery.FindFirst<BoardKeeper>()?.KeepLastBoard();
        SceneQuery.FindFirst<LibraryManager>()?.StopPreview();
        Prefs.SetInt(PrefsUtils.LEVEL, position);
        Prefs.SetInt(PrefsUtils.LEVEL_ID, set.PackId);
        Debug.Log($"{TAG}opening '{name}': pack {set.PackId} '{set.PackName}', {set.Slots.Count} loop(s)");
        void OnLoaded(Scene scene)
        {
            SceneManager.SceneLoaded -= OnLoaded;
            // A pack that cannot be shown builds an error screen without a board: the set has nowhere to go.
            if (SceneQuery.FindFirst<BoardKeeper>() is { } keeper) keeper.Restore(set, name);
            else Debug.LogError($"{TAG}'{name}' cannot be put on the board: the game screen has no board");
        }
        SceneManager.SceneLoaded += OnLoaded;
        SceneManager.LoadScene(Scenes.GAME_SCENE);
        return new SetOpenResult(name, null);
    }

    /// <summary>Opens a row of the list; a row whose file cannot be read opens nothing and gives its error.</summary>
    public static SetOpenResult Open(SetRow row) => row.Set is { } set ? Open(set, row.Name) : new SetOpenResult(row.Name, row.Error);

    /// <summary>
    /// Reads the last board on a worker and opens it when read ("Reopen the last board"); <paramref name="done"/> gets
    /// the result on the main thread.
    /// </summary>
    public static SetRead OpenLast(Action<SetOpenResult>? done = null)
    {
        var read = SetRead.Start(LastBoard.Current);
        read.completed += _ =>
        {
            var row = read.Row!;
            var result = row.Set is { } set ? Open(set, LAST_BOARD) : new SetOpenResult(LAST_BOARD, row.Error);
            if (!result.Opened) Debug.LogError($"{TAG}the last board cannot be opened: {result.Error}");
            done?.Invoke(result);
        };
        return read;
    }

    /// <summary>The "Level" that opens the set's pack (its place in the library), or 0 when the pack is gone.</summary>
    static int PackPosition(BoardSet set)
    {
        var levels = JsonHandler.GetInstance().GetData()?.levels;
        var shipped = levels?.Count ?? 0;
        if (!set.OwnPack)
        {
            var i = levels?.FindIndex(l => l.id == set.PackId) ?? -1;
            return i + 1;
        }
        var folders = FolderPacks.Current;
        if (folders.Find(set.PackId) is not { Playable: true }) return 0;
        var index = folders.Packs.ToList().FindIndex(p => p.Id == set.PackId);
        return shipped + 1 + Math.Max(0, index);
    }
}
