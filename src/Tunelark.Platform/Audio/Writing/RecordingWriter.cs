using System.Buffers.Binary;
using System.Diagnostics;

namespace Tunelark.Platform.Audio.Writing;

/// <summary>
/// The thread that does the disk writes of a 16-bit stereo WAV recorded from the mix (a take, a capture). It drains
/// the ring that the audio thread fills and, every <c>sizesInterval</c>, rewrites the two sizes of the header and
/// flushes the file to the disk: a file cut off by a kill or a power cut is playable and lacks that much at most.
/// A failed write ends the thread and is reported through <see cref="Error"/>; nothing is thrown.
/// </summary>
public sealed class RecordingWriter
{
    const int WakeMilliseconds = 20;
    const int HeaderSize = 44;

    readonly Stream _file;
    readonly SampleRing _ring;
    readonly TimeSpan _sizesInterval;
    readonly Thread _thread;
    readonly AutoResetEvent _wake = new(false);
    volatile bool _finish;
    volatile string? _error;
    long _dataBytes;

    /// <param name="file">The file, its header already written, positioned after it.</param>
    /// <param name="name">The thread's name.</param>
    public RecordingWriter(Stream file, SampleRing ring, TimeSpan sizesInterval, string name = "Recording writer")
    {
        _file = file;
        _ring = ring;
        _sizesInterval = sizesInterval;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    /// <summary>Why writing failed, or null while it works.</summary>
    public string? Error => _error;

    /// <summary>False once the thread has ended (after <see cref="Finish"/>, or a failed write).</summary>
    public bool IsWriting => _thread.IsAlive;

    public void Start() => _thread.Start();

    /// <summary>Drains the ring now rather than at the next wake-up. Any thread but the audio thread.</summary>
    public void Wake() => _wake.Set();

    /// <summary>Main thread, once the audio thread writes no more: writes what is left and waits for the thread to end.</summary>
    public void Finish()
    {
        _finish = true;
        _wake.Set();
        _thread.Join();
        _wake.Dispose();
    }

    void Run()
    {
        var sinceSizes = Stopwatch.StartNew();
        while (true)
        {
            // Read the flag before draining: everything written before it was raised is in the ring by then.
            var last = _finish;
            if (!Drain() || last) return;
            if (sinceSizes.Elapsed >= _sizesInterval)
            {
                if (!WriteSizes()) return;
                sinceSizes.Restart();
            }
            _wake.WaitOne(WakeMilliseconds);
        }
    }

    bool Drain()
    {
        try
        {
            while (true)
            {
                var waiting = _ring.Peek();
                if (waiting.IsEmpty) return true;
                _file.Write(waiting);
                _dataBytes += waiting.Length;
                _ring.Advance(waiting.Length);
            }
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException or UnauthorizedAccessException)
        {
            _error = e.Message;
            return false;
        }
    }

    bool WriteSizes()
    {
        try
        {
            Span<byte> size = stackalloc byte[4];
            var end = _file.Position;
            _file.Position = 4;
            BinaryPrimitives.WriteUInt32LittleEndian(size, unchecked((uint)(_dataBytes + HeaderSize - 8)));
            _file.Write(size);
            _file.Position = 40;
            BinaryPrimitives.WriteUInt32LittleEndian(size, unchecked((uint)_dataBytes));
            _file.Write(size);
            _file.Position = end;
            if (_file is FileStream disk) disk.Flush(flushToDisk: true);
            else if (_file is CheckedFileStream checkedDisk) checkedDisk.FlushToDisk();
            else _file.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException or UnauthorizedAccessException)
        {
            _error = e.Message;
            return false;
        }
    }
}
