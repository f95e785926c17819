using System.Runtime.CompilerServices;

namespace Tunelark.Platform.Audio.Decoding;

internal static class AudioModule
{
    // Clips load through the resources from the first use of the platform assembly on, without every host
    // and test having to remember to register them.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterClipLoader() => AudioClipDecoder.RegisterWithResources();
}
