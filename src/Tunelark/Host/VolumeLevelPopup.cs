using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Host;

/// <summary>
/// Shows the output level for a moment after each volume key, then fades away; at rest it is invisible and lets
/// presses through. While it shows, its − and + can be clicked (each click shows it afresh). Listener of the
/// volume-key event.
/// </summary>
public class VolumeLevelPopup : Component
{
    public const float SHOW_SECONDS = 1.2f;
    public const float FADE_SECONDS = 0.3f;

    /// <summary>The popup's group, whose alpha shows and hides it. Scene setting.</summary>
    public CanvasGroup group = null!;

    /// <summary>The level bar, filled from the left by the level. Scene setting.</summary>
    public Image fill = null!;

    float _left;

    public bool IsShown => _left > 0f;

    protected override void Awake() => SetShown(0f);

    public void Show(VolumeButtonsEventType e, VolumeButtons ctrl)
    {
        fill.fillAmount = ctrl.SystemVolumeLevel;
        _left = SHOW_SECONDS + FADE_SECONDS;
        SetShown(1f);
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left = MathF.Max(0f, _left - Time.unscaledDeltaTime);
        SetShown(Math.Clamp(_left / FADE_SECONDS, 0f, 1f));
    }

    void SetShown(float alpha)
    {
        group.alpha = alpha;
        var shown = alpha > 0f;
        group.blocksRaycasts = shown;
        group.interactable = shown;
    }
}
