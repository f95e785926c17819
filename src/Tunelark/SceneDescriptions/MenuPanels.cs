using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.SceneDescriptions;

/// <summary>
/// The menu's tabs, in tab-bar order, and the function that builds each tab's panel under the panel area and
/// returns the panel's root (which the tab bar shows and hides). A screen plugs into the menu here and only here.
/// </summary>
internal static class MenuPanels
{
    /// <summary>A tab: its title, its icon (null draws a plain shape) and its panel's builder.</summary>
    public sealed record Tab(string Title, Func<Sprite?> Icon, Func<Node, Node> BuildPanel);

    public static readonly Tab[] Tabs =
    {
        new("Collection", () => Style.Picture("Icons/TabCollection"), LibraryPanel.Build),
        new("My Records", () => Style.Picture("Icons/TabRecords"), RecordsPanel.Build),
        new("Sets", SetPictures.Stack, SetsPanel.Build),
        new("More", () => Style.Picture("Icons/TabMore"), MorePanel.Build),
    };
}
