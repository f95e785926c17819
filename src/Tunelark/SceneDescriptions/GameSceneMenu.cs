using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Screens;
using static Tunelark.SceneDescriptions.Style;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The menu: the screen label at the top and one panel per tab (see <see cref="MenuPanels"/>) between it and the
/// pack toolbar above the tab bar (in a landscape window, right of the tab rail and above the toolbar at the foot).
/// In the "Game Scene" it lies behind the game screen.
/// </summary>
internal static class GameSceneMenu
{
    public const string NODE = "Menu";
    public const string SCREEN_LABEL = "Screen Label";
    public const string SCREENS = "Menu Screens";
    const float LABEL_TOP = 70f;
    const float SCREENS_TOP = 200f;

    /// <summary>Where a panel's own content starts, right of the rail, in a landscape window.</summary>
    public const float LANDSCAPE_MARGIN = 60f;
    const float LANDSCAPE_LABEL_TOP = 40f;
    const float LANDSCAPE_SCREENS_TOP = 160f;
    const float LABEL_HEIGHT = 100f;

    /// <summary>How far above a panel's top the screen label's middle is, in a landscape window.</summary>
    public const float LANDSCAPE_TITLE_ROW = LANDSCAPE_SCREENS_TOP - LANDSCAPE_LABEL_TOP - LABEL_HEIGHT / 2;

    public sealed record Parts(Node Node, Node[] Panels);

    public static Parts Build(Node canvas)
    {
        var menu = canvas.Child(NODE).Stretch();
        menu.Add(new MenuScreenManager());
        var label = menu.Child(SCREEN_LABEL).TopLeft(60, LABEL_TOP, 960, 100)
            .Landscape(n => n.TopLeft(GameSceneTabBar.RAIL_WIDTH + LANDSCAPE_MARGIN, LANDSCAPE_LABEL_TOP, 960, 100))
            .Label(MenuPanels.Tabs[0].Title, 72, TextFull, TextAnchor.MiddleLeft, bold: true);
        var area = menu.Child(SCREENS).Stretch(0, GameSceneTabBar.HEIGHT + GameSceneToolbar.HEIGHT + 30, 0, SCREENS_TOP)
            .Landscape(n => n.Stretch(GameSceneTabBar.RAIL_WIDTH, GameSceneToolbar.HEIGHT + 30, 0, LANDSCAPE_SCREENS_TOP));
        var panels = new Node[MenuPanels.Tabs.Length];
        // Built switched off, so a panel's components wake only when its tab first shows it (a records listing
        // does not run behind the game screen).
        area.SetActive(false);
        for (var i = 0; i < panels.Length; i++)
        {
            panels[i] = MenuPanels.Tabs[i].BuildPanel(area);
            if (panels[i].Parent != area) panels[i].SetParent(area, false);
            if (i > 0) panels[i].SetActive(false);
        }
        area.SetActive(true);
        menu.Add(new RecordsLibraryButton { _screens = panels, _titles = MenuPanels.Tabs.Select(t => t.Title).ToArray(), _screenLabel = label });
        return new Parts(menu, panels);
    }
}
