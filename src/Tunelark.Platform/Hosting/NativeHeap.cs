using System.Runtime.InteropServices;

namespace Tunelark.Platform.Hosting;

/// <summary>
/// The C library's allocator, held to two arenas on Linux. By default each thread that allocates natively may get
/// an arena of its own: the clips and pictures decoded side by side at start-up, on a dozen pool threads, would leave
/// some seventeen arenas of over a megabyte each that are never handed back, 16 MiB of the app's resident memory.
/// </summary>
public static partial class NativeHeap
{
    const int M_ARENA_MAX = -8;
    const int Arenas = 2;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    /// <summary>Caps the arenas made from now on; before the pool threads start, that is nearly all of them.</summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Mallopt(M_ARENA_MAX, Arenas);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library without the setting: its allocator keeps its own ways.
        }
    }
}
