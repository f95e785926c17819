using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Platform.Ui.Layout;

namespace Tunelark.Platform.Ui;

/// <summary>
/// Hooks the toolkit into a runtime's frame loop: the queued input and its events before the components' updates
/// (so a drop reaches its target before anyone's Update of that frame), animations and layout after them, and the
/// shape rules whenever the canvas changes.
/// </summary>
public static class UiSystem
{
    /// <summary>Registers the hooks of the current runtime; once per runtime.</summary>
    public static void Install()
    {
        var rt = EngineRuntime.Current;
        if (rt.UiInstalled) return;
        rt.UiInstalled = true;
        rt.Screen.CanvasChanged += ShapeLayout.ApplyAll;
        rt.Hooks.Add(FramePhase.Input, () =>
        {
            ShapeLayout.ApplyPending();
            LayoutPass.Run();
            rt.EventSystem.ProcessQueued(rt.Input, rt.UiInput);
        });
        rt.Hooks.Add(FramePhase.AfterUpdate, () =>
        {
            Animation.TickAll(rt.Animations, rt.Clock.deltaTime);
            ShapeLayout.ApplyPending();
            LayoutPass.Run();
            rt.EventSystem.TreeDirty = true;
            // The ring and the tooltip follow what they point at, wherever this frame's layout put it.
            rt.EventSystem.UpdateOverlay();
        });
        if (!rt.Resources.HasLoader<Sprite>()) Pictures.RegisterResourceLoader();
    }
}
