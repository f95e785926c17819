using System.Buffers.Binary;
using System.Runtime.Intrinsics;
using Tunelark.Platform.Audio.Graph;
using Tunelark.Platform.Audio.Writing;

namespace Tunelark.Platform.Audio.Devices;

/// <summary>
/// --capture-audio: writes every buffer the device is given to a 16-bit stereo WAV. The audio thread converts the
/// buffer and copies it into a ring allocated once, and never waits; a writer thread drains the ring to the disk and
/// keeps the header's sizes up to date about once a second, so a capture cut off by a kill still plays. A lockstep
/// host makes room before each render instead (<see cref="WaitForRoom"/>), so a capture under virtual time is whole
/// however slow the disk. A disk too slow for the ring ends the capture there; the header is finalised on close.
/// </summary>
internal sealed class WavCaptureWriter : IAudioFilter
{
    const int RingSeconds = 4;
    readonly byte[] _block = new byte[MixGraph.MaxBlock * 2 * 2];
    readonly int _rate;
    readonly CheckedFileStream _file;
    readonly SampleRing _ring;
    readonly RecordingWriter _writer;
    volatile bool _overflowed;
    long _framesTaken;
    bool _closed;

    WavCaptureWriter(CheckedFileStream file, int rate)
    {
        _file = file;
        _rate = rate;
        _ring = new SampleRing(Math.Max(_block.Length, RingSeconds * rate * 4));
        _writer = new RecordingWriter(file, _ring, TimeSpan.FromSeconds(1), "Capture writer");
        _writer.Start();
    }

    public static WavCaptureWriter? TryOpen(string path, int rate)
    {
        CheckedFileStream? file = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new CheckedFileStream(path);
            file.Write(WavHeader.Build(rate, 0));
            Diagnostics.Debug.Log("Audio: capturing the output to " + path);
            return new WavCaptureWriter(file, rate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            file?.Dispose();
            Diagnostics.Debug.LogError("Audio: cannot write the capture file '" + path + "': " + e.Message);
            return null;
        }
    }

    /// <summary>Audio thread: converts the buffer and copies it into the ring; never waits, never touches the disk.</summary>
    public void OnAudioFilterRead(float[] data, int offset, int count, int channels)
    {
        if (_overflowed) return;
        count = Math.Min(count, _block.Length / 2);
        WavHeader.ConvertTo16(data.AsSpan(offset, count), _block);
        // A block that does not fit ends the capture here: a gap would pass for audio that was played.
        if (!_ring.TryWrite(_block.AsSpan(0, count * 2))) _overflowed = true;
        else Volatile.Write(ref _framesTaken, _framesTaken + count / 2);
    }

    /// <summary>
    /// Main thread, before a lockstep render of <paramref name="frames"/>: waits until the ring has room for them,
    /// so a render as fast as the machine allows never outruns the disk. Returns at once once the writer has stopped.
    /// </summary>
    public void WaitForRoom(int frames)
    {
        var needed = Math.Min((long)frames * 4, _ring.Capacity);
        while (_ring.Capacity - _ring.Available < needed && _writer.IsWriting)
        {
            _writer.Wake();
            Thread.Sleep(1);
        }
    }

    /// <summary>Main thread, once the device renders no more: writes what the ring holds and finishes the header.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _writer.Finish();
        try
        {
            // A write that failed part-way can leave half a frame; keep whole 4-byte frames only.
            var data = Math.Max(0, _file.Length - WavHeader.Size) / 4 * 4;
            _file.SetLength(WavHeader.Size + data);
            _file.Position = 0;
            _file.Write(WavHeader.Build(_rate, data));
            _file.Dispose();
        }
        catch (IOException e)
        {
            Diagnostics.Debug.LogError("Audio: the capture file could not be finished: " + e.Message);
        }
        if (_writer.Error != null)
            Diagnostics.Debug.LogError("Audio: writing the capture file failed part-way (" + _writer.Error + "); it holds what was written before");
        else if (_overflowed)
            Diagnostics.Debug.LogError($"Audio: the disk was too slow for the capture; it ends after {Volatile.Read(ref _framesTaken) / (double)_rate:0.0} s");
    }
}

/// <summary>The 44-byte header of a 16-bit PCM WAV (stereo unless told) and the float to 16-bit conversion.</summary>
public static class WavHeader
{
    public const int Size = 44;

    /// <summary>Header bytes for <paramref name="dataBytes"/> of sample data (sizes keep their low 32 bits).</summary>
    public static byte[] Build(int sampleRate, long dataBytes, int channels = 2)
    {
        var frameBytes = channels * 2;
        var h = new byte[Size];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), unchecked((uint)(dataBytes + 36)));
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)(sampleRate * frameBytes));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), (ushort)frameBytes);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), unchecked((uint)dataBytes));
        return h;
    }

    /// <summary>Each sample clamped to -1..1, times 32767, truncated toward zero, little-endian.</summary>
    public static void ConvertTo16(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        if (destination.Length < samples.Length * 2) throw new ArgumentException("the destination holds fewer than two bytes a sample", nameof(destination));
        var i = BitConverter.IsLittleEndian ? ConvertTo16Vectors(samples, destination) : 0;
        for (; i < samples.Length; i++)
        {
            var s = samples[i];
            // NaN becomes silence rather than an arbitrary value.
            s = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            var v = (short)(s * 32767f);
            destination[i * 2] = (byte)v;
            destination[i * 2 + 1] = (byte)(v >> 8);
        }
    }

    /// <summary>
    /// The same conversion sixteen (or eight) samples a step, as the scalar one does it: NaN to 0, clamped,
    /// multiplied in single precision and truncated. Returns how many samples it converted.
    /// </summary>
    static int ConvertTo16Vectors(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        var i = 0;
        var shorts = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(destination);
        if (Vector256.IsHardwareAccelerated)
        {
            var lo = Vector256.Create(-1f);
            var hi = Vector256.Create(1f);
            var scale = Vector256.Create(32767f);
            for (; i + 16 <= samples.Length; i += 16)
            {
                var a = Vector256.Create(samples.Slice(i, 8));
                var b = Vector256.Create(samples.Slice(i + 8, 8));
                // A NaN is not equal to itself: the mask zeroes it.
                a = Vector256.Min(Vector256.Max(a & Vector256.Equals(a, a), lo), hi) * scale;
                b = Vector256.Min(Vector256.Max(b & Vector256.Equals(b, b), lo), hi) * scale;
                Vector256.Narrow(Vector256.ConvertToInt32(a), Vector256.ConvertToInt32(b)).CopyTo(shorts.Slice(i, 16));
            }
        }
        else if (Vector128.IsHardwareAccelerated)
        {
            var lo = Vector128.Create(-1f);
            var hi = Vector128.Create(1f);
            var scale = Vector128.Create(32767f);
            for (; i + 8 <= samples.Length; i += 8)
            {
                var a = Vector128.Create(samples.Slice(i, 4));
                var b = Vector128.Create(samples.Slice(i + 4, 4));
                a = Vector128.Min(Vector128.Max(a & Vector128.Equals(a, a), lo), hi) * scale;
                b = Vector128.Min(Vector128.Max(b & Vector128.Equals(b, b), lo), hi) * scale;
                Vector128.Narrow(Vector128.ConvertToInt32(a), Vector128.ConvertToInt32(b)).CopyTo(shorts.Slice(i, 8));
            }
        }
        return i;
    }
}
