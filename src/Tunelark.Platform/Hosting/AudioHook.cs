namespace Tunelark.Platform.Hosting;

/// <summary>
/// What the host needs from the audio engine: start the output (a device, the null device or the lockstep
/// renderer), render exactly N frames in lockstep, the output rate and shutdown. The audio engine plugs itself in
/// by setting <see cref="AudioHook.Current"/>; until then a silent stand-in keeps the host running.
/// </summary>
public interface IAudioHook
{
    void StartDevice(bool lockstep, string? capturePath);

    /// <summary>Renders exactly this many frames (lockstep mode only).</summary>
    void RenderLockstep(int frames);

    int OutputSampleRate { get; }

    void Shutdown();
}

public static class AudioHook
{
    /// <summary>The audio engine's adapter; the stand-in when no engine registered.</summary>
    public static IAudioHook Current { get; set; } = new NoAudio();

    /// <summary>Stand-in used while no audio engine is plugged in: renders nothing, says so once.</summary>
    public sealed class NoAudio : IAudioHook
    {
        public int OutputSampleRate => 48000;

        public void StartDevice(bool lockstep, string? capturePath)
        {
            Debug.Log("AUDIO: no audio engine is plugged in; running silent.");
            if (capturePath != null) Debug.LogError($"AUDIO: cannot capture to '{capturePath}': no audio engine is plugged in.");
        }

        public void RenderLockstep(int frames) { }

        public void Shutdown() { }
    }
}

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
