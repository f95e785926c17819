using Tunelark.Platform.Storage;

namespace Tunelark.Sets;

/// <summary>
/// The board kept for "Reopen the last board": one set file in the data folder, replaced whole (written beside it
/// and moved over it) each time the game screen is left or the app quits with the board showing.
/// </summary>
public static class LastBoard
{
    public const string FILE_NAME = "Last Board.json";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FILE_NAME);

    /// <summary>The running app's last-board file.</summary>
    public static string Current => PathIn(AppPaths.persistentDataPath);

    /// <summary>True when a last board was kept (whether it can still be opened is for its read to say).</summary>
    public static bool Exists => File.Exists(Current);

    /// <summary>Replaces the kept board with <paramref name="set"/>; throws <see cref="SetStoreException"/> naming the file.</summary>
    public static void Keep(BoardSet set, string path)
    {
        var temp = path + ".saving";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temp, SetFile.Write(set));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            throw new SetStoreException($"the last board cannot be kept in '{path}' ({e.Message})", e);
        }
    }
}
