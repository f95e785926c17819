namespace Tunelark.Recording;

/// <summary>
/// A take's file as it was when the take ended: its path, length and last write. The save dialog deletes or
/// renames a file only while it is still this one, never a file that took its place.
/// </summary>
public sealed record TakeFile(string Path, long Length, DateTime WrittenUtc)
{
    /// <summary>The file at <paramref name="path"/> now, or null when there is none.</summary>
    public static TakeFile? Of(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new TakeFile(path, info.Length, info.LastWriteTimeUtc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>True while the file at <see cref="Path"/> is still the take's.</summary>
    public bool IsStillThere() => Of(Path) == this;
}
