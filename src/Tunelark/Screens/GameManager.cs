using Tunelark.Analytics;
using Tunelark.LoopEngine;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Utils;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Screens;

/// <summary>Start of the game scene: counts the opened pack, reports it, and makes the help button blink until help was opened.</summary>
public class GameManager : Singleton<GameManager>
{
    /// <summary>The help button's blink; its node carries the help button's image (the glyph it recolours).</summary>
    public Animation? _helpButtonAnim;

    public Color accent = new(0.6f, 0.56078434f, 1f, 1f);

    bool _needToBlinkHelp => Prefs.GetInt(PrefsUtils.HELP_OPENED) != 1;

    protected override void Start()
    {
        Prefs.SetInt(PrefsUtils.PACK_OPENED_COUNT, Prefs.GetInt(PrefsUtils.PACK_OPENED_COUNT) + 1);
        AnalyticsManager.Instance.GamePackOpened(OpenPack.ReportedId, false);
        if (_needToBlinkHelp) _helpButtonAnim?.Play();
    }

    /// <summary>Help was opened: the blink stops (it would tint on over the colour) and the button takes the accent.</summary>
    public void ResetHelpButtonColor()
    {
        _helpButtonAnim?.Stop();
        var image = _helpButtonAnim?.GetComponent<Graphic>();
        if (image != null) image.color = accent;
    }
}
