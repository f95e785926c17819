using Tunelark.Analytics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Recording;

/// <summary>
/// The save dialog, a modal over the whole game screen: it shows the generated name selected in its field, so
/// typing replaces it. Save moves the file to the typed name (made safe as one file name) and never overwrites;
/// Cancel deletes it, and only it. Enter saves, Escape cancels. A problem is shown in the dialog, which then stays open.
/// </summary>
public class SaveRecordScreen : Component, ICancelHandler
{
    public const string OPEN = "Open";
    public const string CLOSE = "Close";

    public Animation _screenAnim = null!;
    public Text _placeholderText = null!;
    public Text _newRecordName = null!;
    public InputField _inputField = null!;

    /// <summary>Where problems and notices are shown.</summary>
    public Text _message = null!;

    string _recordPath = "";
    string? _notice;
    bool _closing;

    /// <summary>The file the dialog is naming.</summary>
    public string RecordPath => _recordPath;

    protected override void OnEnable() => Show();

    public void Show()
    {
        _closing = false;
        _recordPath = OutputAudioRecorder.FilePath;
        _placeholderText.text = OutputAudioRecorder.RecordName;
        _inputField.text = _placeholderText.text;
        _message.text = _notice ?? "";
        _notice = null;
        _screenAnim.Play(OPEN);
        Debug.Log("Show screen for record save, path: " + _recordPath);
        // The name field takes the focus as it appears (it is the dialog's first focus) and gives it back after.
    }

    /// <summary>Opens the dialog (or keeps it open) with a notice above its buttons.</summary>
    public void OpenWithNotice(string notice)
    {
        if (Node.activeSelf)
        {
            _message.text = notice;
            return;
        }
        _notice = notice;
        Node.SetActive(true);
    }

    protected override void Update()
    {
        // Enter in the name field saves; on a focused button it presses that button instead (and is taken).
        if (!_closing && Input.GetKeyDown(KeyCode.Return)) OnSave();
    }

    bool ICancelHandler.OnCancel()
    {
        if (_closing || !Node.activeInHierarchy) return false;
        OnCancel();
        return true;
    }

    public void OnCancel()
    {
        if (_closing) return;
        try
        {
            // Only the take this dialog names: a file that has since replaced it under that name stays.
            if (File.Exists(_recordPath) && !IsTake()) Debug.LogError("Cancel saving a record: '" + _recordPath + "' is no longer the recording just made; it is kept");
            else if (File.Exists(_recordPath)) File.Delete(_recordPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem("The recording could not be deleted: " + e.Message);
            return;
        }
        Close();
        Debug.Log("Cancel saving a record");
    }

    public void OnSave()
    {
        if (_closing) return;
        var name = RecordNames.SafeStem(_inputField.text);
        if (name.Length == 0)
        {
            // Nothing usable was typed: the recording keeps its generated name.
            Close();
            return;
        }
        var destination = OutputAudioRecorder.RecordingsFolder + "/" + name + OutputAudioRecorder.FILE_EXTENSION;
        if (destination != _recordPath)
        {
            if (File.Exists(destination) || Directory.Exists(destination))
            {
                Problem("A recording named \"" + name + "\" already exists. Choose another name.");
                return;
            }
            if (!IsTake())
            {
                Problem("The recording is no longer in its file: another file has taken its name.");
                return;
            }
            try
            {
                File.Move(_recordPath, destination, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Problem("The recording could not be renamed: " + e.Message);
                return;
            }
        }
        AnalyticsManager.Instance.GameRecordSaved();
        Close();
        Debug.Log("Save record, new path: " + destination + ", prev path: " + _recordPath);
    }

    // The take's file as the recorder left it; unknown (no check) only when it could not be looked at.
    bool IsTake()
    {
        var take = OutputAudioRecorder.LastFile;
        return take == null || take.Path != _recordPath || take.IsStillThere();
    }

    /// <summary>The end of the "Close" clip hides the dialog.</summary>
    public void DisableScreen() => Node.SetActive(false);

    void Problem(string text)
    {
        _message.text = text;
        Debug.LogError("Saving a record: " + text);
        // Typing a new name replaces the one that did not work.
        _inputField.ActivateInputField();
    }

    void Close()
    {
        _closing = true;
        _inputField.DeactivateInputField();
        _screenAnim.Play(CLOSE);
    }
}
