using Tunelark.Platform.Scenes;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The menu's tabs, in tab-bar order, and the function that builds each tab's panel under the panel area and
/// returns the panel's root (which the tab bar shows and hides). A screen plugs into the menu here and only here.
/// </summary>
internal static class MenuPanels
{
    public sealed record Tab(string Title, string Icon, Func<Node, Node> BuildPanel);

    public static readonly Tab[] Tabs =
    {
        new("Collection", "Icons/TabCollection", LibraryPanel.Build),
        new("My Records", "Icons/TabRecords", RecordsPanel.Build),
        new("More", "Icons/TabMore", MorePanel.Build),
    };
}
