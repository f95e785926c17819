using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// Where the game screen's parts sit in a landscape window: under the top bar, two columns side by side, centred
/// together across the canvas and each centred in the height left under the bar. On the left the board over the
/// palette, which shows its twelve loops at once (six by two, or four by three at the portrait size where the
/// window is tall enough, from 16:10); on the right the effect chooser over the pad, a
/// square a little smaller than the portrait one (the chooser's five names need its width). Read at every change
/// of the canvas, so a taller or wider window (4:3, 21:9) centres the same columns in its larger canvas.
/// </summary>
internal static class GameLandscape
{
    public const float ITEM_SPACING = 12f;
    const float PALETTE_GAP = 36f;
    const float MARGIN = 40f;

    /// <summary>Four by three where the canvas has the height for the items at their portrait size, else six by two.</summary>
    static bool ThreeRows => UiScreen.CanvasSize.Y >= GameSceneTopBar.HEIGHT + BoardSize.Y + PALETTE_GAP + PaletteHeight(3, GameScenePalette.ItemSize) + 2 * MARGIN;

    public static int PaletteColumns => ThreeRows ? 4 : 6;

    /// <summary>The palette's items: as in portrait four to a row; six to a row, narrower, as wide together as the board.</summary>
    public static Vector2 ItemSize => ThreeRows ? GameScenePalette.ItemSize : new Vector2(150, GameScenePalette.ItemSize.Y);

    static float PaletteHeight(int rows, Vector2 item) => rows * item.Y + (rows - 1) * ITEM_SPACING;

    /// <summary>Between the two columns.</summary>
    const float COLUMN_GAP = 80f;

    /// <summary>The pad's side in a landscape window.</summary>
    public const float PAD = 800f;

    static Vector2 BoardSize => GameSceneBoard.Size;

    public static Vector2 PaletteSize => new(
        PaletteColumns * ItemSize.X + (PaletteColumns - 1) * ITEM_SPACING,
        PaletteHeight(ThreeRows ? 3 : 2, ItemSize));

    static float LeftHeight => BoardSize.Y + PALETTE_GAP + PaletteSize.Y;

    static float RightHeight => EffectPadLayout.ChooserHeight + EffectPadLayout.ChooserGap + PAD;

    static float Width => BoardSize.X + COLUMN_GAP + PAD;

    /// <summary>The centre of the left column, from the canvas centre.</summary>
    public static float LeftX => (BoardSize.X - Width) / 2;

    /// <summary>The centre of the right column, from the canvas centre.</summary>
    public static float RightX => (Width - PAD) / 2;

    /// <summary>A column's top, down from the canvas top: centred in the height under the top bar.</summary>
    static float Top(float height) => GameSceneTopBar.HEIGHT + (UiScreen.CanvasSize.Y - GameSceneTopBar.HEIGHT - height) / 2;

    public static float BoardTop => Top(LeftHeight);

    public static float PaletteTop => BoardTop + BoardSize.Y + PALETTE_GAP;

    public static float ChooserTop => Top(RightHeight);

    public static float PadTop => ChooserTop + EffectPadLayout.ChooserHeight + EffectPadLayout.ChooserGap;

    /// <summary>Places a node by its top centre: <paramref name="x"/> from the canvas centre, <paramref name="top"/> down from the canvas top.</summary>
    public static Node TopCentre(Node node, float x, float top, Vector2 size) =>
        node.Place(new Vector2(0.5f, 1), new Vector2(x, -top), size, pivot: new Vector2(0.5f, 1));
}
