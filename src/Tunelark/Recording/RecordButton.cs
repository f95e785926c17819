using Tunelark.Analytics;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Recording;

/// <summary>
/// The record toggle of the game screen: the first press asks for a recording, the second stops it and opens the
/// save dialog. It goes by its state, not by its picture, and is disabled while the dialog is open so a second
/// recording cannot take the name of the one being named. R on the keyboard takes the same path.
/// </summary>
public class RecordButton : Component
{
    public const string TAG = "RECORD BUTTON";

    /// <summary>The pictures: entry 0 while idle, entry 1 while recording.</summary>
    public Sprite?[] _icon = new Sprite?[2];

    public Node _saveRecordScreen = null!;

    /// <summary>The image that shows the icon.</summary>
    public Image image = null!;

    int _state;
    Button? _button;

    /// <summary>0 idle, 1 recording.</summary>
    public int State => _state;

    protected override void Awake() => SetState(0);

    protected override void Start() => _button = GetComponent<Button>();

    public void SetState(int state)
    {
        if (state != 0 && state != 1) return;
        _state = state;
        image.sprite = _icon.Length > state ? _icon[state] : null;
    }

    public void OnRecord()
    {
        // The dialog is naming the last take: no new recording until it closes.
        if (_saveRecordScreen.activeSelf) return;
        if (_state == 0)
        {
            SetState(1);
            AudioRecordManager.Instance.Recording = true;
            AnalyticsManager.Instance.GameRecordTouched();
            Debug.Log(TAG + " Start Recording");
        }
        else
        {
            SetState(0);
            AudioRecordManager.Instance.Stop = true;
            _saveRecordScreen.SetActive(true);
            Debug.Log(TAG + " End Recording");
        }
    }

    protected override void Update()
    {
        if (_button == null) return;
        var open = _saveRecordScreen.activeSelf;
        if (_button.interactable == open) _button.interactable = !open;
        if (Input.GetKeyDown(KeyCode.R) && !EventSystem.current.IsTextInputFocused && _button.IsInteractable()) OnRecord();
    }
}
