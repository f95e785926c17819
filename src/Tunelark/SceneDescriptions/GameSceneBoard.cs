using System.Numerics;
using Tunelark.Board;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Layout;
using Utils;
using static Tunelark.SceneDescriptions.GameSceneStyle;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.SceneDescriptions;

/// <summary>The board: six slots in two rows of three, each with its hint decoration and remove button.</summary>
internal static class GameSceneBoard
{
    public const string NODE = "Board";
    public const string DECORATION = "Decoration";
    public const string REMOVE_BUTTON = "Remove Button";
    public const string HINT_ANIMATION = "Slot Hint";
    public static readonly Vector2 SlotSize = new(300, 240);
    static readonly Vector2 Spacing = new(30, 20);
    const float TOP = 160f;

    public static void Build(Node screen)
    {
        var board = new Node(NODE, screen);
        var r = board.Rect;
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 1);
        r.pivot = new Vector2(0.5f, 1);
        r.anchoredPosition = new Vector2(0, -TOP);
        r.sizeDelta = new Vector2(3 * SlotSize.X + 2 * Spacing.X, 2 * SlotSize.Y + Spacing.Y);
        var grid = board.AddComponent<GridLayoutGroup>();
        grid.cellSize = SlotSize;
        grid.spacing = Spacing;
        grid.constraintCount = 3;
        grid.childAlignment = TextAnchor.UpperCenter;
        board.AddComponent<GridManager>()._slotTemplate = BuildSlot;
    }

    /// <summary>The slot template: background, hint decoration at child 0, remove button last.</summary>
    static Node BuildSlot(Node parent)
    {
        var node = new Node("Slot", parent) { Tag = Tags.SLOT };
        node.Rect.sizeDelta = SlotSize;
        AddImage(node, Surface, ImageShape.RoundedRectangle, 32f);

        var decoration = Child(node, DECORATION, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        AddImage(decoration, SurfaceRaised, ImageShape.Circle, hits: false);
        AddText(Child(decoration, "Plus", new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(84, 84)), "+", 60, TextDim);
        var hint = decoration.AddComponent<Animation>();
        hint.AddClip(new AnimationClip(HINT_ANIMATION, 0.36f)
            .Scale(0f, 0.18f, Vector2.One, new Vector2(1.18f, 1.18f), Ease.OutQuad)
            .Scale(0.18f, 0.36f, new Vector2(1.18f, 1.18f), Vector2.One, Ease.InOutSine));

        var remove = Child(node, REMOVE_BUTTON, new Vector2(1, 1), new Vector2(-34, -34), new Vector2(64, 64));
        remove.Tag = Tags.REMOVE_BUTTON;
        AddImage(remove, Color.white, ImageShape.Circle);
        AddText(Child(remove, "Cross", new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(64, 64)), "×", 48, OnColour, bold: true);
        remove.SetActive(false);

        var slot = node.AddComponent<Slot>();
        slot._removeButton = remove;
        AddButton(remove, slot.OnRemoveButton);
        return node;
    }
}
