using Tunelark.Analytics;
using Tunelark.Effects;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui.Events;
using Utils;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Screens;

/// <summary>
/// The help screen of the game screen: it opens and closes with its clips, notes that help was opened once, and
/// hides the effect pad's marker while it shows.
/// </summary>
public class HelpScreenManager : Singleton<HelpScreenManager>, ICancelHandler
{
    public const string OPEN = "Open";
    public const string CLOSE = "Close";

    public Animation _screenAnim = null!;

    /// <summary>The effect pad's marker.</summary>
    public Node? _pointer;

    /// <summary>True from the moment the help shows until its "Close" clip starts.</summary>
    public bool IsOpen => Node.activeSelf && !_screenAnim.IsPlaying(CLOSE);

    protected override void OnEnable()
    {
        AnalyticsManager.Instance.GameHelpTouched();
        UpdateHelpStatus();
        _screenAnim.Play(OPEN);
        _pointer?.SetActive(false);
    }

    public void UpdateHelpStatus()
    {
        if (Prefs.GetInt(PrefsUtils.HELP_OPENED) != 1) Prefs.SetInt(PrefsUtils.HELP_OPENED, 1);
    }

    public void OnClose()
    {
        _screenAnim.Play(CLOSE);
        // The tremolo has no marker on the pad.
        if (Prefs.GetString(PrefsUtils.EFFECT) != SoundEffectManager.EffectNames.TREMOLO) _pointer?.SetActive(true);
    }

    bool ICancelHandler.OnCancel()
    {
        if (!IsOpen) return false;
        OnClose();
        return true;
    }

    /// <summary>The end of the "Close" clip.</summary>
    public void DisableScreen() => Node.SetActive(false);

    /// <summary>The top bar's help button: shows the help, or closes it when it shows.</summary>
    public void Toggle()
    {
        if (IsOpen) OnClose();
        else
        {
            // Pressed again while it closes: it opens afresh.
            if (Node.activeSelf) DisableScreen();
            Node.SetActive(true);
        }
    }
}
