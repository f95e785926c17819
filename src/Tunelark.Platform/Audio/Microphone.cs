using SDL;
using static SDL.SDL3;

namespace Tunelark.Platform.Audio;

/// <summary>
/// Microphone capture through SDL's default recording device, as mono float at the requested rate.
/// <see cref="Start"/> returns false with <see cref="LastError"/> set and a log line when there is no microphone;
/// <see cref="End"/> returns what was recorded as a clip. A worker thread drains the device, so frames keep
/// arriving while the main thread is busy.
/// </summary>
public static unsafe class Microphone
{
    /// <summary>The text shown when no recording device can be opened.</summary>
    public const string NoMicrophone = "No microphone available";

    static readonly object Gate = new();
    static Thread? _thread;
    static volatile bool _stop;
    static float[] _buffer = Array.Empty<float>();
    static int _position;
    static int _rate;
    static bool _loop;
    static bool _wrapped;

    /// <summary>Test seam: opens a recording source; null means "no microphone".</summary>
    internal static Func<int, IRecordingSource?>? OpenSource;

    internal interface IRecordingSource : IDisposable
    {
        /// <summary>Copies up to <paramref name="destination"/>.Length samples that have arrived; returns the count.</summary>
        int Read(Span<float> destination);
    }

    public static string? LastError { get; private set; }

    /// <summary>Names of the recording devices (empty when there are none or audio is unavailable).</summary>
    public static string[] devices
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

    public static bool IsRecording(string? deviceName = null)
    {
        lock (Gate) return _thread != null;
    }

    /// <summary>Frames recorded so far (the write position in a looping recording).</summary>
    public static int GetPosition(string? deviceName = null)
    {
        lock (Gate) return _position;
    }

    /// <summary>Starts recording up to <paramref name="lengthSec"/> seconds (ring-wise when <paramref name="loop"/>).</summary>
    public static bool Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        End(deviceName);
        if (lengthSec < 1 || frequency < 1000) throw new ArgumentOutOfRangeException(nameof(lengthSec));
        var source = (OpenSource ?? OpenSdl)(frequency);
        if (source == null)
        {
            Diagnostics.Debug.LogError(NoMicrophone + (LastError != null && LastError != NoMicrophone ? " (" + LastError + ")" : ""));
            LastError = NoMicrophone;
            return false;
        }
        LastError = null;
        lock (Gate)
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
    /// otherwise the reason, starting with <see cref="NoMicrophone"/>. Lets a screen say so before anyone presses record.
    /// </summary>
    public static string? Probe(int frequency)
    {
        if (IsRecording()) return null;
        LastError = null;
        var source = (OpenSource ?? OpenSdl)(frequency);
        if (source != null)
        {
            source.Dispose();
            return null;
        }
        var why = LastError;
        LastError = NoMicrophone;
        return why == null || why == NoMicrophone ? NoMicrophone : NoMicrophone + " (" + why + ")";
    }

    /// <summary>Stops recording; the recorded audio as a clip, or null when nothing was recording.</summary>
    public static AudioClip? End(string? deviceName = null)
    {
        Thread? t;
        lock (Gate)
        {
            t = _thread;
            if (t == null) return null;
            _stop = true;
        }
        t.Join(2000);
        lock (Gate)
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

    static void Pump(IRecordingSource source)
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

    static void Append(ReadOnlySpan<float> samples)
    {
        lock (Gate)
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

    static IRecordingSource? OpenSdl(int frequency)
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
            var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = frequency };
            var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &spec, null, IntPtr.Zero);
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
