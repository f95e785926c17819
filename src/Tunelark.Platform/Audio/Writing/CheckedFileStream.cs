namespace Tunelark.Platform.Audio.Writing;

/// <summary>
/// A file stream for files the mix is written into: every call that reaches the disk checks first (debug builds)
/// that it is not made while rendering the mix, so a disk call on the audio thread stops the run.
/// </summary>
public sealed class CheckedFileStream : Stream
{
    readonly FileStream _file;

    /// <summary>Creates (or empties) the file, unbuffered: the writer thread writes large blocks.</summary>
    public CheckedFileStream(string path) => _file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);

    public override bool CanRead => _file.CanRead;

    public override bool CanSeek => _file.CanSeek;

    public override bool CanWrite => _file.CanWrite;

    public override long Length
    {
        get
        {
            Check();
            return _file.Length;
        }
    }

    public override long Position
    {
        get => _file.Position;
        set
        {
            Check();
            _file.Position = value;
        }
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        Check();
        _file.Write(buffer, offset, count);
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        Check();
        _file.Write(buffer);
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        Check();
        return _file.Read(buffer, offset, count);
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Check();
        return _file.Seek(offset, origin);
    }

    public override void SetLength(long value)
    {
        Check();
        _file.SetLength(value);
    }

    public override void Flush()
    {
        Check();
        _file.Flush();
    }

    /// <summary>Flushes through to the disk (the header's sizes are kept up to date this way).</summary>
    public void FlushToDisk()
    {
        Check();
        _file.Flush(flushToDisk: true);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Check();
            _file.Dispose();
        }
        base.Dispose(disposing);
    }

    static void Check() => ThreadCheck.NotRendering("A disk call");
}
