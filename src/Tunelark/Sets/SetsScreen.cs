using System.Collections;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Recording;
using Utils;

namespace Tunelark.Sets;

/// <summary>
/// "Sets": lists the sets folder each time the screen is shown (read on a worker, a file that cannot be read is its
/// own row's error), opens a set, renames one through the name dialog, and deletes one with an undo offered for a few
/// seconds (Undo, or Ctrl+Z). The line over the list counts the sets, or says what just happened.
/// </summary>
public class SetsScreen : Singleton<SetsScreen>
{
    public const float MESSAGE_SECONDS = 6f;

    /// <summary>How long a deletion can be undone.</summary>
    public const float UNDO_SECONDS = 8f;

    /// <summary>Builds one row under the given parent (a scene setting).</summary>
    public Func<Node, Node> _rowTemplate = null!;
    public RecyclingList _list = null!;
    public Text _summary = null!;
    public Color _summaryColour = Color.white;
    public Color _messageColour = Color.white;
    public Node _emptyState = null!;

    /// <summary>Shown beside the line while a deletion can be undone.</summary>
    public Node _undoButton = null!;
    public Node _sheet = null!;
    public NameDialog _renameDialog = null!;

    /// <summary>Where sets are kept; the data folder's unless set (tests).</summary>
    public Func<SetStore> store = () => SetStore.Current;

    IReadOnlyList<SetRow> _rows = Array.Empty<SetRow>();
    DeletedSet? _deleted;
    float _messageLeft;
    float _undoLeft;
    bool _wired;

    /// <summary>The sets listed, newest first: one per row of the list, made or not.</summary>
    public IReadOnlyList<SetRow> Sets => _rows;

    /// <summary>The rows made now (those in view), in the list's order.</summary>
    public IReadOnlyList<SetItem> Rows => _list.Cells.Select(c => c.Value.GetComponent<SetItem>()!).ToList();

    /// <summary>True while a listing is under way.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The line over the list.</summary>
    public string Summary => _summary.text;

    /// <summary>True while the last deletion can be undone.</summary>
    public bool CanUndo => _deleted != null;

    protected override void OnEnable()
    {
        Wire();
        _undoButton.SetActive(false);
        Refresh();
    }

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        _list.makeCell = _rowTemplate;
        _list.bindCell = (cell, index) => cell.GetComponent<SetItem>()!.SetRow(_rows[index]);
        _list.releaseCell = cell => cell.GetComponent<SetItem>()!.ResetRow();
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        IsLoading = false;
        _deleted = null;
        _messageLeft = _undoLeft = 0;
        // A hidden screen shows no sheet and no dialog.
        _sheet.SetActive(false);
        _renameDialog.Node.SetActive(false);
        _rows = Array.Empty<SetRow>();
        _list.SetCount(0);
    }

    /// <summary>Lists the folder again.</summary>
    public void Refresh()
    {
        StopAllCoroutines();
        IsLoading = true;
        StartCoroutine(List());
    }

    IEnumerator List()
    {
        var listing = SetListing.Start(store().Folder);
        yield return listing;
        _rows = listing.Rows;
        _list.SetCount(_rows.Count);
        _emptyState.SetActive(_rows.Count == 0);
        foreach (var row in _rows)
            if (row.Error != null) Debug.Log($"{SetOpening.TAG}'{row.Path}' cannot be opened: {row.Error}");
        if (_messageLeft <= 0) ShowCount();
        if (listing.error != null)
        {
            Debug.LogError(SetOpening.TAG + listing.error);
            ShowMessage("The sets folder: " + listing.error);
        }
        IsLoading = false;
    }

    /// <summary>Opens a set on the game screen; a set that cannot be opened says why here.</summary>
    public void Open(SetRow row)
    {
        // Opening builds the game screen anew, which would end the take without its save dialog.
        if (SceneQuery.FindFirst<OutputAudioRecorder>() is { IsRecording: true })
        {
            ShowMessage("A take is being recorded: stop it before you open a set.");
            return;
        }
        var result = SetOpening.Open(row);
        if (!result.Opened) ShowMessage($"\"{row.Name}\" cannot be opened: {result.Error}");
    }

    /// <summary>Asks for a new name for a set, and gives it.</summary>
    public void Rename(SetRow row)
    {
        _renameDialog.Show("Rename the set", "A name in use gets a number.", row.Name, "Rename", typed =>
        {
            try
            {
                var name = store().Rename(row.Name, typed);
                Debug.Log($"{SetOpening.TAG}renamed '{row.Name}' to '{name}'");
                ShowMessage(name == row.Name ? $"\"{name}\" keeps its name." : $"Renamed to \"{name}\".");
                Refresh();
                return null;
            }
            catch (SetStoreException e)
            {
                return e.Message;
            }
        });
    }

    /// <summary>Deletes a set; one that could be read can be put back for a few seconds.</summary>
    public void Delete(SetRow row)
    {
        try
        {
            var deleted = store().Delete(row);
            Debug.Log($"{SetOpening.TAG}deleted '{row.Path}'");
            Haptics.LightImpact();
            if (deleted.Set != null)
            {
                _deleted = deleted;
                _undoLeft = UNDO_SECONDS;
                _undoButton.SetActive(true);
                ShowMessage($"Deleted \"{row.Name}\".", UNDO_SECONDS);
            }
            else ShowMessage($"Deleted \"{row.Name}\" for good.");
        }
        catch (SetStoreException e)
        {
            Debug.LogError(SetOpening.TAG + e.Message);
            ShowMessage(e.Message);
        }
        Refresh();
    }

    /// <summary>Puts the last deleted set back (Undo, Ctrl+Z), numbered if its name was taken since.</summary>
    public void Undo()
    {
        if (_deleted is not { } deleted) return;
        _deleted = null;
        _undoButton.SetActive(false);
        try
        {
            var name = store().Undelete(deleted);
            Debug.Log($"{SetOpening.TAG}put back '{name}'");
            ShowMessage($"Put back \"{name}\".");
        }
        catch (SetStoreException e)
        {
            Debug.LogError(SetOpening.TAG + e.Message);
            ShowMessage(e.Message);
        }
        Refresh();
    }

    /// <summary>Shows a message in place of the count for a while.</summary>
    public void ShowMessage(string text, float seconds = MESSAGE_SECONDS)
    {
        _summary.text = text;
        _summary.color = _messageColour;
        _messageLeft = seconds;
    }

    void ShowCount()
    {
        var n = _rows.Count;
        _summary.text = n == 0 ? "No sets yet" : n == 1 ? "1 set" : n + " sets";
        _summary.color = _summaryColour;
    }

    protected override void Update()
    {
        // Typing a name keeps its keys.
        if (_deleted != null && Input.GetKeyDown(KeyCode.Z) && HostActivity.ControlHeld && !EventSystem.current.IsTextInputFocused) Undo();
        if (_undoLeft > 0)
        {
            _undoLeft -= Time.unscaledDeltaTime;
            if (_undoLeft <= 0)
            {
                _deleted = null;
                _undoButton.SetActive(false);
            }
        }
        if (_messageLeft <= 0) return;
        _messageLeft -= Time.unscaledDeltaTime;
        if (_messageLeft <= 0) ShowCount();
    }
}
