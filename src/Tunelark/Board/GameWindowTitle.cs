using Tunelark.LoopEngine;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.Board;

/// <summary>Desktop extra: the window title names the open pack and its tempo.</summary>
public class GameWindowTitle : Component
{
    protected override void Start()
    {
        var level = Prefs.GetInt(PrefsUtils.LEVEL);
        if (level == 0) level = 1;
        var levels = JsonHandler.GetInstance().GetData()?.levels;
        if (levels == null || level < 1 || level > levels.Count) return;
        var pack = levels[level - 1];
        Window.title = $"{Window.DefaultTitle} — {pack.name} · {pack.bpm} BPM";
    }

    protected override void OnDestroy() => Window.title = Window.DefaultTitle;
}
