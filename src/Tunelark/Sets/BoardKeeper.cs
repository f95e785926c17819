using Tunelark.LoopEngine;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Screens;
using Utils;

namespace Tunelark.Sets;

/// <summary>What saving the board did: the name it got, or why nothing was saved.</summary>
public sealed record SetSaveResult(string? Name, string? Error)
{
    public bool Saved => Name != null;
}

/// <summary>
/// Keeps the game screen's work: saves the board as a set (Ctrl+S, and the screens' save), keeps the last board
/// whenever the game screen is left or the app quits with it showing, and puts an opened set on the board.
/// </summary>
public class BoardKeeper : Singleton<BoardKeeper>
{
    public const string TAG = SetOpening.TAG;

    SetStore? _store;
    string? _lastBoardPath;

    /// <summary>The sets folder this board saves into; the data folder's unless set (tests).</summary>
    public SetStore Store
    {
        get => _store ??= SetStore.Current;
        set => _store = value;
    }

    /// <summary>Where the last board is kept; the data folder's unless set (tests).</summary>
    public string LastBoardPath
    {
        get => _lastBoardPath ??= LastBoard.Current;
        set => _lastBoardPath = value;
    }

    /// <summary>The last save's result, for the screen that shows it; null before any.</summary>
    public SetSaveResult? LastSave { get; private set; }

    /// <summary>What the last set put on this board was missing; null until one is put.</summary>
    public SetRestoreOutcome? LastRestore { get; private set; }

    /// <summary>True while an opened set waits for its clips before it goes on the board.</summary>
    public bool IsRestoring { get; private set; }

    protected override void Awake() => Application.Quitting += OnQuitting;

    protected override void OnDestroy() => Application.Quitting -= OnQuitting;

    /// <summary>Saves the board under a name made of the pack's name and the time (Ctrl+S).</summary>
    public SetSaveResult SaveGenerated() => Save(SetStore.GeneratedName(OpenPack.Level?.name, DateTime.Now));

    /// <summary>Saves the board under <paramref name="name"/> (made safe, and numbered if a set has it already).</summary>
    public SetSaveResult Save(string name)
    {
        var set = BoardCapture.Capture(DateTime.UtcNow);
        SetSaveResult result;
        if (set == null || set.IsEmpty) result = new SetSaveResult(null, "the board is empty: put a loop on it first");
        else
        {
            try
            {
                result = new SetSaveResult(Store.Save(set, name), null);
            }
            catch (SetStoreException e)
            {
                result = new SetSaveResult(null, e.Message);
            }
        }
        if (result.Saved) Debug.Log($"{TAG}saved the board as '{result.Name}' ({set!.Slots.Count} loop(s)) in '{Store.Folder}'");
        else Debug.LogError($"{TAG}the board was not saved: {result.Error}");
        LastSave = result;
        return result;
    }

    /// <summary>
    /// Keeps the board for "Reopen the last board". An empty board keeps the one before it: leaving a screen that
    /// was never played must not lose the last one that was. False when nothing was kept.
    /// </summary>
    public bool KeepLastBoard()
    {
        // An opened set not yet on the board is not the player's board: the one it replaced was kept already.
        if (IsRestoring) return false;
        var set = BoardCapture.Capture(DateTime.UtcNow);
        if (set == null || set.IsEmpty) return false;
        try
        {
            LastBoard.Keep(set, LastBoardPath);
            return true;
        }
        catch (SetStoreException e)
        {
            Debug.LogError(TAG + e.Message);
            return false;
        }
    }

    /// <summary>Puts <paramref name="set"/> on this board (see <see cref="SetRestore"/>).</summary>
    public void Restore(BoardSet set, string name)
    {
        IsRestoring = true;
        StartCoroutine(SetRestore.Run(set, name, outcome =>
        {
            IsRestoring = false;
            LastRestore = outcome;
            if (outcome.Missing.Count == 0) Debug.Log(TAG + outcome.Summary);
            else Debug.LogError(TAG + outcome.Summary);
        }));
    }

    void OnQuitting()
    {
        // Behind the menu every loop is stopped: the board was kept when the game screen closed.
        if (SceneQuery.FindFirst<MenuSwipeButton>() is { State: GameScreenState.Open } or null) KeepLastBoard();
    }
}
