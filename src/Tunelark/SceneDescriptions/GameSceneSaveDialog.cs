using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Recording;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The save dialog: a dimmed full-screen blocker drawn above everything (it takes every hit), a card with the
/// name field, a message line, Cancel and Save. Hidden until the record button stops a recording.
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
        var root = Modal.Overlay(canvas, NODE, SORTING_ORDER);

        // Above the middle in a portrait window, where a phone's keyboard leaves room; centred in a landscape one.
        var card = root.Child("Card").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(940, 650))
            .Landscape(n => n.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(940, 650)));
        card.Image(Surface, ImageShape.RoundedRectangle, 44f);
        card.Child("Title").TopLeft(60, 56, 820, 70).Label("Save your recording", 52, TextFull, TextAnchor.MiddleLeft, bold: true);
        card.Child("Hint").TopLeft(60, 130, 820, 50).Label("Give it a name, or keep the one it has.", 32, TextDim, TextAnchor.MiddleLeft);

        var fieldNode = card.Child(NAME_FIELD).TopLeft(60, 212, 820, 120);
        fieldNode.Image(SurfaceRaised, ImageShape.RoundedRectangle, 28f);
        var area = fieldNode.Child("Text Area").Stretch(32, 0, 32, 0);
        var text = area.Child("Text").Stretch().Label("", 40, TextFull, TextAnchor.MiddleLeft);
        var placeholder = area.Child("Placeholder").Stretch().Label("", 40, TextDim, TextAnchor.MiddleLeft);
        var field = fieldNode.Add(new InputField { textComponent = text, placeholder = placeholder, characterLimit = RecordNames.MAX_LENGTH, initialFocus = true });
        fieldNode.Add(new RectMask2D());

        var message = card.Child(MESSAGE).TopLeft(60, 350, 820, 100).Label("", 30, Record, TextAnchor.UpperLeft);

        var cancel = card.Child(CANCEL_BUTTON).TopLeft(60, 476, 400, 120);
        cancel.Image(SurfaceRaised, ImageShape.RoundedRectangle, 32f);
        cancel.Child("Label").Stretch().Label("Cancel", 40, TextFull);
        var save = card.Child(SAVE_BUTTON).TopLeft(480, 476, 400, 120);
        save.Image(Accent, ImageShape.RoundedRectangle, 32f);
        save.Child("Label").Stretch().Label("Save", 40, OnColour, bold: true);

        var animation = Modal.Fades(root, SaveRecordScreen.OPEN, SaveRecordScreen.CLOSE, nameof(SaveRecordScreen.DisableScreen));
        var screen = root.Add(new SaveRecordScreen
        {
            _screenAnim = animation, _placeholderText = placeholder, _newRecordName = text, _inputField = field, _message = message,
        });
        cancel.Button(screen.OnCancel);
        save.Button(screen.OnSave);
        return root;
    }
}
