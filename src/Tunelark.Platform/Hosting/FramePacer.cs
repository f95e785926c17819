namespace Tunelark.Platform.Hosting;

/// <summary>
/// Frame pacing where vsync does not hold (the offscreen driver ignores it): how long to sleep after a frame so
/// frames start one period apart. A late frame is followed at once; one more than a period behind drops the debt
/// instead of racing to catch up. Times are in any one tick unit.
/// </summary>
internal sealed class FramePacer
{
    long _next = long.MinValue;

    /// <summary>Ticks to wait at <paramref name="now"/>, the end of a frame, for frames <paramref name="period"/> apart.</summary>
    public long WaitAfterFrame(long now, long period)
    {
        if (_next == long.MinValue) _next = now;
        _next += period;
        if (now - _next > period)
        {
            _next = now;
            return 0;
        }
        return Math.Max(0, _next - now);
    }
}
