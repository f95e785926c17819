using System.Globalization;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;

namespace Tunelark.Host;

/// <summary>
/// The bridge to the host activity: registered with it while enabled, it turns each key message ("-1", "0",
/// "1") into <see cref="OnVolumeButtonEvent"/> with the key and itself, and reads the system volume from it.
/// </summary>
public class VolumeButtons : Component, IVolumeButtonsListener
{
    public const string TAG = "VOLUME BUTTONS: ";

    /// <summary>Raised on every key message. Its listeners are scene settings.</summary>
    public VolumeButtonsEvent? OnVolumeButtonEvent;

    /// <summary>The host's volume, 0 to 1.</summary>
    public float SystemVolumeLevel => _CallActivityFloat(HostActivity.GET_SYSTEM_VOLUME_LEVEL);

    // Registering on every enable (not only the first start) keeps the keys working after a disable and enable.
    protected override void OnEnable() => _CallActivityVoid(HostActivity.ADD_VOLUME_BUTTONS_LISTENER, this);

    protected override void OnDisable() => _CallActivityVoid(HostActivity.REMOVE_VOLUME_BUTTONS_LISTENER, this);

    /// <summary>The host's entry point: one key press as the decimal number of its key.</summary>
    public void _OnVolumeButtonEvent(string value)
    {
        // A message is text from outside the app: one that is not a key is reported and dropped, never thrown.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            Debug.Log(TAG + "ignored a key message that is not a number: '" + value + "'");
            return;
        }
        if (number < (int)VolumeButtonsEventType.VolumeDown || number > (int)VolumeButtonsEventType.VolumeUp)
        {
            Debug.Log(TAG + "ignored key " + number + ": a volume key is -1, 0 or 1");
            return;
        }
        if (OnVolumeButtonEvent != null) OnVolumeButtonEvent.Invoke((VolumeButtonsEventType)number, this);
        else Debug.Log("No event subscribed!");
    }

    float _CallActivityFloat(string methodName) => HostActivity.Current.CallFloat(methodName);

    void _CallActivityVoid(string methodName, object args0) => HostActivity.Current.CallVoid(methodName, args0);
}
