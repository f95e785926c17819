using Tunelark.Analytics;
using Tunelark.LoopEngine;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui.Events;
using Tunelark.Sets;
using Utils;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Screens;

/// <summary>
/// Slides the game screen away to show the menu behind it (the swipe button) and back (the pack toolbar), and
/// keeps <see cref="IsGameScreenOpen"/>, which the ends of the game screen's clips set and clear.
/// </summary>
public class MenuSwipeButton : Singleton<MenuSwipeButton>, ICancelHandler
{
    public const string OPEN = "Open";
    public const string CLOSE = "Close";

    public Animation? _gameScreenAnim;
    public Animation? _tapbarAnim;

    /// <summary>True once the game screen's "Open" clip has ended, false once its "Close" clip has; false at start.</summary>
    public bool IsGameScreenOpen;

    string? _lastClip;

    /// <summary>The scene starts with the game screen laid out open; a clip that plays makes it closing or opening.</summary>
    public GameScreenState State
    {
        get
        {
            if (_gameScreenAnim != null && _gameScreenAnim.IsPlaying(CLOSE)) return GameScreenState.Closing;
            if (_gameScreenAnim != null && _gameScreenAnim.IsPlaying(OPEN)) return GameScreenState.Opening;
            return _lastClip == CLOSE ? GameScreenState.Closed : GameScreenState.Open;
        }
    }

    /// <summary>True while the menu can be seen (closing, closed, opening): the board's and effects' keys stay quiet.</summary>
    public static bool IsMenuShown => SceneQuery.FindFirst<MenuSwipeButton>() is { State: not GameScreenState.Open };

    public void CloseGameScreen()
    {
        // A swipe while a clip runs would leave the flag and the screen out of step; the clip finishes first.
        var state = State;
        if (state is GameScreenState.Opening or GameScreenState.Closing)
        {
            Debug.Log("Close game screen ignored: the game screen is " + state.ToString().ToLowerInvariant());
            return;
        }
        AnalyticsManager.Instance.GameBackTouched();
        // Kept before the loops stop: "Reopen the last board" brings back what was playing.
        SceneQuery.FindFirst<BoardKeeper>()?.KeepLastBoard();
        AudioManager.Instance.StopAllLoops();
        TapbarButtonsController.Instance.LibraryButton(false);
        TapbarButtonsController.Instance.FocusActiveTab();
        Play(CLOSE, OPEN);
        TapbarManager.Instance.MoveTapbar(1);
        TopUiManager.Instance.ChangeAlphaSmopthly(0);
        ToolbarManager.Instance.ChangeAlphaSmopthly(1);
        Debug.Log("Close game screen");
    }

    public void OpenGameScreen()
    {
        AnalyticsManager.Instance.GamePackOpened(OpenPack.ReportedId, true);
        RecordsLibraryButton.Instance.DisableAllScreens();
        Board.LoopScrollManager.Instance.FocusFirstLoop();
        Play(OPEN, CLOSE);
        TapbarManager.Instance.MoveTapbar(-1);
        ToolbarManager.Instance.ChangeAlphaSmopthly(0);
        TopUiManager.Instance.ChangeAlphaSmopthly(1);
        Debug.Log("Open game screen");
    }

    /// <summary>Escape in the menu goes back to the game screen, as the pack toolbar does.</summary>
    bool ICancelHandler.OnCancel()
    {
        if (State != GameScreenState.Closed) return false;
        ToolbarManager.Instance.OpenGameScreen();
        return true;
    }

    void Play(string gameScreenClip, string tapbarClip)
    {
        _lastClip = gameScreenClip;
        _gameScreenAnim?.Play(gameScreenClip);
        _tapbarAnim?.Play(tapbarClip);
    }
}
