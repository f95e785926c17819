using System.Globalization;
using Tunelark.LoopEngine;
using Tunelark.Packs;
using Tunelark.Platform.Storage;

namespace Tunelark.Library;

/// <summary>
/// One row of the pack library: the "Level" and "LevelID" that opening it writes, the name it shows, where its
/// preview and cover are, and a shipped pack's tempo and genre in words, a line each (the landscape cards show them).
/// </summary>
public sealed record LibraryEntry(int Level, int Id, string Name, string PreviewPath, string Cover, FolderPackState? Folder = null, string Tempo = "")
{
    /// <summary>The player's folder packs, after the <paramref name="shipped"/> packs of the catalogue.</summary>
    public static List<LibraryEntry> FromFolders(IReadOnlyList<FolderPackState> folders, int shipped)
    {
        var entries = new List<LibraryEntry>();
        for (var i = 0; i < folders.Count; i++)
            entries.Add(new LibraryEntry(shipped + i + 1, folders[i].Id, folders[i].Name, "", "", folders[i]));
        return entries;
    }

    /// <summary>"80 BPM", then on a line of its own the genre where the catalogue gives one.</summary>
    static string TempoLine(LevelData level)
    {
        var tempo = level.bpm > 0 ? level.bpm.ToString(CultureInfo.InvariantCulture) + " BPM" : "";
        var genre = (level.genre ?? "").Trim();
        return tempo.Length > 0 && genre.Length > 0 ? tempo + "\n" + genre : tempo + genre;
    }

    /// <summary>The file the row's preview plays: the shipped preview, or a folder pack's first loop once read.</summary>
    public string Preview => Folder == null ? PreviewPath : Folder.Pack?.Loops.FirstOrDefault()?.File ?? "";

    /// <summary>The shipped packs in catalogue order; none when the catalogue is missing or empty.</summary>
    public static List<LibraryEntry> FromCatalogue(Data? catalogue)
    {
        var entries = new List<LibraryEntry>();
        var levels = catalogue?.levels;
        if (levels == null) return entries;
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var id = level.id.ToString(CultureInfo.InvariantCulture);
            var position = (i + 1).ToString(CultureInfo.InvariantCulture);
            // Covers go by catalogue position here; the pack toolbar picks its cover by id.
            entries.Add(new LibraryEntry(i + 1, level.id, level.name ?? "", Path.Combine(AppPaths.assetsPath, "Preview", id + ".ogg"),
                "Pictures/Covers/Position/" + position, Tempo: TempoLine(level)));
        }
        return entries;
    }
}
