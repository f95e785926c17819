using Tunelark.Platform.Scenes;

namespace Tunelark.Screens;

/// <summary>Receives the end events of the game screen's "Open" and "Close" clips (it sits on the game screen's node).</summary>
public class GameScreenAnimEvents : Component
{
    public void SetIsScreenOpen()
    {
        MenuSwipeButton.Instance.IsGameScreenOpen = true;
        ToolbarManager.Instance.SetButtonAcceptsTaps(false);
    }

    public void SetIsScreenCLose()
    {
        MenuSwipeButton.Instance.IsGameScreenOpen = false;
        ToolbarManager.Instance.SetButtonAcceptsTaps(true);
    }
}
