using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Sets;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The game scene's sets: the save set button's dialog (a name dialog over everything, as a take's save dialog is)
/// and the card near the foot of the window that says what a save or an opened set did. The card is drawn above the
/// menu's tab bar, so it also shows there.
/// </summary>
internal static class GameSceneSets
{
    public const string DIALOG = "Save Set Dialog";
    public const string NAME_FIELD = SetsPanel.NAME_FIELD;
    public const string NAME_MESSAGE = SetsPanel.NAME_MESSAGE;
    public const string OK_BUTTON = "Save Set OK Button";
    public const string CANCEL_BUTTON = "Cancel Save Set Button";
    public const string NOTICE = "Set Notice";
    public const string NOTICE_TEXT = "Set Notice Text";
    public const string NOTICE_CLOSE = "Set Notice Close";
    const int DIALOG_SORTING_ORDER = 200;
    const int NOTICE_SORTING_ORDER = 150;
    const float NOTICE_LIFT = GameSceneTabBar.HEIGHT + GameSceneToolbar.HEIGHT + 40;

    /// <summary>Wires the save set button; returns the notice card, which others tell what they have to say.</summary>
    public static SetNotice Build(Node canvas, Node saveSetButton, Node managers)
    {
        var dialog = NameCard.Dialog(canvas, new NameCard.Names(DIALOG, NAME_FIELD, NAME_MESSAGE, OK_BUTTON, CANCEL_BUTTON), DIALOG_SORTING_ORDER);
        var notice = BuildNotice(canvas);
        var save = saveSetButton.Add(new SaveSetButton { _dialog = dialog, _notice = notice, _keeper = managers.GetComponent<BoardKeeper>()! });
        saveSetButton.Button(save.Open, tooltip: "Save set (Ctrl+S)");
        return notice;
    }

    /// <summary>The card under the top bar: a coloured mark, the text (up to three lines) and a × shown with a problem.</summary>
    static SetNotice BuildNotice(Node canvas)
    {
        var layer = canvas.Child(NOTICE + " Layer").Stretch();
        layer.Add(new Canvas { overrideSorting = true, sortingOrder = NOTICE_SORTING_ORDER });
        // Over the foot of the pad, which only a held pointer uses, and above the menu's toolbar and tabs when the menu
        // shows; in a landscape window over the foot of the pad's column.
        var foot = new Vector2(0.5f, 0f);
        var card = layer.Child(NOTICE).Place(foot, new Vector2(0, NOTICE_LIFT), new Vector2(980, 150), pivot: foot)
            .Landscape(n => n.Place(foot, new Vector2(GameLandscape.RightX, GameSceneToolbar.HEIGHT + 40), new Vector2(GameLandscape.PAD, 150), pivot: foot));
        card.Image(SurfaceRaised, ImageShape.RoundedRectangle, 28f);
        var mark = card.Child("Mark").Anchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(10, -50))
            .Image(Accent, ImageShape.RoundedRectangle, 5f, hits: false);
        var text = card.Child(NOTICE_TEXT).Stretch(60, 12, 120, 12).Label("", 30, TextFull, TextAnchor.MiddleLeft);
        var close = card.Child(NOTICE_CLOSE).Place(new Vector2(1, 0.5f), new Vector2(-64, 0), new Vector2(80, 80));
        close.Image(Surface, ImageShape.Circle);
        close.Child("Cross").Stretch().Label("×", 48, TextFull);
        var notice = layer.Add(new SetNotice { _card = card, _text = text, _close = close, _mark = mark, _noticeColour = Accent, _problemColour = Record });
        close.Button(notice.Hide, tooltip: "Close (Esc)");
        return notice;
    }
}
