using System.Collections.Concurrent;

namespace Tunelark.Platform.Scenes;

/// <summary>
/// Work handed from worker threads back to one runtime's main thread: posted actions run at the start of the
/// next frame, before the BeginFrame hooks, in the order they were posted. Post from any thread.
/// </summary>
internal sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _posted = new();

    public void Post(Action action) => _posted.Enqueue(action);

    public void RunPosted()
    {
        // Only what was queued before this frame began; work posted meanwhile waits for the next frame.
        var n = _posted.Count;
        for (var i = 0; i < n && _posted.TryDequeue(out var action); i++) action();
    }
}

/// <summary>Hands work back to the main thread of the runtime that started the calling work.</summary>
public static class MainThread
{
    /// <summary>Queues an action for the main thread; callable from any thread.</summary>
    public static void Post(Action action) => EngineRuntime.Current.Post(action);
}
