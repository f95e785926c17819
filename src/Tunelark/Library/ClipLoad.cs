using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Storage;

namespace Tunelark.Library;

/// <summary>Decodes one audio file (a pack preview, a loop) or opens a recording to stream, on a worker; done at the start of a later frame.</summary>
public sealed class ClipLoad : AsyncLoad
{
    readonly string _path;
    readonly Func<AudioClip?> _decode;
    readonly Func<AudioDecodeException, string> _reason;
    AudioClip? _clip;
    string? _error;

    ClipLoad(string path, Func<AudioClip?> decode, Func<AudioDecodeException, string>? reason = null)
    {
        _path = path;
        _decode = decode;
        _reason = reason ?? WithoutPath;
    }

    public static ClipLoad Start(string path) => Started(new ClipLoad(path, () => AudioClipDecoder.Load(path, limits: AudioClipDecoder.RecordingLimits)));

    /// <summary>A recording to play from its file: only its header is read, so a take of any length plays in little memory.</summary>
    public static ClipLoad StartStream(string path) => Started(new ClipLoad(path, () => AudioClip.Stream(path)));

    /// <summary>Only the first seconds of an Ogg Vorbis file, to play while the whole is decoded; no clip for other files.</summary>
    public static ClipLoad StartHead(string path, float seconds) => Started(new ClipLoad(path, () => AudioClipDecoder.LoadHead(path, seconds, limits: AudioClipDecoder.RecordingLimits)));

    /// <summary>
    /// Any decode of <paramref name="path"/> of the caller's (a folder pack's loop, repeated to its length), on the
    /// caller's <paramref name="scheduler"/> when it limits how many decode at once.
    /// </summary>
    public static ClipLoad Start(string path, Func<AudioClip?> decode, Func<AudioDecodeException, string> reason, TaskScheduler? scheduler = null) =>
        Started(new ClipLoad(path, decode, reason), scheduler);

    static ClipLoad Started(ClipLoad load, TaskScheduler? scheduler = null)
    {
        load.Begin(scheduler);
        return load;
    }

    /// <summary>The decoded audio, or null on failure.</summary>
    public AudioClip? clip { get; private set; }

    /// <summary>Why it could not be decoded (without the path), or null.</summary>
    public string? error { get; private set; }

    protected override void Work()
    {
        try
        {
            _clip = _decode();
        }
        catch (AudioDecodeException e)
        {
            _error = _reason(e);
        }
    }

    // The decoder names the file first; the row already shows which one it is.
    string WithoutPath(AudioDecodeException e)
    {
        var prefix = "'" + _path + "': ";
        return e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
    }

    protected override void Fail(Exception e) => _error = e.Message;

    protected override void Publish()
    {
        clip = _clip;
        error = _error;
    }
}
