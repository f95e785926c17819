using System.Globalization;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Host;

/// <summary>Shows the system volume with two decimals on its own node's text, at start and after every key.</summary>
public class VolumeText : Component
{
    protected override void Start() => _UpdateText(GetComponent<VolumeButtons>()!);

    /// <summary>Listener of the volume-key event; the key itself does not matter.</summary>
    public void OnVolumeUpdated(VolumeButtonsEventType e, VolumeButtons ctrl) => _UpdateText(ctrl);

    void _UpdateText(VolumeButtons ctrl)
    {
        var text = ctrl.SystemVolumeLevel.ToString("F2", CultureInfo.CurrentCulture);
        Debug.Log(string.Format("Volume updated {0} of 1.0", text));
        GetComponent<Text>()!.text = text;
    }
}
