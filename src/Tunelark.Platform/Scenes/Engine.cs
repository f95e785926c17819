namespace Tunelark.Platform.Scenes;

/// <summary>The stages of one frame at which engine services hook in.</summary>
public enum FramePhase
{
    /// <summary>After the clock advanced, before input (audio snapshot, file loader completions).</summary>
    BeginFrame,
    /// <summary>Input and user-interface events, delivered before the components' updates.</summary>
    Input,
    /// <summary>After updates and sequences (animations, layout).</summary>
    AfterUpdate,
    /// <summary>After destructions (preference flush, audio hand-over).</summary>
    EndOfFrame,
}

/// <summary>The hooks of one runtime's frame loop, by phase, in the order they were added.</summary>
internal sealed class FrameHooks
{
    readonly List<Action>[] _hooks = { new(), new(), new(), new() };

    public void Add(FramePhase phase, Action hook) => _hooks[(int)phase].Add(hook);

    public void Remove(FramePhase phase, Action hook) => _hooks[(int)phase].Remove(hook);

    public void Run(FramePhase phase)
    {
        var list = _hooks[(int)phase];
        for (var i = 0; i < list.Count; i++) list[i]();
    }
}

/// <summary>
/// The frame loop of the current runtime: one call to <see cref="Frame"/> per frame. Order: clock, pending scene
/// load, work posted from other threads (file loads completing), BeginFrame hooks, input, Start of new components,
/// Update, timed sequences and delayed calls, LateUpdate, AfterUpdate hooks, end-of-frame destructions, EndOfFrame
/// hooks.
/// </summary>
public static class Engine
{
    public static void AddHook(FramePhase phase, Action hook) => EngineRuntime.Current.Hooks.Add(phase, hook);

    public static void RemoveHook(FramePhase phase, Action hook) => EngineRuntime.Current.Hooks.Remove(phase, hook);

    public static void Frame(float unscaledDeltaTime) => EngineRuntime.Current.Frame(unscaledDeltaTime);

    /// <summary>Number of live components (diagnostics and tests).</summary>
    public static int LiveComponentCount => EngineRuntime.Current.SceneRuntime.LiveComponentCount;
}
