using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Storage;

namespace Tunelark.Library;

/// <summary>Decodes one audio file (a recording, a pack preview) on a worker for playing; done at the start of a later frame.</summary>
public sealed class ClipLoad : AsyncLoad
{
    readonly string _path;
    readonly float _headSeconds;
    AudioClip? _clip;
    string? _error;

    ClipLoad(string path, float headSeconds)
    {
        _path = path;
        _headSeconds = headSeconds;
    }

    public static ClipLoad Start(string path) => Started(new ClipLoad(path, 0f));

    /// <summary>Only the first seconds of an Ogg Vorbis file, to play while the whole is decoded; no clip for other files.</summary>
    public static ClipLoad StartHead(string path, float seconds) => Started(new ClipLoad(path, seconds));

    static ClipLoad Started(ClipLoad load)
    {
        load.Begin();
        return load;
    }

    /// <summary>The decoded audio, or null on failure.</summary>
    public AudioClip? clip { get; private set; }

    /// <summary>Why it could not be decoded (without the path), or null.</summary>
    public string? error { get; private set; }

    protected override void Work()
    {
        if (_headSeconds > 0)
        {
            _clip = AudioClipDecoder.LoadHead(_path, _headSeconds, limits: AudioClipDecoder.RecordingLimits);
            return;
        }
        try
        {
            _clip = AudioClipDecoder.Load(_path, limits: AudioClipDecoder.RecordingLimits);
        }
        catch (AudioDecodeException e)
        {
            // The decoder names the file first; the row already shows which one it is.
            var prefix = "'" + _path + "': ";
            _error = e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
        }
    }

    protected override void Fail(Exception e) => _error = e.Message;

    protected override void Publish()
    {
        clip = _clip;
        error = _error;
    }
}
