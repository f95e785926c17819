using Tunelark.Platform.Scenes;

namespace Tunelark.Screens;

/// <summary>Marks the menu's root node; the menu's behaviour lives in the tab bar and screen switchers.</summary>
public class MenuScreenManager : Component
{
}
