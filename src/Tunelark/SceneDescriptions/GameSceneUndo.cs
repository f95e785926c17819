using System.Numerics;
using Tunelark.Board;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The offer to undo ↻: "Board cleared · Undo" at the foot of the game screen (over the middle of the board, which
/// the clear has just emptied, in a landscape window), for a few seconds after a clear.
/// </summary>
internal static class GameSceneUndo
{
    public const string TOAST = "Undo Toast";
    public const string BUTTON = "Undo Button";

    public static void Build(Node screen, Node managers)
    {
        var toast = screen.Child(TOAST).Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(900, 120), pivot: new Vector2(0.5f, 0))
            .Landscape(n => n.Place(new Vector2(0.5f, 1), new Vector2(GameLandscape.LeftX, -(GameLandscape.BoardTop + GameSceneBoard.Size.Y / 2)), new Vector2(900, 120)));
        toast.Image(Track, ImageShape.RoundedRectangle, 60f);
        toast.Child("Text").Stretch(56, 0, 300, 0).Label("Board cleared  ·", 40, TextFull, TextAnchor.MiddleLeft);
        var button = toast.Child(BUTTON).Place(new Vector2(1, 0.5f), new Vector2(-140, 0), new Vector2(220, 88));
        button.Image(Accent, ImageShape.RoundedRectangle, 44f);
        button.Child("Caption").Stretch().Label("Undo", 40, OnColour, bold: true);
        var undo = managers.Add(new BoardUndo { _toast = toast });
        button.Button(undo.Undo, tooltip: "Undo (Ctrl+Z)");
    }
}
