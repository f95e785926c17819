using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Sets;

/// <summary>
/// A modal that asks for a name (saving the board as a set, renaming one): its field shows a name selected, so typing
/// replaces it. Enter or the main button hands the typed name to whoever asked; what it answers is a problem to
/// show, and the dialog then stays open, or null, and the dialog closes. Escape or Cancel closes it and changes nothing.
/// </summary>
public class NameDialog : Component, ICancelHandler
{
    public const string OPEN = "Open";
    public const string CLOSE = "Close";

    public Animation _screenAnim = null!;
    public Text _title = null!;
    public Text _hint = null!;
    public InputField _field = null!;
    public Text _placeholder = null!;
    public Text _message = null!;
    public Text _okLabel = null!;

    Func<string, string?>? _submit;
    bool _closing;

    /// <summary>True from <see cref="Show"/> until the dialog starts to close.</summary>
    public bool IsOpen => Node.activeSelf && !_closing;

    /// <summary>The problem shown under the field, or "".</summary>
    public string Message => _message.text;

    /// <summary>
    /// Opens the dialog with <paramref name="name"/> in its field. An empty field submits <paramref name="name"/>.
    /// <paramref name="submit"/> gets the typed name and answers null when it is done with it, or the problem.
    /// </summary>
    public void Show(string title, string hint, string name, string ok, Func<string, string?> submit)
    {
        _submit = submit;
        _closing = false;
        _title.text = title;
        _hint.text = hint;
        _okLabel.text = ok;
        _placeholder.text = name;
        _field.text = name;
        _message.text = "";
        Node.SetActive(true);
        _screenAnim.Play(OPEN);
        // The field takes the focus as it appears (it is the dialog's first focus) and gives it back when it goes.
    }

    protected override void Update()
    {
        // Enter in the field submits; on a focused button it presses that button instead (and is taken).
        if (IsOpen && Input.GetKeyDown(KeyCode.Return)) OnSubmit();
    }

    public void OnSubmit()
    {
        if (!IsOpen || _submit == null) return;
        var typed = _field.text.Trim().Length == 0 ? _placeholder.text : _field.text;
        var problem = _submit(typed);
        if (problem == null)
        {
            Close();
            return;
        }
        _message.text = problem;
        Debug.LogError($"{_title.text}: {problem}");
        // Typing a new name replaces the one that did not work.
        _field.ActivateInputField();
    }

    public void OnCancel()
    {
        if (IsOpen) Close();
    }

    bool ICancelHandler.OnCancel()
    {
        if (!IsOpen || !Node.activeInHierarchy) return false;
        Close();
        return true;
    }

    /// <summary>The end of the "Close" clip hides the dialog.</summary>
    public void DisableScreen() => Node.SetActive(false);

    void Close()
    {
        _closing = true;
        _submit = null;
        _field.DeactivateInputField();
        _screenAnim.Play(CLOSE);
    }
}
