using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Recording;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The save dialog of a take: a dimmed full-screen blocker drawn above everything (it takes every hit), a card with
/// the name field, a message line, Cancel and Save. Hidden until the record button stops a recording.
/// </summary>
internal static class GameSceneSaveDialog
{
    public const string NODE = "Save Record Screen";
    public const string NAME_FIELD = "Record Name Field";
    public const string MESSAGE = "Save Record Message";
    public const string SAVE_BUTTON = "Save Record Button";
    public const string CANCEL_BUTTON = "Cancel Record Button";
    const int SORTING_ORDER = 200;

    public static Node Build(Node canvas)
    {
        var parts = NameCard.Build(canvas, new NameCard.Names(NODE, NAME_FIELD, MESSAGE, SAVE_BUTTON, CANCEL_BUTTON), SORTING_ORDER,
            "Save your recording", "Give it a name, or keep the one it has.", "Save");
        var root = parts.Root;
        var animation = Modal.Fades(root, SaveRecordScreen.OPEN, SaveRecordScreen.CLOSE, nameof(SaveRecordScreen.DisableScreen));
        var screen = root.Add(new SaveRecordScreen
        {
            _screenAnim = animation, _placeholderText = parts.Placeholder, _newRecordName = parts.Text, _inputField = parts.Field, _message = parts.Message,
        });
        parts.Cancel.Button(screen.OnCancel);
        parts.Ok.Button(screen.OnSave);
        return root;
    }
}
