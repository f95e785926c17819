using System.Globalization;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Host;

/// <summary>
/// Shows the output level on its own node's text, at start and after every key: in percent, or "Muted" while the
/// mute key holds it silent.
/// </summary>
public class VolumeText : Component
{
    protected override void Start() => _UpdateText(GetComponent<VolumeButtons>()!);

    /// <summary>Listener of the volume-key event; the key itself does not matter.</summary>
    public void OnVolumeUpdated(VolumeButtonsEventType e, VolumeButtons ctrl) => _UpdateText(ctrl);

    void _UpdateText(VolumeButtons ctrl)
    {
        var text = Describe(ctrl.SystemVolumeLevel, SceneQuery.FindFirst<HostActivity>()?.Muted == true);
        Debug.Log("Volume updated: " + text);
        GetComponent<Text>()!.text = text;
    }

    /// <summary>"Muted", or the level as a whole percent ("47%").</summary>
    public static string Describe(float level, bool muted) =>
        muted ? "Muted" : Math.Round(Math.Clamp(level, 0f, 1f) * 100f, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.CurrentCulture) + "%";
}
