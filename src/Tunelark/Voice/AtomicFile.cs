namespace Tunelark.Voice;

/// <summary>Replaces a file whole: a temporary file beside it, flushed to disk, then renamed over it.</summary>
public static class AtomicFile
{
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>
    /// A crash or a full disk leaves the old file or the new one, never half of one. Failures are thrown to the
    /// caller, and the temporary file does not stay behind.
    /// </summary>
    public static void Write(string path, params byte[][] parts)
    {
        var temp = path + TEMP_SUFFIX;
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                foreach (var part in parts) file.Write(part);
                file.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
