namespace Tunelark.Host;

/// <summary>The volume key of a press, by the number the host sends.</summary>
public enum VolumeButtonsEventType
{
    VolumeDown = -1,
    VolumeMute = 0,
    VolumeUp = 1,
}
