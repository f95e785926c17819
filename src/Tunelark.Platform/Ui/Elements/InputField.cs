using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Ui.Elements;

/// <summary>
/// A single-line text field. A press focuses it and selects all of its text, so typing replaces it; Enter ends the
/// edit and keeps the text (onSubmit, onEndEdit), Escape ends it and restores the text it had when focused.
/// Pressing elsewhere ends the edit too. The host turns the platform's text input on while a field is focused.
/// </summary>
public class InputField : Selectable
{
    string _text = "";
    string _original = "";
    float _blink;

    public InputField() => focusable = true;

    /// <summary>The label that shows the text (a child Text).</summary>
    public Text? textComponent { get; set; }

    /// <summary>The label shown while the text is empty.</summary>
    public Text? placeholder { get; set; }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            value = value.Replace("\n", "").Replace("\r", "");
            if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
            if (value == _text) return;
            _text = value;
            caretPosition = Math.Min(caretPosition, _text.Length);
            onValueChanged.Invoke(_text);
            Refresh();
        }
    }

    /// <summary>0 means no limit.</summary>
    public int characterLimit { get; set; }

    public bool isFocused { get; private set; }

    /// <summary>Index in the text where typing goes.</summary>
    public int caretPosition { get; set; }

    /// <summary>True while the whole text is selected (right after focusing).</summary>
    public bool AllSelected { get; private set; }

    /// <summary>Whether the caret is in the visible half of its blink.</summary>
    public bool CaretVisible => isFocused && _blink % 1.06f < 0.53f;

    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();
    public UiEvent<string> onSubmit { get; } = new();

    protected internal override void Start() => Refresh();

    protected internal override void OnSelect()
    {
        if (!IsInteractable()) return;
        isFocused = true;
        _original = _text;
        AllSelected = _text.Length > 0;
        caretPosition = _text.Length;
        _blink = 0;
    }

    protected internal override void OnDeselect()
    {
        if (!isFocused) return;
        isFocused = false;
        AllSelected = false;
        onEndEdit.Invoke(_text);
    }

    /// <summary>Focuses the field as a press would.</summary>
    public void ActivateInputField() => EventSystem.current.SetSelected(Node);

    public void DeactivateInputField()
    {
        if (EventSystem.current.currentSelected == Node) EventSystem.current.SetSelected(null);
    }

    internal void HandleText(string typed)
    {
        if (!isFocused) return;
        typed = typed.Replace("\n", "").Replace("\r", "");
        if (typed.Length == 0) return;
        var before = AllSelected ? "" : _text[..caretPosition];
        var after = AllSelected ? "" : _text[caretPosition..];
        AllSelected = false;
        var room = characterLimit > 0 ? Math.Max(0, characterLimit - before.Length - after.Length) : int.MaxValue;
        if (typed.Length > room) typed = typed[..room];
        text = before + typed + after;
        caretPosition = before.Length + typed.Length;
        _blink = 0;
    }

    internal void HandleKey(KeyCode key)
    {
        if (!isFocused) return;
        _blink = 0;
        switch (key)
        {
            case KeyCode.Return:
                onSubmit.Invoke(_text);
                DeactivateInputField();
                break;
            case KeyCode.Escape:
                text = _original;
                DeactivateInputField();
                break;
            case KeyCode.Backspace:
                if (AllSelected) { AllSelected = false; text = ""; caretPosition = 0; }
                else if (caretPosition > 0)
                {
                    var p = caretPosition;
                    text = _text.Remove(p - 1, 1);
                    caretPosition = p - 1;
                }
                break;
            case KeyCode.Delete:
                if (AllSelected) { AllSelected = false; text = ""; caretPosition = 0; }
                else if (caretPosition < _text.Length) text = _text.Remove(caretPosition, 1);
                break;
            case KeyCode.Left:
                AllSelected = false;
                caretPosition = Math.Max(0, caretPosition - 1);
                break;
            case KeyCode.Right:
                AllSelected = false;
                caretPosition = Math.Min(_text.Length, caretPosition + 1);
                break;
            case KeyCode.Home:
                AllSelected = false;
                caretPosition = 0;
                break;
            case KeyCode.End:
                AllSelected = false;
                caretPosition = _text.Length;
                break;
        }
    }

    protected internal override void Update()
    {
        _blink += Time.unscaledDeltaTime;
        Refresh();
    }

    void Refresh()
    {
        if (textComponent != null)
        {
            textComponent.text = _text;
            textComponent.OwnerField = this;
            textComponent.wrap = false; // one line: a long text runs on (clip it with a mask on the field)
        }
        if (placeholder != null && !placeholder.IsDestroyed) placeholder.enabled = _text.Length == 0;
    }
}
