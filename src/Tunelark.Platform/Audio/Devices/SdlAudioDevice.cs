using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tunelark.Platform.Audio.Graph;
using static SDL.SDL3;

namespace Tunelark.Platform.Audio.Devices;

/// <summary>
/// SDL3 output: an audio stream whose callback renders the mix (float32 stereo at the engine rate; SDL converts
/// to whatever the hardware takes). Opening tries the configured driver, then SDL's "dummy" driver. A device
/// that stops pulling (removed, or the stream failed) is reopened once from the main thread; if that fails the
/// engine moves to the null device so the clock keeps running.
/// </summary>
internal sealed unsafe class SdlAudioDevice : IAudioDevice
{
    // 10 ms at 48 kHz: small, and a whole number of milliseconds, which SDL's dummy driver needs to keep
    // real-time pace (it sleeps in whole milliseconds; 512 frames would run about 6 % fast there).
    const int RequestedFrames = 480;
    static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(2);

    readonly MixGraph _graph;
    readonly float[] _buffer = new float[MixGraph.MaxBlock * 2];
    GCHandle _self;
    SDL_AudioStream* _stream;
    long _lastPullTicks;
    IAudioDevice? _fallback;
    bool _reopened;
    volatile bool _removed;

    SdlAudioDevice(MixGraph graph)
    {
        _graph = graph;
    }

    public string Name { get; private set; } = "sdl";

    /// <summary>
    /// The open device, or null when neither the real nor the dummy driver opens (reason logged). A given
    /// <paramref name="driver"/> is the only one tried, whatever the environment's SDL_AUDIO_DRIVER says.
    /// </summary>
    public static SdlAudioDevice? TryOpen(MixGraph graph, string? driver = null)
    {
        var device = new SdlAudioDevice(graph);
        try
        {
            if (driver != null)
            {
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                SetHint(SDL_HINT_AUDIO_DRIVER, driver);
            }
            else
            {
                // An earlier open in this process may have chosen a driver (the dummy fallback, a test's).
                fixed (byte* n = SDL_HINT_AUDIO_DRIVER) SDL_ResetHint(n);
            }
            if (device.Open(allowDummy: driver == null)) return device;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Diagnostics.Debug.Log("Audio: SDL is not available (" + e.Message + ")");
        }
        device.Dispose();
        return null;
    }

    bool Open(bool allowDummy)
    {
        SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, RequestedFrames.ToString());
        if (TryOpenStream()) return true;
        var reason = SDL_GetError();
        if (!allowDummy) return false;
        Diagnostics.Debug.Log("Audio: opening the audio device failed (" + reason + "); trying the dummy driver");
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        if (TryOpenStream()) return true;
        Diagnostics.Debug.Log("Audio: the dummy driver failed too (" + SDL_GetError() + ")");
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        return false;
    }

    static void SetHint(ReadOnlySpan<byte> name, string value)
    {
        var v = System.Text.Encoding.UTF8.GetBytes(value + "\0");
        // Above the environment: a driver chosen here (a fallback, a test's) must not lose to SDL_AUDIO_DRIVER.
        fixed (byte* n = name)
        fixed (byte* p = v)
            SDL_SetHintWithPriority(n, p, SDL_HintPriority.SDL_HINT_OVERRIDE);
    }

    bool TryOpenStream()
    {
        if ((SDL_WasInit(SDL_InitFlags.SDL_INIT_AUDIO) & SDL_InitFlags.SDL_INIT_AUDIO) == 0 &&
            !SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            return false;
        if (!_self.IsAllocated) _self = GCHandle.Alloc(this);
        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = _graph.SampleRate };
        _stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, &Callback, GCHandle.ToIntPtr(_self));
        if (_stream == null) return false;
        var device = SDL_GetAudioStreamDevice(_stream);
        SDL_AudioSpec obtained;
        int frames;
        var driver = SDL_GetCurrentAudioDriver() ?? "?";
        if (SDL_GetAudioDeviceFormat(device, &obtained, &frames))
            Diagnostics.Debug.Log($"Audio: {driver} device at {obtained.freq} Hz, {obtained.channels} channels, {frames} frames per buffer " +
                      $"(latency about {1000.0 * frames / Math.Max(1, obtained.freq):0.0} ms)");
        Name = "sdl:" + driver;
        Volatile.Write(ref _lastPullTicks, Stopwatch.GetTimestamp());
        SDL_ResumeAudioStreamDevice(_stream);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Callback(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        // An exception escaping here would end the process: the graph guards its filters, this guards the rest.
        try
        {
            var self = (SdlAudioDevice)GCHandle.FromIntPtr(userdata).Target!;
            self.Pull(stream, additionalAmount);
        }
        catch
        {
        }
    }

    void Pull(SDL_AudioStream* stream, int bytes)
    {
        Volatile.Write(ref _lastPullTicks, Stopwatch.GetTimestamp());
        var frames = bytes / 8;
        while (frames > 0)
        {
            var n = Math.Min(frames, MixGraph.MaxBlock);
            _graph.Render(_buffer, n);
            fixed (float* p = _buffer)
                SDL_PutAudioStreamData(stream, (IntPtr)p, n * 8);
            frames -= n;
        }
    }

    /// <summary>The host forwards SDL_EVENT_AUDIO_DEVICE_REMOVED here (see <see cref="AudioEngine.NotifyDeviceRemoved"/>).</summary>
    public void DeviceRemoved() => _removed = true;

    public void Poll()
    {
        if (_fallback != null)
        {
            _fallback.Poll();
            return;
        }
        if (_stream == null) return;
        var idle = Stopwatch.GetElapsedTime(Volatile.Read(ref _lastPullTicks));
        if (!_removed && idle < StallLimit) return;
        _removed = false;
        Diagnostics.Debug.Log("Audio: the output device stopped (" + (idle >= StallLimit ? "no buffer requested for " + (int)idle.TotalSeconds + " s" : "removed") + ")");
        CloseStream();
        // The stream's thread is gone: whichever device comes next renders from a thread of its own.
        _graph.ReleaseAudioThread();
        if (!_reopened && TryOpenStream())
        {
            _reopened = true;
            Diagnostics.Debug.Log("Audio: output device reopened");
            return;
        }
        Diagnostics.Debug.Log("Audio: using the null device from now on");
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        Name = "null";
        _fallback = new NullAudioDevice(_graph);
    }

    void CloseStream()
    {
        if (_stream == null) return;
        SDL_DestroyAudioStream(_stream);
        _stream = null;
    }

    public void Dispose()
    {
        _fallback?.Dispose();
        _fallback = null;
        try
        {
            CloseStream();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
        }
        if (_self.IsAllocated) _self.Free();
    }

    /// <summary>Test seam: behave as if the device had vanished.</summary>
    internal void SimulateRemoval() => _removed = true;
}
