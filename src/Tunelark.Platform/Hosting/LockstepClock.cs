namespace Tunelark.Platform.Hosting;

/// <summary>
/// Splits the audio of virtual frames of 1/60 s into whole sample frames so that after N frames exactly
/// N * rate / 60 samples (rounded down) were rendered, however the rate divides.
/// </summary>
public sealed class LockstepClock
{
    readonly int _rate;
    long _frames;
    long _rendered;

    public LockstepClock(int sampleRate, int framesPerSecond = 60)
    {
        _rate = sampleRate;
        FramesPerSecond = framesPerSecond;
    }

    public int FramesPerSecond { get; }

    public long Rendered => _rendered;

    /// <summary>Samples to render for the next virtual frame.</summary>
    public int Next()
    {
        _frames++;
        var target = _frames * _rate / FramesPerSecond;
        var n = (int)(target - _rendered);
        _rendered = target;
        return n;
    }
}
