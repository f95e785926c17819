using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Recording;

/// <summary>
/// The recording status: a red indicator with the elapsed time while a recording runs, on the game screen's top
/// bar or, while the menu shows (the take goes on there), on the pack toolbar; and a short message when recording
/// goes wrong. The labels change only when what they show changes.
/// </summary>
public class RecordingStatus : Component
{
    public const float MESSAGE_SECONDS = 6f;

    public OutputAudioRecorder recorder = null!;

    /// <summary>The indicator node, shown while recording, and its time label.</summary>
    public Node _indicator = null!;
    public Text _elapsed = null!;

    /// <summary>The pack toolbar's indicator and its time label, for the menu.</summary>
    public Node? _menuIndicator;
    public Text? _menuElapsed;

    /// <summary>The message node and its label.</summary>
    public Node _toast = null!;
    public Text _toastText = null!;

    int _shownSeconds = -1;
    float _toastLeft;

    protected override void Awake()
    {
        _indicator.SetActive(false);
        _menuIndicator?.SetActive(false);
        _toast.SetActive(false);
    }

    public void ShowMessage(string text)
    {
        _toastText.text = text;
        _toast.SetActive(true);
        _toastLeft = MESSAGE_SECONDS;
    }

    protected override void Update()
    {
        var recording = recorder.IsRecording;
        var inMenu = _menuIndicator != null && Screens.MenuSwipeButton.IsMenuShown;
        var onBoard = recording && !inMenu;
        if (_indicator.activeSelf != onBoard || (_menuIndicator != null && _menuIndicator.activeSelf != (recording && inMenu)))
        {
            _indicator.SetActive(onBoard);
            _menuIndicator?.SetActive(recording && inMenu);
            _shownSeconds = -1;
        }
        if (recording)
        {
            var seconds = (int)recorder.RecordedSeconds;
            if (seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                _elapsed.text = $"REC {seconds / 60:00}:{seconds % 60:00}";
                if (_menuElapsed != null) _menuElapsed.text = $"{seconds / 60:00}:{seconds % 60:00}";
            }
        }
        if (_toastLeft > 0)
        {
            _toastLeft -= Time.unscaledDeltaTime;
            if (_toastLeft <= 0) _toast.SetActive(false);
        }
    }
}
