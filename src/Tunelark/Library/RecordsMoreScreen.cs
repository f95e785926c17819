using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Utils;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Library;

/// <summary>
/// The action sheet of a row: it names the recording and offers Delete (at once and for good) and Cancel. It is
/// a modal: while it shows, nothing under it reacts. Escape cancels.
/// </summary>
public class RecordsMoreScreen : Singleton<RecordsMoreScreen>, ICancelHandler
{
    public const string OPEN = "Open";
    public const string CLOSE = "Close";

    public Animation _screenAnim = null!;
    public Text _title = null!;

    RecordItem? _recordItem;
    bool _closing;

    /// <summary>The row the sheet acts on (kept after it closes).</summary>
    public RecordItem? Item => _recordItem;

    public void Show(RecordItem recordItem)
    {
        _recordItem = recordItem;
        _title.text = recordItem.RecordName;
        _closing = false;
        Node.SetActive(true);
        _screenAnim.Play(OPEN);
    }

    public void OnCancel()
    {
        if (_closing) return;
        Close();
    }

    public void OnDelete()
    {
        if (_closing) return;
        if (_recordItem != null && !_recordItem.IsDestroyed) _recordItem.OnDeleteRecord();
        Close();
        var screen = RecordsLibraryManager.Instance;
        screen.ClearRecordsLibrary();
        screen.InitRecordsLibrary();
    }

    bool ICancelHandler.OnCancel()
    {
        if (_closing || !Node.activeInHierarchy) return false;
        OnCancel();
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
