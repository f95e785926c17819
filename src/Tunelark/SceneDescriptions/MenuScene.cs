using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Screens;
using Utils;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The "Menu Scene": the menu on its own, without a game screen in front. Its pack toolbar opens the game with
/// the pack it shows: the open pack, or the first one when the open pack cannot be opened.
/// </summary>
public static class MenuScene
{
    public const string CANVAS = "Menu Canvas";

    public static void Register() => SceneManager.Register(Scenes.MENU_SCENE, Build, landscape: true);

    public static void Build(Scene scene)
    {
        var canvas = ScreenCanvas.Build(scene, CANVAS);
        GameSceneMenu.Build(canvas);
        var tabBar = GameSceneTabBar.Build(canvas, shown: true);

        var open = LoopEngine.OpenPack.Level;
        var pack = open ?? FirstPack.Data();
        if (pack == null) return; // no readable catalogue: there is no pack to offer
        // The strip sits on the tab bar (at the foot, under the rail, in a landscape window), where the closed game
        // screen's toolbar rests in the game scene.
        var holder = canvas.Child("Toolbar Holder").Anchors(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0),
                new Vector2(0, GameSceneTabBar.HEIGHT), new Vector2(0, GameSceneToolbar.HEIGHT))
            .Landscape(n => n.Anchors(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, GameSceneToolbar.HEIGHT)));
        var cover = GameSceneToolbar.CoverAtlas().TryGet(pack.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var strip = GameSceneToolbar.BuildStrip(holder, shown: true, cover, pack.name);
        var button = strip.Node.Add(new PackButton { selectFirstPack = open == null });
        GameSceneToolbar.AddButton(strip.Node, button.OpenPack);
        GameSceneToolbar.AddReopen(strip.Node, shown: true);
        tabBar.Node.SetAsLastSibling();
    }
}
