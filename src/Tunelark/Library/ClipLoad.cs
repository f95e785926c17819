using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Storage;

namespace Tunelark.Library;

/// <summary>Decodes one recording on a worker for playing; done at the start of a later frame.</summary>
public sealed class ClipLoad : AsyncLoad
{
    readonly string _path;
    AudioClip? _clip;
    string? _error;

    ClipLoad(string path) => _path = path;

    public static ClipLoad Start(string path)
    {
        var load = new ClipLoad(path);
        load.Begin();
        return load;
    }

    /// <summary>The decoded recording, or null on failure.</summary>
    public AudioClip? clip { get; private set; }

    /// <summary>Why it could not be decoded (without the path), or null.</summary>
    public string? error { get; private set; }

    protected override void Work()
    {
        try
        {
            _clip = AudioClipDecoder.Load(_path, limits: AudioClipDecoder.RecordingLimits);
        }
        catch (AudioDecodeException e)
        {
            // The decoder names the file first; the row already shows which file it is.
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
