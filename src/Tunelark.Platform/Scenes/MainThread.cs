using System.Collections.Concurrent;

namespace Tunelark.Platform.Scenes;

/// <summary>
/// Hands work from worker threads back to the main thread: posted actions run at the start of the next frame,
/// before the BeginFrame hooks, in the order they were posted.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Posted = new();
    static int _generation;

    /// <summary>Queues an action for the main thread; callable from any thread.</summary>
    public static void Post(Action action) => Posted.Enqueue(action);

    /// <summary>Bumped by a test reset so late completions of an earlier case can tell they are stale.</summary>
    public static int Generation => Volatile.Read(ref _generation);

    internal static void RunPosted()
    {
        // Only what was queued before this frame began; work posted meanwhile waits for the next frame.
        var n = Posted.Count;
        for (var i = 0; i < n && Posted.TryDequeue(out var action); i++) action();
    }

    internal static void Reset()
    {
        Posted.Clear();
        Interlocked.Increment(ref _generation);
    }
}
