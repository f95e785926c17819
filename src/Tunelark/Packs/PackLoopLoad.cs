using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Storage;

namespace Tunelark.Packs;

/// <summary>Decodes one loop of a folder pack on a worker and repeats it to the pack's length.</summary>
public sealed class PackLoopLoad : AsyncLoad
{
    readonly FolderPack _pack;
    readonly PackLoop _loop;
    AudioClip? _clip;
    string? _error;

    PackLoopLoad(FolderPack pack, PackLoop loop)
    {
        _pack = pack;
        _loop = loop;
    }

    public static PackLoopLoad Start(FolderPack pack, PackLoop loop)
    {
        var load = new PackLoopLoad(pack, loop);
        load.Begin();
        return load;
    }

    public string File => _loop.File;

    /// <summary>The loop at the pack's length, or null on failure.</summary>
    public AudioClip? asset { get; private set; }

    /// <summary>Why the loop cannot be played, or null.</summary>
    public string? error { get; private set; }

    protected override void Work()
    {
        try
        {
            _clip = FolderPackReader.LoadLoop(_pack, _loop);
        }
        catch (AudioDecodeException e)
        {
            _error = PackAudio.Reason(e, _loop.File);
        }
    }

    protected override void Fail(Exception e) => _error = e.Message;

    protected override void Publish()
    {
        asset = _clip;
        error = _error;
    }
}
