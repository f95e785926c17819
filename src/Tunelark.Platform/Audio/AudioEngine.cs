using Tunelark.Platform.Audio.Devices;
using Tunelark.Platform.Audio.Dsp;
using Tunelark.Platform.Audio.Graph;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Audio;

/// <summary>
/// The audio engine as the host and tests see it. One engine per process: started offline (tests), on a device
/// (SDL, with a null-device fallback) or in lockstep with the frame loop (--virtual-time). Main-thread API;
/// the rendering itself runs on whichever thread drives the device.
/// </summary>
public static class AudioEngine
{
    static EngineState? _state;
    static int _generation;
    static IAudioDevice? _device;

    internal sealed class EngineState
    {
        public readonly int Rate;
        public readonly CommandQueue Commands = new();
        public readonly SnapshotExchange Snapshots = new(MixGraph.MaxVoices);
        public readonly MixGraph Graph;
        public readonly AudioMixer Mixer;
        public readonly Stack<int> FreeVoices = new();
        public readonly List<AudioSource> Sources = new();
        public Snapshot Current;
        public long SnapshotFrame = -1;
        public bool OverflowWarned;

        public EngineState(int rate)
        {
            Rate = rate;
            Graph = new MixGraph(rate, Commands, Snapshots);
            Mixer = new AudioMixer(this);
            for (var i = MixGraph.MaxVoices - 1; i >= 0; i--) FreeVoices.Push(i);
            Current = Snapshots.Acquire();
        }
    }

    /// <summary>Bumped on every (re)initialisation so sources of an earlier engine re-register.</summary>
    internal static int Generation => _generation;

    internal static EngineState State
    {
        get
        {
            if (_state == null)
            {
                Create(48000);
                EnsureHook();
            }
            return _state!;
        }
    }

    /// <summary>The most frames any callback is handed at once (longer requests are rendered in pieces).</summary>
    public const int MaxBufferFrames = MixGraph.MaxBlock;

    /// <summary>Output sample rate in Hz (48000 unless the engine was started otherwise).</summary>
    public static int outputSampleRate => _state?.Rate ?? 48000;

    /// <summary>The mixer with the master group and the four effect groups.</summary>
    public static AudioMixer mixer => State.Mixer;

    /// <summary>Seconds of audio rendered (the DSP clock); during a buffer, the time of its first frame.</summary>
    public static double dspTime => _state == null ? 0 : (double)_state.Graph.Clock / _state.Rate;

    /// <summary>Frames rendered so far (the DSP sample clock).</summary>
    public static long dspSampleClock => _state?.Graph.Clock ?? 0;

    /// <summary>Name of the running device ("offline", "lockstep", "sdl:...", "null").</summary>
    public static string DeviceName => _device?.Name ?? "offline";

    /// <summary>A fresh engine that renders only when <see cref="Render(int)"/> is called, on the calling thread.</summary>
    public static void InitializeOffline(int sampleRate = 48000)
    {
        Shutdown();
        Create(sampleRate);
        EnsureHook();
    }

    /// <summary>
    /// Starts output: in lockstep (the host calls <see cref="RenderLockstep"/> each frame) or on the SDL device,
    /// falling back to SDL's dummy driver and then to a paced null device. With a capture path, the final mix is
    /// also written to a 16-bit stereo WAV, finalised by <see cref="Shutdown"/>.
    /// </summary>
    public static void StartDevice(bool lockstep, string? capturePath)
    {
        Shutdown();
        Create(48000);
        EnsureHook();
        if (capturePath != null)
        {
            var capture = WavCaptureWriter.TryOpen(capturePath, _state!.Rate);
            if (capture != null) AddFinalMixCallback(capture);
            _capture = capture;
            // In place before the device's first buffer, so the file holds everything the device is given.
            _state!.Commands.Commit();
        }
        _device = lockstep ? new LockstepDevice(_state!.Graph) : DeviceFactory.Open(_state!.Graph);
    }

    static WavCaptureWriter? _capture;

    /// <summary>Renders one frame's samples in lockstep mode (no-op otherwise).</summary>
    public static void RenderLockstep(int frames)
    {
        if (_device is not LockstepDevice l) return;
        _state!.Commands.Commit();
        l.Render(frames);
    }

    /// <summary>The host calls this on SDL_EVENT_AUDIO_DEVICE_REMOVED; the device recovers on the next frame.</summary>
    public static void NotifyDeviceRemoved() => (_device as SdlAudioDevice)?.DeviceRemoved();

    /// <summary>Stops the device, finalises a capture file and forgets the engine.</summary>
    public static void Shutdown()
    {
        _device?.Dispose();
        _device = null;
        if (_capture != null)
        {
            _capture.Close();
            _capture = null;
        }
        if (_state != null)
        {
            Engine.RemoveHook(FramePhase.BeginFrame, BeginFrame);
            Engine.RemoveHook(FramePhase.EndOfFrame, EndOfFrame);
            _state = null;
        }
    }

    /// <summary>Renders <paramref name="frames"/> stereo frames offline on the calling thread and returns them.</summary>
    public static float[] Render(int frames)
    {
        var buffer = new float[frames * 2];
        Render(buffer, frames);
        return buffer;
    }

    /// <summary>Renders into a caller's buffer (interleaved stereo); allocation-free.</summary>
    public static void Render(float[] destination, int frames)
    {
        // Two threads rendering one graph would corrupt it: offline rendering is for engines without a device.
        if (_device != null) throw new InvalidOperationException("Render is for the offline engine; a device (" + _device.Name + ") is running");
        var s = State;
        s.Commands.FlushOverflow();
        s.Commands.Commit();
        s.Graph.Render(destination.AsSpan(0, frames * 2), frames);
    }

    /// <summary>Runs <paramref name="filter"/> on every final-mix buffer after master (the output recorder).</summary>
    public static void AddFinalMixCallback(IAudioFilter filter) =>
        Send(new AudioCommand { Kind = CommandKind.AddFinalMix, Ref = filter });

    public static void RemoveFinalMixCallback(IAudioFilter filter) =>
        Send(new AudioCommand { Kind = CommandKind.RemoveFinalMix, Ref = filter });

    /// <summary>Takes the newest snapshot now (the frame hook does this at frame start).</summary>
    public static void RefreshSnapshot()
    {
        var s = State;
        s.Current = s.Snapshots.Acquire();
        s.SnapshotFrame = Time.frameCount;
    }

    internal static void Send(in AudioCommand command)
    {
        var s = State;
        s.Commands.Enqueue(command);
        if (s.Commands.OverflowCount > 0 && !s.OverflowWarned)
        {
            s.OverflowWarned = true;
            Diagnostics.Debug.Log("Audio: command queue full (nothing is rendering); commands wait on the main thread");
        }
    }

    /// <summary>Sends a command the audio thread takes at its next buffer, ahead of the frame's hand-over.</summary>
    internal static void SendNow(in AudioCommand command) => State.Commands.EnqueueImmediate(command);

    /// <summary>The snapshot for this frame; taken at the frame's start, or at the first read of a frame.</summary>
    internal static Snapshot CurrentSnapshot
    {
        get
        {
            var s = State;
            if (s.SnapshotFrame != Time.frameCount)
            {
                // The frame hook did not run this frame (a test reset clears hooks): put it back.
                if (Time.frameCount > 0) EnsureHook();
                RefreshSnapshot();
            }
            return s.Current;
        }
    }

    internal static int AcquireVoice()
    {
        var s = State;
        if (s.FreeVoices.Count == 0)
        {
            Diagnostics.Debug.LogError("Audio: more than " + MixGraph.MaxVoices + " audio sources; this one stays silent");
            return -1;
        }
        return s.FreeVoices.Pop();
    }

    internal static void ReleaseVoice(int voice, int generation)
    {
        if (generation != _generation || _state == null || voice < 0) return;
        Send(new AudioCommand { Kind = CommandKind.ReleaseVoice, Voice = voice });
        _state.FreeVoices.Push(voice);
    }

    static void Create(int rate)
    {
        _state = new EngineState(rate);
        _generation++;
    }

    static void EnsureHook()
    {
        if (_state == null) return;
        Engine.RemoveHook(FramePhase.BeginFrame, BeginFrame);
        Engine.AddHook(FramePhase.BeginFrame, BeginFrame);
        Engine.RemoveHook(FramePhase.EndOfFrame, EndOfFrame);
        Engine.AddHook(FramePhase.EndOfFrame, EndOfFrame);
    }

    static void BeginFrame()
    {
        var s = _state;
        if (s == null) return;
        s.Commands.FlushOverflow();
        // Whatever was sent between frames (start-up, a test's direct calls) goes out before this frame's changes.
        s.Commands.Commit();
        RefreshSnapshot();
        var fault = s.Graph.FilterFault;
        if (fault != null)
        {
            s.Graph.FilterFault = null;
            Diagnostics.Debug.LogError("Audio: a filter failed on the audio thread and was removed: " + fault);
        }
        _device?.Poll();
        for (var i = 0; i < s.Sources.Count; i++) s.Sources[i].RefreshFiltersIfChanged();
    }

    /// <summary>The frame's changes reach the audio thread together, after every update and destruction.</summary>
    static void EndOfFrame()
    {
        var s = _state;
        if (s == null) return;
        s.Commands.FlushOverflow();
        s.Commands.Commit();
    }

    internal static float ParameterRest(MixerParameter p) => MixerParameters.RestValues[(int)p];
}
