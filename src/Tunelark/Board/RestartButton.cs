using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.Board;

/// <summary>Clears the board by loading the game scene anew.</summary>
public class RestartButton : Singleton<RestartButton>
{
    public void Restart()
    {
        Prefs.SetInt(PrefsUtils.TRACK_PLAYED, 0);
        SceneManager.LoadScene(Scenes.GAME_SCENE);
    }
}
