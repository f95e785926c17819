using System.Numerics;
using Tunelark.Board;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Layout;
using Utils;
using static Tunelark.SceneDescriptions.Style;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The board: six slots in two rows of three, each with its hint decoration and remove button. Under the top bar in a
/// portrait window, at the top of the left column in a landscape one.
/// </summary>
internal static class GameSceneBoard
{
    public const string NODE = "Board";
    public const string DECORATION = "Decoration";
    public const string REMOVE_BUTTON = "Remove Button";
    public const string HINT_ANIMATION = "Slot Hint";
    public static readonly Vector2 SlotSize = new(300, 240);
    static readonly Vector2 Spacing = new(30, 20);
    const float TOP = 160f;

    /// <summary>The six slots with the spacing between them.</summary>
    public static Vector2 Size => new(3 * SlotSize.X + 2 * Spacing.X, 2 * SlotSize.Y + Spacing.Y);

    public static void Build(Node screen)
    {
        var board = screen.Child(NODE).Place(new Vector2(0.5f, 1), new Vector2(0, -TOP), Size, pivot: new Vector2(0.5f, 1))
            .Landscape(n => GameLandscape.TopCentre(n, GameLandscape.LeftX, GameLandscape.BoardTop, Size));
        board.Add(new GridLayoutGroup { cellSize = SlotSize, spacing = Spacing, constraintCount = 3, childAlignment = TextAnchor.UpperCenter });
        board.Add(new GridManager { _slotTemplate = BuildSlot });
    }

    /// <summary>The slot template: background, hint decoration at child 0, remove button last.</summary>
    static Node BuildSlot(Node parent)
    {
        var node = parent.Child("Slot").Size(SlotSize.X, SlotSize.Y);
        node.Tag = Tags.SLOT;
        node.Image(Surface, ImageShape.RoundedRectangle, 32f);

        var centre = new Vector2(0.5f, 0.5f);
        var decoration = node.Child(DECORATION).Place(centre, Vector2.Zero, new Vector2(84, 84));
        decoration.Image(SurfaceRaised, ImageShape.Circle, hits: false);
        decoration.Child("Plus").Place(centre, new Vector2(0, 2), new Vector2(84, 84)).Label("+", 60, TextDim);
        decoration.Add(new Animation(new AnimationClip(HINT_ANIMATION, 0.36f)
            .Scale(0f, 0.18f, Vector2.One, new Vector2(1.18f, 1.18f), Ease.OutQuad)
            .Scale(0.18f, 0.36f, new Vector2(1.18f, 1.18f), Vector2.One, Ease.InOutSine)));

        var remove = node.Child(REMOVE_BUTTON).Place(new Vector2(1, 1), new Vector2(-34, -34), new Vector2(64, 64));
        remove.Tag = Tags.REMOVE_BUTTON;
        remove.Image(Color.white, ImageShape.Circle);
        remove.Child("Cross").Place(centre, new Vector2(0, 2), new Vector2(64, 64)).Label("×", 48, OnColour, bold: true);
        remove.SetActive(false);

        var slot = node.Add(new Slot { _removeButton = remove });
        node.Add(new DeviceLevel());
        remove.Button(slot.OnRemoveButton, tooltip: "Take the loop off the board");
        return node;
    }
}
