using Tunelark.Platform.Audio.Devices;
using Tunelark.Platform.Audio.Graph;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Audio;

/// <summary>
/// One runtime's audio engine: the mix graph and the hand-over to it (commands in, snapshots out), the mixer,
/// the voices of the sources, and whatever pulls the mix: nothing (offline: a test calls <see cref="Render"/>),
/// a device (SDL, with a null-device fallback), or the host in lockstep with its frames (--virtual-time).
/// Thread contract: every member is for the main thread; the graph renders on the device's thread.
/// </summary>
public sealed class AudioRuntime
{
    readonly EngineRuntime _runtime;
    readonly Action _beginFrame;
    readonly Action _endOfFrame;
    internal readonly CommandQueue Commands = new();
    internal readonly SnapshotExchange Snapshots = new(MixGraph.MaxVoices);
    internal readonly MixGraph Graph;
    internal readonly Stack<int> FreeVoices = new();
    internal readonly List<AudioSource> Sources = new();
    internal readonly PositionBook Positions;
    Snapshot _current;
    long _snapshotFrame = -1;
    bool _overflowWarned;
    IAudioDevice? _device;
    WavCaptureWriter? _capture;
    bool _shutDown;

    internal AudioRuntime(EngineRuntime runtime, int sampleRate, MixerDefinition mixer)
    {
        mixer.Validate();
        _runtime = runtime;
        Rate = sampleRate;
        Graph = new MixGraph(sampleRate, Commands, Snapshots, mixer, runtime.Options.OutputLimiter);
        Mixer = new AudioMixer(this, mixer);
        Positions = new PositionBook(runtime.Clock);
        for (var i = MixGraph.MaxVoices - 1; i >= 0; i--) FreeVoices.Push(i);
        _current = Snapshots.Acquire();
        _beginFrame = BeginFrame;
        _endOfFrame = EndOfFrame;
        runtime.Hooks.Add(FramePhase.BeginFrame, _beginFrame);
        runtime.Hooks.Add(FramePhase.EndOfFrame, _endOfFrame);
    }

    /// <summary>Output sample rate in Hz.</summary>
    public int Rate { get; }

    /// <summary>The mixer with the groups the app defined.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>Seconds of audio rendered (the DSP clock); during a buffer, the time of its first frame.</summary>
    public double DspTime => (double)Graph.Clock / Rate;

    /// <summary>Frames rendered so far (the DSP sample clock).</summary>
    public long DspSampleClock => Graph.Clock;

    /// <summary>Name of the running device ("offline", "lockstep", "sdl:...", "null").</summary>
    public string DeviceName => _device?.Name ?? "offline";

    internal bool IsShutDown => _shutDown;

    float _outputLevel = 1f;

    /// <summary>
    /// The app's output level, 0 to 1: a gain after the final-mix callbacks and before the device, so recordings
    /// keep the full mix. A change is ramped over 10 ms.
    /// </summary>
    public float OutputLevel
    {
        get => _outputLevel;
        set
        {
            if (float.IsNaN(value)) return;
            value = Math.Clamp(value, 0f, 1f);
            if (value == _outputLevel) return;
            _outputLevel = value;
            Send(new AudioCommand { Kind = CommandKind.SetOutputGain, Value = value });
        }
    }

    /// <summary>
    /// Starts output: in lockstep (the host calls <see cref="RenderLockstep"/> each frame) or on the SDL device,
    /// falling back to SDL's dummy driver and then to a paced null device. With a capture path, what the device is
    /// given (after the output level) is also written to a 16-bit stereo WAV, finalised by <see cref="Shutdown"/>.
    /// </summary>
    internal void StartDevice(bool lockstep, string? capturePath, bool openLater = false)
    {
        if (capturePath != null)
        {
            _capture = WavCaptureWriter.TryOpen(capturePath, Rate);
            // After the output level: the file holds what the device plays.
            if (_capture != null) Send(new AudioCommand { Kind = CommandKind.SetOutputTap, Ref = _capture });
            // In place before the device's first buffer, so the file holds everything the device is given.
            Commands.Commit();
        }
        if (lockstep) _device = new LockstepDevice(Graph);
        else if (openLater) _openPending = true;
        else _device = DeviceFactory.Open(Graph, _runtime.Options.AudioDriver);
    }

    bool _openPending;

    /// <summary>Opens the device that <see cref="StartDevice"/> left to open later; until then nothing pulls the mix.</summary>
    internal void OpenPendingDevice()
    {
        if (!_openPending || _shutDown) return;
        _openPending = false;
        _device = DeviceFactory.Open(Graph, _runtime.Options.AudioDriver);
    }

    /// <summary>True while nothing has used this engine: no device, no source, not a frame rendered.</summary>
    internal bool IsUnused => _device == null && !_openPending && !_shutDown && Sources.Count == 0 && Graph.Clock == 0;

    /// <summary>Renders one frame's samples in lockstep mode (no-op otherwise).</summary>
    public void RenderLockstep(int frames)
    {
        if (_device is not LockstepDevice l) return;
        Commands.Commit();
        _capture?.WaitForRoom(frames);
        l.Render(frames);
    }

    /// <summary>The host calls this on SDL_EVENT_AUDIO_DEVICE_REMOVED; the device recovers on the next frame.</summary>
    public void NotifyDeviceRemoved() => (_device as SdlAudioDevice)?.DeviceRemoved();

    /// <summary>Stops the device, finalises a capture file and unhooks from the frame loop.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        _device?.Dispose();
        _device = null;
        _capture?.Close();
        _capture = null;
        _runtime.Hooks.Remove(FramePhase.BeginFrame, _beginFrame);
        _runtime.Hooks.Remove(FramePhase.EndOfFrame, _endOfFrame);
    }

    /// <summary>Renders into a caller's buffer (interleaved stereo) on the calling thread; allocation-free.</summary>
    public void Render(float[] destination, int frames)
    {
        // Two threads rendering one graph would corrupt it: offline rendering is for engines without a device.
        if (_device != null) throw new InvalidOperationException("Render is for the offline engine; a device (" + _device.Name + ") is running");
        if (_openPending) throw new InvalidOperationException("Render is for the offline engine; a device is about to open");
        Commands.FlushOverflow();
        Commands.Commit();
        Graph.Render(destination.AsSpan(0, frames * 2), frames);
    }

    /// <summary>Runs <paramref name="filter"/> on every final-mix buffer after master (the output recorder).</summary>
    public void AddFinalMixCallback(IAudioFilter filter) => Send(new AudioCommand { Kind = CommandKind.AddFinalMix, Ref = filter });

    public void RemoveFinalMixCallback(IAudioFilter filter) => Send(new AudioCommand { Kind = CommandKind.RemoveFinalMix, Ref = filter });

    /// <summary>Takes the newest snapshot now (the frame hook does this at frame start).</summary>
    public void RefreshSnapshot()
    {
        _current = Snapshots.Acquire();
        _snapshotFrame = _runtime.Clock.frameCount;
    }

    internal void Send(in AudioCommand command)
    {
        ThreadCheck.Main(_runtime);
        Commands.Enqueue(command);
        if (Commands.OverflowCount > 0 && !_overflowWarned)
        {
            _overflowWarned = true;
            Diagnostics.Debug.Log("Audio: command queue full (nothing is rendering); commands wait on the main thread");
        }
    }

    /// <summary>Sends a command the audio thread takes at its next buffer, ahead of the frame's hand-over.</summary>
    internal void SendNow(in AudioCommand command)
    {
        ThreadCheck.Main(_runtime);
        Commands.EnqueueImmediate(command);
    }

    /// <summary>The snapshot for this frame; taken at the frame's start, or at the first read of a frame.</summary>
    internal Snapshot CurrentSnapshot
    {
        get
        {
            if (_snapshotFrame != _runtime.Clock.frameCount) RefreshSnapshot();
            return _current;
        }
    }

    internal int AcquireVoice()
    {
        if (FreeVoices.Count == 0)
        {
            Diagnostics.Debug.LogError("Audio: more than " + MixGraph.MaxVoices + " audio sources; this one stays silent");
            return -1;
        }
        return FreeVoices.Pop();
    }

    internal void ReleaseVoice(int voice)
    {
        if (_shutDown || voice < 0) return;
        Send(new AudioCommand { Kind = CommandKind.ReleaseVoice, Voice = voice });
        FreeVoices.Push(voice);
    }

    void BeginFrame()
    {
        Commands.FlushOverflow();
        // Whatever was sent between frames (start-up, a test's direct calls) goes out before this frame's changes.
        Commands.Commit();
        RefreshSnapshot();
        CheckRenderThread();
        var fault = Graph.FilterFault;
        if (fault != null)
        {
            Graph.FilterFault = null;
            Diagnostics.Debug.LogError("Audio: a filter failed on the audio thread and was removed: " + fault);
            StopAtWrongThread(fault);
        }
        _device?.Poll();
        for (var i = 0; i < Sources.Count; i++) Sources[i].RefreshFiltersIfChanged();
    }

    // A thread check that tripped on the audio thread stops debug builds as one on the main thread does.
    [System.Diagnostics.Conditional("DEBUG")]
    static void StopAtWrongThread(Exception fault)
    {
        if (fault is WrongThreadException) throw new WrongThreadException(fault.Message);
    }

    [System.Diagnostics.Conditional("DEBUG")]
    void CheckRenderThread()
    {
        var fault = Graph.ThreadFault;
        if (fault == null) return;
        Graph.ThreadFault = null;
        throw new WrongThreadException(fault);
    }

    /// <summary>The frame's changes reach the audio thread together, after every update and destruction.</summary>
    void EndOfFrame()
    {
        Commands.FlushOverflow();
        Commands.Commit();
    }
}
