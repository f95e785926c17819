using System.Diagnostics;

namespace Tunelark.Platform;

/// <summary>
/// Thread contracts as checks: debug builds (and so the whole test suite) stop at a call from the wrong thread;
/// release builds pay nothing.
/// </summary>
public static class ThreadCheck
{
    /// <summary>The caller must be the runtime's main thread.</summary>
    [Conditional("DEBUG")]
    public static void Main(EngineRuntime runtime, [System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        if (!runtime.IsMainThread)
            Fail($"{caller} runs on thread {Environment.CurrentManagedThreadId}, but belongs to the main thread {runtime.MainThreadId}.");
    }

    /// <summary>The caller must be the main thread of the current runtime (when one is entered).</summary>
    [Conditional("DEBUG")]
    public static void Main([System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (rt != null) Main(rt, caller);
    }

    /// <summary>
    /// The caller must not be rendering the mix (the audio thread, or a lockstep or offline render): disk calls and
    /// waits belong to other threads. A trip on the audio thread removes the filter that made the call, and the
    /// main thread stops with it at its next frame.
    /// </summary>
    [Conditional("DEBUG")]
    public static void NotRendering(string what)
    {
        if (Audio.Graph.MixGraph.RenderingClock != null)
            Fail($"{what} runs on thread {Environment.CurrentManagedThreadId}, which is rendering the mix.");
    }

    static void Fail(string message) => throw new WrongThreadException(message);
}

/// <summary>A call arrived on a thread its contract forbids.</summary>
public sealed class WrongThreadException : InvalidOperationException
{
    public WrongThreadException(string message) : base(message) { }
}
