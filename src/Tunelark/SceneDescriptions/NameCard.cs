using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Recording;
using Tunelark.Sets;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The card of a dialog that asks for a name (a take's, a set's): a title, a hint, the name field, a line for a
/// problem, Cancel and the main button, over a dimmed blocker that takes every hit. Above the middle of a portrait
/// window, where a phone's keyboard leaves room; centred in a landscape one.
/// </summary>
internal static class NameCard
{
    /// <summary>The names of a card's parts, so scripts find each dialog's own.</summary>
    public sealed record Names(string Root, string Field, string Message, string Ok, string Cancel);

    public sealed record Parts(Node Root, Text Title, Text Hint, InputField Field, Text Text, Text Placeholder, Text Message, Node Ok, Text OkLabel, Node Cancel);

    public static Parts Build(Node parent, Names names, int sortingOrder, string title, string hint, string ok)
    {
        var root = Modal.Overlay(parent, names.Root, sortingOrder);
        var card = root.Child("Card").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(940, 650))
            .Landscape(n => n.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(940, 650)));
        card.Image(Surface, ImageShape.RoundedRectangle, 44f);
        var titleText = card.Child("Title").TopLeft(60, 56, 820, 70).Label(title, 52, TextFull, TextAnchor.MiddleLeft, bold: true);
        var hintText = card.Child("Hint").TopLeft(60, 130, 820, 50).Label(hint, 32, TextDim, TextAnchor.MiddleLeft);

        var fieldNode = card.Child(names.Field).TopLeft(60, 212, 820, 120);
        fieldNode.Image(SurfaceRaised, ImageShape.RoundedRectangle, 28f);
        var area = fieldNode.Child("Text Area").Stretch(32, 0, 32, 0);
        var text = area.Child("Text").Stretch().Label("", 40, TextFull, TextAnchor.MiddleLeft);
        var placeholder = area.Child("Placeholder").Stretch().Label("", 40, TextDim, TextAnchor.MiddleLeft);
        var field = fieldNode.Add(new InputField { textComponent = text, placeholder = placeholder, characterLimit = RecordNames.MAX_LENGTH, initialFocus = true });
        fieldNode.Add(new RectMask2D());

        var message = card.Child(names.Message).TopLeft(60, 350, 820, 100).Label("", 30, Record, TextAnchor.UpperLeft);

        var cancel = card.Child(names.Cancel).TopLeft(60, 476, 400, 120);
        cancel.Image(SurfaceRaised, ImageShape.RoundedRectangle, 32f);
        cancel.Child("Label").Stretch().Label("Cancel", 40, TextFull);
        var okNode = card.Child(names.Ok).TopLeft(480, 476, 400, 120);
        okNode.Image(Accent, ImageShape.RoundedRectangle, 32f);
        var okLabel = okNode.Child("Label").Stretch().Label(ok, 40, OnColour, bold: true);
        return new Parts(root, titleText, hintText, field, text, placeholder, message, okNode, okLabel, cancel);
    }

    /// <summary>A card run by a <see cref="NameDialog"/>, which fills its title, hint and main button each time it opens.</summary>
    public static NameDialog Dialog(Node parent, Names names, int sortingOrder)
    {
        var parts = Build(parent, names, sortingOrder, "", "", "");
        var animation = Modal.Fades(parts.Root, NameDialog.OPEN, NameDialog.CLOSE, nameof(NameDialog.DisableScreen));
        var dialog = parts.Root.Add(new NameDialog
        {
            _screenAnim = animation, _title = parts.Title, _hint = parts.Hint, _field = parts.Field, _placeholder = parts.Placeholder,
            _message = parts.Message, _okLabel = parts.OkLabel,
        });
        parts.Cancel.Button(dialog.OnCancel);
        parts.Ok.Button(dialog.OnSubmit);
        return dialog;
    }
}
