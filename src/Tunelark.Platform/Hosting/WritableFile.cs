namespace Tunelark.Platform.Hosting;

/// <summary>Whether a file could be written, asked before a long run depends on it.</summary>
public static class WritableFile
{
    /// <summary>
    /// Null when <paramref name="path"/> can be created or overwritten, otherwise why not. Creates missing folders
    /// (the writers would too); a file that did not exist is removed again.
    /// </summary>
    public static string? Problem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
