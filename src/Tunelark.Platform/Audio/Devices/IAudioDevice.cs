namespace Tunelark.Platform.Audio.Devices;

/// <summary>Something that pulls the mix: a sound device, a paced null device, or the lockstep renderer.</summary>
internal interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>Main thread, once per frame: reports problems and recovers from a lost device.</summary>
    void Poll();
}
