using Tunelark.LoopEngine;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.Screens;

/// <summary>The catalogue entry of the open pack ("Level", 1-based; 0 means the first pack, as the board reads it).</summary>
public static class OpenLevel
{
    /// <summary>The open pack, or null with a line (prefixed by <paramref name="tag"/>) saying why there is none.</summary>
    public static LevelData? Data(string tag)
    {
        var level = Find();
        if (level == null) Debug.LogError($"{tag}\"{PrefsUtils.LEVEL}\" = {Prefs.GetInt(PrefsUtils.LEVEL)} is not a pack of the catalogue.");
        return level;
    }

    /// <summary>The open pack, or null when "Level" names no pack of the catalogue (or there is no catalogue).</summary>
    public static LevelData? Find()
    {
        var index = Prefs.GetInt(PrefsUtils.LEVEL);
        if (index == 0) index = 1;
        var levels = JsonHandler.GetInstance().GetData()?.levels;
        return levels != null && index >= 1 && index <= levels.Count ? levels[index - 1] : null;
    }
}
