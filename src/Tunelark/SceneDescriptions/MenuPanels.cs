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
        new("Collection", "Icons/TabCollection", parent => PlaceholderPanel.Build(parent, "Collection", "Icons/TabCollection",
            "The pack library is on its way", "Soon every pack will be listed here, with a preview to hear. Until then, tap the pack below to go back to the board.")),
        new("My Records", "Icons/TabRecords", RecordsPanel.Build),
        new("More", "Icons/TabMore", parent => PlaceholderPanel.Build(parent, "More", "Icons/TabMore",
            "More is on its way", "The app's version and the terms of use and privacy pages will live here.")),
    };
}
