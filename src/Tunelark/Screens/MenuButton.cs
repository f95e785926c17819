using Tunelark.Platform.Scenes;
using Utils;

namespace Tunelark.Screens;

/// <summary>A button's target that opens the menu on its own, without a game screen in front of it.</summary>
public class MenuButton : Component
{
    public void OnMenu() => SceneManager.LoadScene(Scenes.MENU_SCENE);
}
