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
        var pack = OpenPack.Level;
        if (pack == null) return;
        Window.title = $"{Window.DefaultTitle} — {pack.name} · {pack.bpm} BPM";
    }

    protected override void OnDestroy() => Window.title = Window.DefaultTitle;
}
