namespace Tunelark.Platform.Audio.Writing;

/// <summary>
/// A ring of bytes allocated once, with one writer (the audio thread) and one reader (a <see cref="RecordingWriter"/>'s
/// thread). Neither side ever waits: a write that does not fit is refused whole.
/// </summary>
public sealed class SampleRing
{
    readonly byte[] _buffer;
    long _written;
    long _read;

    public SampleRing(int capacity) => _buffer = new byte[capacity];

    public int Capacity => _buffer.Length;

    /// <summary>Bytes waiting to be read.</summary>
    public long Available => Volatile.Read(ref _written) - Volatile.Read(ref _read);

    /// <summary>Empties the ring; only while neither side runs.</summary>
    public void Clear()
    {
        Volatile.Write(ref _written, 0);
        Volatile.Write(ref _read, 0);
    }

    /// <summary>Writer side: copies the block in, or refuses it when there is no room for all of it.</summary>
    public bool TryWrite(ReadOnlySpan<byte> block)
    {
        var w = _written;
        if (block.Length > _buffer.Length - (w - Volatile.Read(ref _read))) return false;
        var at = (int)(w % _buffer.Length);
        var first = Math.Min(block.Length, _buffer.Length - at);
        block[..first].CopyTo(_buffer.AsSpan(at));
        block[first..].CopyTo(_buffer);
        Volatile.Write(ref _written, w + block.Length);
        return true;
    }

    /// <summary>Reader side: the longest run of waiting bytes that does not wrap (empty when none wait).</summary>
    public ReadOnlySpan<byte> Peek()
    {
        var r = _read;
        var available = Volatile.Read(ref _written) - r;
        if (available <= 0) return ReadOnlySpan<byte>.Empty;
        var at = (int)(r % _buffer.Length);
        return _buffer.AsSpan(at, (int)Math.Min(available, _buffer.Length - at));
    }

    /// <summary>Reader side: frees bytes that were read.</summary>
    public void Advance(int count) => Volatile.Write(ref _read, _read + count);
}
