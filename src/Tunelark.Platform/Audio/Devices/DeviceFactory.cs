using Tunelark.Platform.Audio.Graph;

namespace Tunelark.Platform.Audio.Devices;

/// <summary>Opens the best output there is: the SDL device, else SDL's dummy driver, else the null device.</summary>
internal static class DeviceFactory
{
    public static IAudioDevice Open(MixGraph graph)
    {
        var sdl = SdlAudioDevice.TryOpen(graph);
        if (sdl != null) return sdl;
        Diagnostics.Debug.Log("Audio: no audio device could be opened; using the null device (no sound, everything else runs)");
        return new NullAudioDevice(graph);
    }
}
