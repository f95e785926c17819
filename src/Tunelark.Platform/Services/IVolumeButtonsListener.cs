namespace Tunelark.Platform.Services;

/// <summary>What the host activity calls on each volume key press, with the key as text: "-1", "0" or "1".</summary>
public interface IVolumeButtonsListener
{
    void _OnVolumeButtonEvent(string value);
}
