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

/// <summary>
/// The frame loop: one call to <see cref="Frame"/> per frame. Order: clock, pending scene load, work posted from
/// other threads (file loads completing), BeginFrame hooks,
/// input, Start of new components, Update, timed sequences and delayed calls, LateUpdate, AfterUpdate hooks,
/// end-of-frame destructions, EndOfFrame hooks.
/// </summary>
public static class Engine
{
    static readonly List<Action>[] Hooks = { new(), new(), new(), new() };

    public static void AddHook(FramePhase phase, Action hook) => Hooks[(int)phase].Add(hook);

    public static void RemoveHook(FramePhase phase, Action hook) => Hooks[(int)phase].Remove(hook);

    public static void Frame(float unscaledDeltaTime)
    {
        // The clock first, so a scene loaded at the start of this frame already sees this frame's time.
        Time.Advance(unscaledDeltaTime);
        SceneManager.ApplyPending();
        MainThread.RunPosted();
        Run(FramePhase.BeginFrame);
        Run(FramePhase.Input);
        SceneRuntime.RunStarts();
        SceneRuntime.RunUpdates();
        Scheduler.Tick();
        SceneRuntime.RunLateUpdates();
        Run(FramePhase.AfterUpdate);
        SceneRuntime.FlushDestroys();
        Run(FramePhase.EndOfFrame);
    }

    static void Run(FramePhase phase)
    {
        var list = Hooks[(int)phase];
        for (var i = 0; i < list.Count; i++) list[i]();
    }

    /// <summary>Destroys every object and clears all engine state; tests call this between cases.</summary>
    public static void ResetForTests()
    {
        SceneRuntime.ResetAll();
        Scheduler.Reset();
        MainThread.Reset();
        SceneManager.Reset();
        Time.Reset();
        Application.ResetQuit();
        foreach (var h in Hooks) h.Clear();
    }

    /// <summary>Number of live components (diagnostics and tests).</summary>
    public static int LiveComponentCount => SceneRuntime.LiveComponentCount;
}
