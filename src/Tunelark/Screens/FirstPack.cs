using Tunelark.LoopEngine;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.Screens;

/// <summary>The pack a new player starts with, and the way out of a pack that cannot be opened: the catalogue's first.</summary>
public static class FirstPack
{
    /// <summary>
    /// Writes "Level" = 1 and "LevelID" = the first pack's own id (the toolbar's cover and the usage events read the
    /// id). Without a readable catalogue only "Level" is written, and a line says why.
    /// </summary>
    public static void Select(string tag)
    {
        Prefs.SetInt(PrefsUtils.LEVEL, 1);
        var first = Data();
        if (first != null) Prefs.SetInt(PrefsUtils.LEVEL_ID, first.id);
        else Debug.LogError($"{tag}the pack catalogue lists no pack, so \"{PrefsUtils.LEVEL_ID}\" was left as it was.");
    }

    /// <summary>The first pack of the catalogue, or null when it lists none.</summary>
    public static LevelData? Data()
    {
        var levels = JsonHandler.GetInstance().GetData()?.levels;
        return levels is { Count: > 0 } ? levels[0] : null;
    }
}
