using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Recording;
using Utils;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Library;

/// <summary>
/// The action sheet of a row: it names the recording and offers Export as Ogg, Delete (at once and for good) and
/// Cancel. It is a modal: while it shows, nothing under it reacts. An export runs on a worker while the sheet shows
/// its progress on its button; Cancel (or Escape) then stops it, and the sheet says how it ended. Escape cancels.
/// </summary>
public class RecordsMoreScreen : Singleton<RecordsMoreScreen>, ICancelHandler
{
    public const string OPEN = "Open";
    public const string CLOSE = "Close";

    public Animation _screenAnim = null!;
    public Text _title = null!;

    /// <summary>The line under the title: how an export ended.</summary>
    public Text _message = null!;
    public Color _messageColour = Color.white;
    public Color _problemColour = Color.white;
    public Button _exportButton = null!;
    public Text _exportLabel = null!;

    /// <summary>The export button's fill, its progress.</summary>
    public Image _exportFill = null!;
    public Button _deleteButton = null!;
    public Text _cancelLabel = null!;

    RecordItem? _recordItem;
    OggExport? _export;
    int _shownPercent = -1;
    bool _closing;

    /// <summary>The row the sheet acts on (kept after it closes).</summary>
    public RecordItem? Item => _recordItem;

    /// <summary>The export the sheet started last, running or ended; null before any.</summary>
    public OggExport? Export => _export;

    public bool IsExporting => _export is { IsDone: false };

    public string Message => _message.text;

    public void Show(RecordItem recordItem)
    {
        _recordItem = recordItem;
        _title.text = recordItem.RecordName;
        _closing = false;
        _export = null;
        _message.text = "";
        ShowExportIdle();
        Node.SetActive(true);
        _screenAnim.Play(OPEN);
    }

    /// <summary>Starts an Ogg Vorbis copy of the recording beside it; the sheet shows its progress.</summary>
    public void OnExport()
    {
        if (_closing || IsExporting || _recordItem == null || _recordItem.IsDestroyed) return;
        _message.text = "";
        _export = OggExport.Start(_recordItem.Path);
        _export.completed += Exported;
        _exportButton.interactable = false;
        _deleteButton.interactable = false;
        _cancelLabel.text = "Stop export";
        _shownPercent = -1;
        ShowProgress();
    }

    protected override void Update()
    {
        if (IsExporting) ShowProgress();
    }

    void ShowProgress()
    {
        var share = _export!.Progress;
        _exportFill.fillAmount = share;
        var percent = (int)(share * 100);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        _exportLabel.text = $"Exporting as Ogg… {percent} %";
    }

    void Exported(OggExport export)
    {
        if (IsDestroyed || !ReferenceEquals(export, _export)) return;
        ShowExportIdle();
        switch (export.State)
        {
            case OggExport.States.Done:
                var size = new FileInfo(export.OutputPath!).Length;
                Say($"Saved \"{Path.GetFileName(export.OutputPath)}\" ({SizeText(size)}) beside the recording.", false);
                break;
            case OggExport.States.Cancelled:
                Say("The export was stopped; nothing was written.", false);
                break;
            default:
                Say("The export failed: " + export.Error, true);
                break;
        }
    }

    /// <summary>A file size a person reads: "840 KB", "3.2 MB".</summary>
    public static string SizeText(long bytes) =>
        // A no-break space keeps the number and its unit on one line.
        bytes < 1_000_000 ? $"{Math.Max(1, (bytes + 500) / 1000)}\u00a0KB" : (bytes / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "\u00a0MB";

    void Say(string text, bool problem)
    {
        _message.text = text;
        _message.color = problem ? _problemColour : _messageColour;
    }

    void ShowExportIdle()
    {
        _exportFill.fillAmount = 0f;
        _exportLabel.text = "Export as Ogg";
        _exportButton.interactable = true;
        _deleteButton.interactable = true;
        _cancelLabel.text = "Cancel";
    }

    /// <summary>Cancel: stops a running export (the sheet stays to say so), or closes the sheet.</summary>
    public void OnCancel()
    {
        if (_closing) return;
        if (IsExporting)
        {
            _export!.Cancel();
            return;
        }
        Close();
    }

    public void OnDelete()
    {
        if (_closing || IsExporting) return;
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

    protected override void OnDisable()
    {
        // The sheet hidden with its screen takes its export with it: nothing half-written is left.
        if (IsExporting) _export!.Cancel();
    }

    /// <summary>The end of the "Close" clip hides the sheet.</summary>
    public void DisableScreen() => Node.SetActive(false);

    void Close()
    {
        _closing = true;
        _screenAnim.Play(CLOSE);
    }
}
