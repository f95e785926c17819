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

    /// <summary>The open pack, or null when the catalogue cannot be read or has no pack at <see cref="Position"/>.</summary>
    public static LevelData? Level
    {
        get
        {
            var levels = JsonHandler.GetInstance().GetData()?.levels;
            var position = Position;
            return levels != null && position >= 1 && position <= levels.Count ? levels[position - 1] : null;
        }
    }

    /// <summary>The log text for a preference that names no pack.</summary>
    public static string NotInCatalogue => $"\"{PrefsUtils.LEVEL}\" = {Position} is not a pack of the catalogue";
}
