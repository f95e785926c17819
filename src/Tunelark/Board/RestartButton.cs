using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.Board;

/// <summary>Clears the board by loading the game scene anew; what was on it is kept for the undo the new board offers.</summary>
public class RestartButton : Singleton<RestartButton>
{
    public void Restart()
    {
        ClearedBoard.Keep();
        Prefs.SetInt(PrefsUtils.TRACK_PLAYED, 0);
        SceneManager.LoadScene(Scenes.GAME_SCENE);
    }
}
