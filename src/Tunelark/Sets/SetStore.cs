using Tunelark.Platform.Storage;
using Tunelark.Recording;

namespace Tunelark.Sets;

/// <summary>A set that could not be saved, renamed or deleted; the message names the file and the fault.</summary>
public sealed class SetStoreException : IOException
{
    public SetStoreException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A deleted set, kept in memory so its deletion can be undone; no set for a file that could not be read.</summary>
public sealed record DeletedSet(string Name, BoardSet? Set);

/// <summary>
/// The sets folder: one JSON file a set, named as the player named it, made safe as record names are. Nothing is
/// ever overwritten: a name in use gets " (2)", " (3)", ... and a save is written beside its place and moved
/// into it only when whole. Small writes, made where they are asked for; the folder is listed by <see cref="SetListing"/>.
/// </summary>
public sealed class SetStore
{
    public const string FOLDER_NAME = "Tunelark Sets";
    public const string EXTENSION = ".json";

    /// <summary>The most sets a name can share, numbered; past it the name is refused.</summary>
    const int MAX_NUMBER = 999;

    public SetStore(string folder) => Folder = folder;

    /// <summary>The running app's sets folder: "Tunelark Sets" in the data folder.</summary>
    public static SetStore Current => new(Path.Combine(AppPaths.persistentDataPath, FOLDER_NAME));

    public string Folder { get; }

    public string PathOf(string name) => Path.Combine(Folder, name + EXTENSION);

    /// <summary>A typed name made safe as a file name (as record names are); "Set" when nothing is left of it.</summary>
    public static string SafeName(string? typed)
    {
        var stem = RecordNames.SafeStem(typed);
        return stem.Length == 0 ? "Set" : stem;
    }

    /// <summary>The name Ctrl+S saves under: the pack's name and the time, as a take's.</summary>
    public static string GeneratedName(string? packName, DateTime localTime) => RecordNames.Generate(packName, localTime);

    /// <summary>Saves <paramref name="set"/> under <paramref name="name"/> (made safe, numbered if taken); the name it got.</summary>
    public string Save(BoardSet set, string name) => Place(SetFile.Write(set), SafeName(name), "save");

    /// <summary>Gives a set a new name (made safe, numbered if taken); the name it got. The same name changes nothing.</summary>
    public string Rename(string name, string newName)
    {
        var target = SafeName(newName);
        if (target == name) return name;
        var from = PathOf(name);
        try
        {
            if (!File.Exists(from)) throw new SetStoreException($"'{from}' cannot be renamed: it is gone");
            for (var n = 1; n <= MAX_NUMBER; n++)
            {
                var candidate = Numbered(target, n);
                var to = PathOf(candidate);
                // The same file under another letter case, on a system that does not tell them apart.
                if (File.Exists(to) && !string.Equals(Path.GetFullPath(to), Path.GetFullPath(from), StringComparison.OrdinalIgnoreCase)) continue;
                try
                {
                    File.Move(from, to, overwrite: false);
                    return candidate;
                }
                catch (IOException) when (File.Exists(to) && File.Exists(from))
                {
                }
            }
            throw new SetStoreException($"'{from}' cannot be renamed: {MAX_NUMBER} sets are called '{target}' already");
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not SetStoreException)
        {
            throw new SetStoreException($"'{from}' cannot be renamed ({e.Message})", e);
        }
    }

    /// <summary>
    /// Deletes a listed set; what it returns puts it back with <see cref="Undelete"/>. The undo keeps the set as the
    /// list read it (nothing is read here); a row that could not be read has nothing to put back.
    /// </summary>
    public DeletedSet Delete(SetRow row)
    {
        var path = PathOf(row.Name);
        try
        {
            File.Delete(path);
            return new DeletedSet(row.Name, row.Set);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SetStoreException($"'{path}' cannot be deleted ({e.Message})", e);
        }
    }

    /// <summary>Puts a deleted set back under its name, numbered if another set has taken it since; the name it got.</summary>
    public string Undelete(DeletedSet deleted)
    {
        if (deleted.Set == null) throw new SetStoreException($"'{PathOf(deleted.Name)}' could not be read, so it cannot be put back");
        return Place(SetFile.Write(deleted.Set), deleted.Name, "put back");
    }

    string Place(byte[] bytes, string name, string what)
    {
        var temp = Path.Combine(Folder, ".saving-" + Guid.NewGuid().ToString("N") + EXTENSION);
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(temp, bytes);
            for (var n = 1; n <= MAX_NUMBER; n++)
            {
                var candidate = Numbered(name, n);
                var to = PathOf(candidate);
                if (File.Exists(to)) continue;
                try
                {
                    File.Move(temp, to, overwrite: false);
                    return candidate;
                }
                catch (IOException) when (File.Exists(to))
                {
                    // Taken between the look and the move: the next number.
                }
            }
            throw new SetStoreException($"'{PathOf(name)}' cannot be {Past(what)}: {MAX_NUMBER} sets are called '{name}' already");
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not SetStoreException)
        {
            throw new SetStoreException($"'{PathOf(name)}' cannot be {Past(what)} ({e.Message})", e);
        }
        finally
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    static string Past(string what) => what == "save" ? "saved" : what;

    static string Numbered(string name, int n) => n == 1 ? name : $"{name} ({n})";
}
