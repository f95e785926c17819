using Tunelark.Platform.Scenes;
using Utils;

namespace Tunelark.Screens;

/// <summary>
/// Opens the game with the pack a menu's toolbar shows. When that is the first pack standing in for one that
/// cannot be opened, it selects the first pack before.
/// </summary>
public class PackButton : Component
{
    public bool selectFirstPack;

    public void OpenPack()
    {
        if (selectFirstPack) FirstPack.Select("MENU: ");
        SceneManager.LoadScene(Scenes.GAME_SCENE);
    }
}
