using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Platform.Ui.Layout;

namespace Tunelark.Platform.Ui;

/// <summary>
/// Hooks the toolkit into the frame loop: the queued input and its events before the components' updates (so a
/// drop reaches its target before anyone's Update of that frame), animations and layout after them.
/// </summary>
public static class UiSystem
{
    static readonly Action InputStage = RunInputStage;
    static readonly Action AfterUpdateStage = RunAfterUpdateStage;

    /// <summary>Registers the hooks (again after <see cref="Engine.ResetForTests"/> cleared them); idempotent.</summary>
    public static void Install()
    {
        Engine.RemoveHook(FramePhase.Input, InputStage);
        Engine.RemoveHook(FramePhase.AfterUpdate, AfterUpdateStage);
        Engine.AddHook(FramePhase.Input, InputStage);
        Engine.AddHook(FramePhase.AfterUpdate, AfterUpdateStage);
        if (!Storage.Resources.HasLoader<Sprite>()) Pictures.RegisterResourceLoader();
    }

    /// <summary>Clears the toolkit's global state (tests).</summary>
    public static void ResetForTests()
    {
        EventSystem.current.Reset();
        UiInput.Reset();
        Input.Reset();
        Animation.ResetAll();
        UiScreen.Reset();
    }

    static void RunInputStage()
    {
        LayoutPass.Run();
        EventSystem.current.ProcessQueued();
    }

    static void RunAfterUpdateStage()
    {
        Animation.TickAll(Time.deltaTime);
        LayoutPass.Run();
        EventSystem.current.TreeDirty = true;
    }
}
