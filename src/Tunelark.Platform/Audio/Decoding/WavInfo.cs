using System.Buffers.Binary;
using Tunelark.Platform.Storage;

namespace Tunelark.Platform.Audio.Decoding;

/// <summary>
/// What a WAV file's header says, read without decoding its samples: a list of files gets its durations from a
/// few hundred bytes each. The checks and their messages are the decoder's, so a file this accepts decodes.
/// </summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, long DataOffset, long DataBytes, int Format = WavDecoder.Pcm)
{
    // A header that keeps a reader walking chunks for ever is not a recording.
    const int MaxChunks = 256;

    public long Frames => DataBytes / (Channels * (BitsPerSample / 8));

    public double Seconds => (double)Frames / SampleRate;

    /// <summary>Reads the header of the file at <paramref name="path"/>; throws <see cref="AudioDecodeException"/> naming the fault.</summary>
    public static WavInfo Read(string path)
    {
        try
        {
            using var file = RegularFile.OpenRead(path, 4096, FileShare.ReadWrite | FileShare.Delete);
            return Read(file);
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not AudioDecodeException)
        {
            throw new AudioDecodeException($"cannot read ({e.Message})", e);
        }
    }

    /// <summary>Reads the header from a seekable stream positioned anywhere.</summary>
    public static WavInfo Read(Stream file)
    {
        var length = file.Length;
        if (length == 0) throw new AudioDecodeException("the file is empty");
        Span<byte> head = stackalloc byte[12];
        file.Position = 0;
        if (file.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !WavDecoder.LooksLikeWav(head))
            throw new AudioDecodeException("not a WAV file (no RIFF/WAVE header)");
        long pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        Span<byte> chunk = stackalloc byte[8];
        for (var n = 0; n < MaxChunks && pos + 8 <= length; n++)
        {
            file.Position = pos;
            file.ReadExactly(chunk);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var body = pos + 8;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > WavDecoder.MaxFormatChunk) throw new AudioDecodeException($"format chunk of {size} bytes");
                if (body + size > length) throw new AudioDecodeException("the file is truncated inside its format chunk");
                var f = new byte[size];
                file.ReadExactly(f);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(14));
                if (format == WavDecoder.Extensible)
                {
                    if (size < 40) throw new AudioDecodeException("extensible format chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(24));
                }
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (format < 0) throw new AudioDecodeException("sample data before the format chunk");
                WavDecoder.Validate(format, channels, rate, bits, blockAlign);
                if (body + (long)size > length) throw new AudioDecodeException($"the file is truncated: {size} bytes of samples declared, {length - body} present");
                if (size == 0) throw new AudioDecodeException("no samples (zero-length data)");
                return new WavInfo(channels, rate, bits, body, size, format);
            }
            var next = body + (long)size + (size & 1);
            if (next > length) throw new AudioDecodeException("the file is truncated inside a chunk");
            pos = next;
        }
        throw new AudioDecodeException(format < 0 ? "no format chunk" : "no sample data chunk");
    }
}
