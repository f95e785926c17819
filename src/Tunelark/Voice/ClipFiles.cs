using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Devices;

namespace Tunelark.Voice;

/// <summary>Where the voice clips live and how one is written: always inside the data folder, always whole.</summary>
public static class ClipFiles
{
    /// <summary>Clips are short; a bigger file is refused before it is read (10 s of 16-bit stereo at 48 kHz is under 2 MiB).</summary>
    public const long MAX_CLIP_BYTES = 4L << 20;

    /// <summary>
    /// The full path of a clip path from the collection, or false with the reason. The path comes from a file the
    /// user can replace: an absolute path, or one that ".." leads out of <paramref name="root"/>, is refused.
    /// </summary>
    public static bool TryResolve(string root, string? clipPath, out string fullPath, out string why)
    {
        fullPath = "";
        why = "";
        if (string.IsNullOrWhiteSpace(clipPath))
        {
            why = "the entry has no clip path";
            return false;
        }
        // Refused on every system, so a file made on one is read the same way on another.
        if (Path.IsPathRooted(clipPath) || clipPath[0] is '/' or '\\' || clipPath.Length > 1 && clipPath[1] == ':')
        {
            why = $"the clip path '{clipPath}' is absolute; clip paths are relative to the data folder";
            return false;
        }
        try
        {
            var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(Path.Join(folder, clipPath));
            var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            if (!full.StartsWith(folder, comparison))
            {
                why = $"the clip path '{clipPath}' leads outside the data folder";
                return false;
            }
            fullPath = full;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = $"the clip path '{clipPath}' is not a usable path ({e.Message})";
            return false;
        }
    }

    /// <summary>A "file://" address of a full path, taken literally by the file loader (no percent-encoding).</summary>
    public static string Address(string fullPath) => "file:///" + fullPath.TrimStart('/');

    /// <summary>Writes a clip as a 16-bit PCM WAV, atomically; failures are thrown.</summary>
    public static void WriteWav(string path, AudioClip clip)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var samples = clip.GetData();
        var pcm = new byte[samples.Length * 2];
        WavHeader.ConvertTo16(samples, pcm);
        AtomicFile.Write(path, WavHeader.Build(clip.frequency, pcm.Length, clip.channels), pcm);
    }
}
