using System.Runtime.InteropServices;

namespace Tunelark.Platform.Storage;

/// <summary>
/// When a file was made: the file system's birth time where it records one, else the last write time. On Linux
/// .NET's creation time is the older of the change and write times, so the birth time is asked of statx there.
/// </summary>
public static partial class FileTimes
{
    const int AtFdCwd = -100;
    const uint StatxBirthTime = 0x800;
    const int StatxSize = 256;
    const int MaskOffset = 0;
    const int BirthTimeOffset = 80;

    /// <summary>The birth time (UTC) where the file system has one, else the last write time.</summary>
    public static DateTime CreatedUtc(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.GetCreationTimeUtc(path);
        return LinuxBirthTimeUtc(path) ?? File.GetLastWriteTimeUtc(path);
    }

    /// <summary>The birth time from statx, or null when the file system or the C library has none.</summary>
    internal static unsafe DateTime? LinuxBirthTimeUtc(string path)
    {
        var buffer = stackalloc byte[StatxSize];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxBirthTime, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        var mask = *(uint*)(buffer + MaskOffset);
        if ((mask & StatxBirthTime) == 0) return null;
        var seconds = *(long*)(buffer + BirthTimeOffset);
        var nanoseconds = *(uint*)(buffer + BirthTimeOffset + 8);
        if (seconds == 0 && nanoseconds == 0) return null;
        return DateTime.UnixEpoch.AddSeconds(seconds).AddTicks(nanoseconds / 100);
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
