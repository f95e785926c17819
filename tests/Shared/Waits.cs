using System.Diagnostics;

namespace Tunelark.Tests.Shared;

/// <summary>
/// Waits for work on other threads (a decode, a listing, a file writer), bounded by the wall clock and never by a
/// count of frames: on a loaded machine a worker waits seconds for a core while frames run on. Conditions on the
/// app's own clock (a bar, a transition) count frames instead, since the harness makes that clock.
/// </summary>
public static class Waits
{
    /// <summary>Room for a worker on a machine that runs several suites at once; a wait that needs more is a fault.</summary>
    public const double Seconds = 30;

    /// <summary>
    /// Runs <paramref name="step"/> (a frame, or nothing) until <paramref name="done"/> holds, resting a moment
    /// between steps so the workers get a core; throws naming <paramref name="what"/>, and what <paramref name="shown"/>
    /// tells of the state then, when it does not hold in time.
    /// </summary>
    public static void Until(Func<bool> done, string what, Action? step = null, Func<string>? shown = null, double seconds = Seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"{what} (still so after {clock.Elapsed.TotalSeconds:0.0} s{(shown == null ? "" : ": " + shown())}; {Pool()})");
            step?.Invoke();
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Reads until <paramref name="done"/> holds for what was read, and returns that (a file being written, say).</summary>
    public static T For<T>(Func<T> read, Func<T, bool> done, string what, double seconds = Seconds)
    {
        T value = default!;
        Until(() => done(value = read()), what, seconds: seconds);
        return value;
    }

    // A worker that never ran shows here as work waiting for a thread.
    static string Pool() => $"thread pool: {ThreadPool.ThreadCount} threads, {ThreadPool.PendingWorkItemCount} work items waiting";
}
