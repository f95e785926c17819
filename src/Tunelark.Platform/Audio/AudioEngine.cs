namespace Tunelark.Platform.Audio;

/// <summary>The current runtime's audio engine (see <see cref="AudioRuntime"/>). Main thread.</summary>
public static class AudioEngine
{
    /// <summary>The most frames any callback is handed at once (longer requests are rendered in pieces).</summary>
    public const int MaxBufferFrames = Graph.MixGraph.MaxBlock;

    static AudioRuntime Audio => EngineRuntime.Current.Audio;

    public static int outputSampleRate => Audio.Rate;

    public static AudioMixer mixer => Audio.Mixer;

    public static double dspTime => Audio.DspTime;

    /// <summary>Frames of exact silence the output has ended on so far (0 while it sounds).</summary>
    public static long silentFrames => Audio.Graph.SilentFrames;

    public static long dspSampleClock => Audio.DspSampleClock;

    public static string DeviceName => Audio.DeviceName;

    /// <summary>The app's output level, 0 to 1, after the recorder and before the device; see <see cref="AudioRuntime.OutputLevel"/>.</summary>
    public static float outputLevel
    {
        get => Audio.OutputLevel;
        set => Audio.OutputLevel = value;
    }

    /// <summary>A fresh engine that renders only when <see cref="Render(int)"/> is called, on the calling thread.</summary>
    public static void InitializeOffline(int sampleRate = 48000) => EngineRuntime.Current.ReplaceAudio(sampleRate);

    /// <summary>
    /// A fresh engine on a device or in lockstep; see <see cref="AudioRuntime.StartDevice"/>. The engine the runtime
    /// was made with is fresh while nothing has used it, and is kept (its mixer is not made twice). With
    /// <paramref name="openLater"/> a device is opened only by <see cref="OpenPendingDevice"/>: asking the system for
    /// one takes tens of milliseconds that a launch's first frame need not wait for.
    /// </summary>
    public static void StartDevice(bool lockstep, string? capturePath, bool openLater = false)
    {
        var runtime = EngineRuntime.Current;
        var audio = runtime.Audio.IsUnused && runtime.Audio.Rate == runtime.Options.SampleRate ? runtime.Audio : runtime.ReplaceAudio(runtime.Options.SampleRate);
        audio.StartDevice(lockstep, capturePath, openLater);
    }

    /// <summary>Opens the device <see cref="StartDevice"/> was asked to open later (nothing when there is none).</summary>
    public static void OpenPendingDevice() => Audio.OpenPendingDevice();

    public static void RenderLockstep(int frames) => Audio.RenderLockstep(frames);

    public static void NotifyDeviceRemoved() => Audio.NotifyDeviceRemoved();

    public static void Shutdown() => Audio.Shutdown();

    /// <summary>Renders <paramref name="frames"/> stereo frames offline on the calling thread and returns them.</summary>
    public static float[] Render(int frames)
    {
        var buffer = new float[frames * 2];
        Audio.Render(buffer, frames);
        return buffer;
    }

    public static void Render(float[] destination, int frames) => Audio.Render(destination, frames);

    public static void AddFinalMixCallback(IAudioFilter filter) => Audio.AddFinalMixCallback(filter);

    public static void RemoveFinalMixCallback(IAudioFilter filter) => Audio.RemoveFinalMixCallback(filter);

    public static void RefreshSnapshot() => Audio.RefreshSnapshot();
}
