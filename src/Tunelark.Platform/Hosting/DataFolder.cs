/*
 * Picks one folder, proves it is writable and only then makes it the app's persistent data path
 * and opens the log in it. File system and path errors come back as a DataFolderError that names
 * the chosen folder.
 */
using Tunelark.Platform.Storage;

namespace Tunelark.Platform.Hosting;

/// <summary>The data folder cannot be created or written; the message names it.</summary>
public sealed class DataFolderError : Exception
{
    public DataFolderError(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Chooses and prepares the persistent data folder: --data-dir, else TUNELARK_DATA_DIR, else SDL's pref path.</summary>
public static class DataFolder
{
    public static string SetUp(string? option)
    {
        // A blank option falls through to the variable, and an unset or empty variable to SDL's
        // path; a null from SDL throws before the try.
        var chosen = !string.IsNullOrWhiteSpace(option) ? option
            : Environment.GetEnvironmentVariable("TUNELARK_DATA_DIR") is { Length: > 0 } env ? env
            : SDL.SDL3.SDL_GetPrefPath("", "Tunelark") ?? throw new DataFolderError("cannot find the system's data folder for Tunelark: " + SDL.SDL3.SDL_GetError());
        try
        {
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(chosen));
            Directory.CreateDirectory(full);
            // Creating a folder that already exists succeeds even when it is read-only, so an
            // empty file is written and deleted to test it. The process id keeps apps starting
            // side by side off each other's probe.
            var probe = Path.Combine(full, ".write-test-" + Environment.ProcessId);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            AppPaths.persistentDataPath = full;
            Debug.OpenFile(Path.Combine(full, "tunelark.log"));
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderError($"cannot use the data folder '{chosen}': {e.Message}", e);
        }
    }
}
