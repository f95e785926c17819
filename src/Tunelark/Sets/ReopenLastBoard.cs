using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Recording;

namespace Tunelark.Sets;

/// <summary>
/// "Reopen the last board", on the pack toolbar the menu always shows: one tap opens the board as it was last left
/// (read on a worker first). It shows only when a last board was kept, and not while a take is recorded: opening
/// builds the game screen anew, which would end the take without its save dialog. It lives on the toolbar, beside
/// the button it shows and hides.
/// </summary>
public class ReopenLastBoard : Component
{
    /// <summary>The button's node and the button.</summary>
    public Node _pill = null!;
    public Button _button = null!;

    /// <summary>Where a last board that cannot be opened says why; may be null (the log says it too).</summary>
    public SetNotice? _notice;

    /// <summary>Whether a last board is kept; the data folder's file unless set (tests).</summary>
    public Func<bool> exists = () => LastBoard.Exists;

    OutputAudioRecorder? _recorder;
    bool _kept;
    bool _reading;
    bool _shown = true;

    protected override void Start()
    {
        _recorder = SceneQuery.FindFirst<OutputAudioRecorder>();
        Refresh();
    }

    /// <summary>Looks again whether a last board is kept (the toolbar calls this whenever it shows).</summary>
    public void Refresh()
    {
        _kept = exists();
        Show();
    }

    protected override void Update() => Show();

    void Show()
    {
        var shown = _kept && _recorder is not { IsRecording: true };
        if (shown != _shown)
        {
            _shown = shown;
            _pill.SetActive(shown);
        }
        _button.interactable = !_reading;
    }

    public void OnTap()
    {
        if (_reading || _recorder is { IsRecording: true }) return;
        _reading = true;
        Debug.Log(SetOpening.TAG + "reopening the last board");
        SetOpening.OpenLast(result =>
        {
            _reading = false;
            if (!result.Opened && !IsDestroyed) _notice?.Show("The last board cannot be opened: " + result.Error, problem: true);
        });
    }
}
