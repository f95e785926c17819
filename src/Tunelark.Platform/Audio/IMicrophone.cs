namespace Tunelark.Platform.Audio;

/// <summary>
/// Microphone capture as a component uses it: the system's microphone by default (<see cref="Microphone.Current"/>),
/// or a stand-in that a test or a tool passes as an option.
/// </summary>
public interface IMicrophone
{
    /// <summary>Names of the recording devices (empty when there are none).</summary>
    string[] devices { get; }

    /// <summary>Null when a recording device can be opened; otherwise a text saying why not.</summary>
    string? Probe(int frequency);

    /// <summary>Starts capture; false (with <see cref="LastError"/>) when there is no microphone.</summary>
    bool Start(string? deviceName, bool loop, int lengthSec, int frequency);

    /// <summary>Ends capture; what was recorded, or null when nothing was recording.</summary>
    AudioClip? End(string? deviceName);

    string? LastError { get; }
}
