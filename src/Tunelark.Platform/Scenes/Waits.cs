namespace Tunelark.Platform.Scenes;

/// <summary>Something a timed step sequence can wait on; checked once per frame tick.</summary>
public interface IWait
{
    /// <summary>True while the sequence must stay suspended.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Something that completes over frames (a file loader, a decode job).</summary>
public interface IAsyncOperation
{
    bool isDone { get; }
}

/// <summary>
/// Waits N seconds of game time (scaled by <see cref="Time.timeScale"/>). The deadline is kept by the running
/// sequence, not here, so one instance can be cached and yielded again or by several sequences.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Waits N seconds of real time, ignoring <see cref="Time.timeScale"/>.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Waits until the condition holds.</summary>
public sealed class WaitUntil : IWait
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => !_condition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile : IWait
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => _condition();
}

static class Clock
{
    // Frame times are summed in doubles; this absorbs the rounding of sums like 30 x 1/60
    // without ever resuming a visible fraction of a frame early.
    internal const double Epsilon = 1e-9;
}
