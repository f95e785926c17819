using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Utils;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Sets;

/// <summary>
/// The action sheet of a set's row: it names the set and offers Open, Rename, Delete and Cancel. A set that cannot be
/// read shows why, cannot be opened, and its deletion cannot be undone (its button says so). Escape cancels.
/// </summary>
public class SetsMoreScreen : Singleton<SetsMoreScreen>, ICancelHandler
{
    public const string OPEN = "Open";
    public const string CLOSE = "Close";

    public Animation _screenAnim = null!;
    public Text _title = null!;

    /// <summary>The set's pack and date, or why it cannot be read.</summary>
    public Text _detail = null!;
    public Color _detailColour = Color.white;
    public Color _errorColour = Color.white;
    public Button _openButton = null!;
    public Text _openLabel = null!;

    /// <summary>The open label's colour, and its colour while the set cannot be opened.</summary>
    public Color _openColour = Color.white;
    public Color _unavailableColour = Color.white;
    public Text _deleteLabel = null!;

    SetRow? _row;
    bool _closing;

    /// <summary>The row the sheet acts on (kept after it closes).</summary>
    public SetRow? Row => _row;

    public void Show(SetRow row)
    {
        _row = row;
        _closing = false;
        _title.text = row.Name;
        var broken = row.Set == null;
        _detail.text = broken ? "Can't be opened: " + row.Error : row.PackName + " · " + SetItem.DateText(row.Date);
        _detail.color = broken ? _errorColour : _detailColour;
        _openButton.interactable = !broken;
        _openLabel.color = broken ? _unavailableColour : _openColour;
        _deleteLabel.text = broken ? "Delete for good" : "Delete set";
        Node.SetActive(true);
        _screenAnim.Play(OPEN);
    }

    public void OnOpen() => Act(SetsScreen.Instance.Open);

    public void OnRename() => Act(SetsScreen.Instance.Rename);

    public void OnDelete() => Act(SetsScreen.Instance.Delete);

    public void OnCancel()
    {
        if (!_closing) Close();
    }

    void Act(Action<SetRow> action)
    {
        if (_closing || _row == null) return;
        Close();
        action(_row);
    }

    bool ICancelHandler.OnCancel()
    {
        if (_closing || !Node.activeInHierarchy) return false;
        Close();
        return true;
    }

    /// <summary>The end of the "Close" clip hides the sheet.</summary>
    public void DisableScreen() => Node.SetActive(false);

    void Close()
    {
        _closing = true;
        _screenAnim.Play(CLOSE);
    }
}
