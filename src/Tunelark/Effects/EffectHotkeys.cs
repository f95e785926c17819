using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Events;
using Tunelark.Screens;

namespace Tunelark.Effects;

/// <summary>Desktop shortcuts: C, D, F, Q and T choose chorus, distortion, flanger, equalizer and tremolo, as the chooser does.</summary>
public class EffectHotkeys : Component
{
    protected override void Update()
    {
        // Letters typed into a text field are text, not shortcuts.
        if (EventSystem.current.IsTextInputFocused) return;
        if (MenuSwipeButton.IsMenuShown) return; // the effect chooser is out of sight behind the menu
        var name = Input.GetKeyDown(KeyCode.C) ? SoundEffectManager.EffectNames.CHORUS
            : Input.GetKeyDown(KeyCode.D) ? SoundEffectManager.EffectNames.DISTORTION
            : Input.GetKeyDown(KeyCode.F) ? SoundEffectManager.EffectNames.FLANGER
            : Input.GetKeyDown(KeyCode.Q) ? SoundEffectManager.EffectNames.EQ
            : Input.GetKeyDown(KeyCode.T) ? SoundEffectManager.EffectNames.TREMOLO
            : null;
        if (name != null) SoundEffectManager.Instance.SwitchEffect(name);
    }
}
