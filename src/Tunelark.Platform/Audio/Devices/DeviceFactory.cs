using Tunelark.Platform.Audio.Graph;

namespace Tunelark.Platform.Audio.Devices;

/// <summary>Opens the best output there is: the SDL device, else SDL's dummy driver, else the null device.</summary>
internal static class DeviceFactory
{
    /// <param name="driver">The only SDL driver to try (no dummy fallback); null for the system's choice.</param>
    public static IAudioDevice Open(MixGraph graph, string? driver)
    {
        var sdl = SdlAudioDevice.TryOpen(graph, driver);
        if (sdl != null) return sdl;
        Diagnostics.Debug.Log("Audio: no audio device could be opened; using the null device (no sound, everything else runs)");
        return new NullAudioDevice(graph);
    }
}
