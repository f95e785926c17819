using System.Diagnostics;

namespace Tunelark.Platform.Hosting;

/// <summary>
/// Once a second, a log line of the frames the main loop ran and drew in that second, for benchmarks that watch
/// the app from outside. On when the environment variable <see cref="EnvironmentVariable"/> is 1.
/// </summary>
public sealed class FrameStats
{
    public const string EnvironmentVariable = "TUNELARK_FRAME_STATS";

    long _since = -1;
    long _frames;
    long _drawnAtStart;

    public static FrameStats? FromEnvironment() => Environment.GetEnvironmentVariable(EnvironmentVariable) == "1" ? new FrameStats() : null;

    /// <summary>After a frame: <paramref name="drawn"/> is the window's count of frames drawn so far.</summary>
    public void Count(long drawn, long now)
    {
        if (_since < 0)
        {
            (_since, _drawnAtStart) = (now, drawn);
            return;
        }
        _frames++;
        var seconds = (now - _since) / (double)Stopwatch.Frequency;
        if (seconds < 1) return;
        Diagnostics.Debug.Log($"Frame stats: {_frames} frames run, {drawn - _drawnAtStart} drawn in {seconds:0.000} s.");
        (_since, _frames, _drawnAtStart) = (now, 0, drawn);
    }
}
