using Tunelark.Packs;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.LoopEngine;

/// <summary>The pack the "Level" preference opens: its 1-based catalogue position, read as 1 while never written.</summary>
public static class OpenPack
{
    /// <summary>The position the preference names (0, never written, means the first pack).</summary>
    public static int Position
    {
        get
        {
            var level = Prefs.GetInt(PrefsUtils.LEVEL);
            return level == 0 ? 1 : level;
        }
    }

    /// <summary>
    /// The open pack: the shipped pack at <see cref="Position"/>, else the folder pack the "LevelID" names (folder
    /// packs come after the shipped ones, and their positions move as folders come and go); null when neither.
    /// </summary>
    public static LevelData? Level
    {
        get
        {
            var levels = JsonHandler.GetInstance().GetData()?.levels;
            var position = Position;
            if (levels != null && position >= 1 && position <= levels.Count) return levels[position - 1];
            return FolderPacks.Current.Level(Prefs.GetInt(PrefsUtils.LEVEL_ID));
        }
    }

    /// <summary>The open pack when it is read from a folder, or null.</summary>
    public static FolderPack? Folder
    {
        get
        {
            var levels = JsonHandler.GetInstance().GetData()?.levels;
            var position = Position;
            if (levels != null && position >= 1 && position <= levels.Count) return null;
            return FolderPacks.Current.Find(Prefs.GetInt(PrefsUtils.LEVEL_ID));
        }
    }

    /// <summary>
    /// The id of the pack the screen shows: the catalogue's, or the saved "LevelID" when the pack is not in it. The
    /// saved id is unset until a pack is first chosen (a run started in the game scene) or dropped with a bad
    /// preferences file.
    /// </summary>
    public static int Id => Level?.id ?? Prefs.GetInt(PrefsUtils.LEVEL_ID);

    /// <summary>
    /// The open pack as every usage event reports it: the saved "LevelID", or the catalogue's id of the open pack
    /// while none is saved, so that no event of a run names another pack than the rest.
    /// </summary>
    public static int ReportedId => Prefs.HasKey(PrefsUtils.LEVEL_ID) ? Prefs.GetInt(PrefsUtils.LEVEL_ID) : Level?.id ?? 0;

    /// <summary>The log text for a preference that names no pack.</summary>
    public static string NotInCatalogue => $"\"{PrefsUtils.LEVEL}\" = {Position} is not a pack of the catalogue";
}
