using SDL;
using static SDL.SDL3;

namespace Tunelark.Platform.Audio;

/// <summary>
/// Microphone capture through SDL's default recording device, as mono float at the requested rate.
/// <see cref="Start"/> returns false with <see cref="LastError"/> set and a log line when there is no microphone;
/// <see cref="End"/> returns what was recorded as a clip. A worker thread drains the device, so frames keep
/// arriving while the main thread is busy. One per runtime, used through <see cref="Microphone"/>.
/// </summary>
public sealed unsafe class MicrophoneInput : IMicrophone
{
    readonly object _gate = new();
    readonly RuntimeOptions _options;
    Thread? _thread;
    volatile bool _stop;
    float[] _buffer = Array.Empty<float>();
    int _position;
    int _rate;
    bool _loop;
    bool _wrapped;

    /// <param name="options">Its <see cref="RuntimeOptions.MicrophoneSource"/>, read at each start, stands in for SDL's device.</param>
    public MicrophoneInput(RuntimeOptions options) => _options = options;

    public string? LastError { get; private set; }

    /// <summary>Names of the recording devices (empty when there are none or audio is unavailable).</summary>
    public string[] devices
    {
        get
        {
            try
            {
                if (!EnsureAudio()) return Array.Empty<string>();
                int count;
                var ids = SDL_GetAudioRecordingDevices(&count);
                if (ids == null) return Array.Empty<string>();
                var names = new string[count];
                for (var i = 0; i < count; i++) names[i] = SDL_GetAudioDeviceName(ids[i]) ?? "microphone " + i;
                SDL_free(ids);
                return names;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
            {
                return Array.Empty<string>();
            }
        }
    }

    public bool IsRecording(string? deviceName = null)
    {
        lock (_gate) return _thread != null;
    }

    /// <summary>Frames recorded so far (the write position in a looping recording).</summary>
    public int GetPosition(string? deviceName = null)
    {
        lock (_gate) return _position;
    }

    /// <summary>Starts recording up to <paramref name="lengthSec"/> seconds (ring-wise when <paramref name="loop"/>).</summary>
    public bool Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        End(deviceName);
        if (lengthSec < 1 || frequency < 1000) throw new ArgumentOutOfRangeException(nameof(lengthSec));
        var source = (_options.MicrophoneSource ?? OpenSdl)(frequency);
        if (source == null)
        {
            Diagnostics.Debug.LogError(Microphone.NoMicrophone + (LastError != null && LastError != Microphone.NoMicrophone ? " (" + LastError + ")" : ""));
            LastError = Microphone.NoMicrophone;
            return false;
        }
        LastError = null;
        lock (_gate)
        {
            _buffer = new float[lengthSec * frequency];
            _position = 0;
            _rate = frequency;
            _loop = loop;
            _wrapped = false;
            _stop = false;
            _thread = new Thread(() => Pump(source)) { IsBackground = true, Name = "Tunelark microphone" };
            _thread.Start();
        }
        return true;
    }

    /// <summary>
    /// Null when a recording device can be opened at <paramref name="frequency"/> (it is closed again at once);
    /// otherwise the reason, starting with <see cref="Microphone.NoMicrophone"/>. Lets a screen say so before anyone
    /// presses record.
    /// </summary>
    public string? Probe(int frequency)
    {
        if (IsRecording()) return null;
        LastError = null;
        var source = (_options.MicrophoneSource ?? OpenSdl)(frequency);
        if (source != null)
        {
            source.Dispose();
            return null;
        }
        var why = LastError;
        LastError = Microphone.NoMicrophone;
        return why == null || why == Microphone.NoMicrophone ? Microphone.NoMicrophone : Microphone.NoMicrophone + " (" + why + ")";
    }

    /// <summary>Stops recording; the recorded audio as a clip, or null when nothing was recording.</summary>
    public AudioClip? End(string? deviceName = null)
    {
        Thread? t;
        lock (_gate)
        {
            t = _thread;
            if (t == null) return null;
            _stop = true;
        }
        t.Join(2000);
        lock (_gate)
        {
            _thread = null;
            float[] data;
            if (_wrapped)
            {
                data = new float[_buffer.Length];
                var tail = _buffer.Length - _position;
                Array.Copy(_buffer, _position, data, 0, tail);
                Array.Copy(_buffer, 0, data, tail, _position);
            }
            else data = _buffer[.._position];
            return new AudioClip("Microphone", data, 1, _rate);
        }
    }

    void Pump(IRecordingSource source)
    {
        var chunk = new float[2048];
        try
        {
            while (!_stop)
            {
                var n = source.Read(chunk);
                if (n > 0) Append(chunk.AsSpan(0, n));
                else Thread.Sleep(5);
            }
        }
        finally
        {
            source.Dispose();
        }
    }

    void Append(ReadOnlySpan<float> samples)
    {
        lock (_gate)
        {
            foreach (var s in samples)
            {
                if (_position >= _buffer.Length)
                {
                    if (!_loop)
                    {
                        _stop = true;
                        return;
                    }
                    _position = 0;
                    _wrapped = true;
                }
                _buffer[_position++] = s;
            }
        }
    }

    static bool EnsureAudio() =>
        (SDL_WasInit(SDL_InitFlags.SDL_INIT_AUDIO) & SDL_InitFlags.SDL_INIT_AUDIO) != 0 || SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);

    IRecordingSource? OpenSdl(int frequency)
    {
        try
        {
            if (!EnsureAudio())
            {
                LastError = SDL_GetError();
                return null;
            }
            var driver = SDL_GetCurrentAudioDriver();
            if (driver is "dummy" or "disk" && Environment.GetEnvironmentVariable("SDL_AUDIO_DISK_INPUT_FILE") == null)
            {
                // These drivers "record" silence; that is no microphone, not a quiet one.
                LastError = "no recording device (audio driver " + driver + ")";
                return null;
            }
            var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = frequency };
            var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &format, null, IntPtr.Zero);
            if (stream == null)
            {
                LastError = SDL_GetError();
                return null;
            }
            SDL_ResumeAudioStreamDevice(stream);
            return new SdlSource(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            LastError = e.Message;
            return null;
        }
    }

    sealed class SdlSource : IRecordingSource
    {
        SDL_AudioStream* _s;

        public SdlSource(SDL_AudioStream* s) => _s = s;

        public int Read(Span<float> destination)
        {
            fixed (float* p = destination)
            {
                var bytes = SDL_GetAudioStreamData(_s, (IntPtr)p, destination.Length * 4);
                return bytes <= 0 ? 0 : bytes / 4;
            }
        }

        public void Dispose()
        {
            if (_s == null) return;
            SDL_DestroyAudioStream(_s);
            _s = null;
        }
    }
}

/// <summary>A source of recorded mono samples (SDL's recording device, or a test's feed).</summary>
public interface IRecordingSource : IDisposable
{
    /// <summary>Copies up to <paramref name="destination"/>.Length samples that have arrived; returns the count.</summary>
    int Read(Span<float> destination);
}

/// <summary>The current runtime's microphone (see <see cref="MicrophoneInput"/>).</summary>
public static class Microphone
{
    /// <summary>The text shown when no recording device can be opened.</summary>
    public const string NoMicrophone = "No microphone available";

    static MicrophoneInput Input => EngineRuntime.Current.Microphone;

    /// <summary>The current runtime's microphone, for a component that takes its microphone as an option.</summary>
    public static IMicrophone Current => Input;

    public static string? Probe(int frequency) => Input.Probe(frequency);

    public static string? LastError => Input.LastError;

    public static string[] devices => Input.devices;

    public static bool IsRecording(string? deviceName = null) => Input.IsRecording(deviceName);

    public static int GetPosition(string? deviceName = null) => Input.GetPosition(deviceName);

    public static bool Start(string? deviceName, bool loop, int lengthSec, int frequency) => Input.Start(deviceName, loop, lengthSec, frequency);

    public static AudioClip? End(string? deviceName = null) => Input.End(deviceName);
}
