using System.Buffers.Binary;

namespace Tunelark.Platform.Audio.Decoding;

/// <summary>
/// RIFF/WAVE: PCM 8, 16, 24 and 32 bit, IEEE float 32 and 64 bit, mono or stereo, plain or extensible format
/// chunks; unknown chunks are skipped with their pad byte. Anything malformed is an <see cref="AudioDecodeException"/>.
/// </summary>
public static class WavDecoder
{
    internal const int MaxFormatChunk = 1 << 16;
    internal const ushort Pcm = 1, Float = 3, Extensible = 0xFFFE;

    public static bool LooksLikeWav(ReadOnlySpan<byte> d) =>
        d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static DecodedAudio Decode(ReadOnlySpan<byte> d) => Decode(d, DecodeLimits.Current, 0);

    /// <summary>
    /// Decodes within <paramref name="limits"/>; <paramref name="targetRate"/> (0: none) is the rate the clip will be
    /// resampled to, whose size is checked here too, before the samples are converted.
    /// </summary>
    public static DecodedAudio Decode(ReadOnlySpan<byte> d, DecodeLimits limits, int targetRate) => Decode(d, limits, targetRate, out _);

    /// <summary>As <see cref="Decode(ReadOnlySpan{byte}, DecodeLimits, int)"/>; <paramref name="integerBits"/> is the bits of a PCM file's samples, 0 for a float file.</summary>
    internal static DecodedAudio Decode(ReadOnlySpan<byte> d, DecodeLimits limits, int targetRate, out int integerBits)
    {
        integerBits = 0;
        if (d.Length == 0) throw new AudioDecodeException("the file is empty");
        if (!LooksLikeWav(d)) throw new AudioDecodeException("not a WAV file (no RIFF/WAVE header)");
        var pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > MaxFormatChunk) throw new AudioDecodeException($"format chunk of {size} bytes");
                if (body + size > d.Length) throw new AudioDecodeException("the file is truncated inside its format chunk");
                var f = d.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == Extensible)
                {
                    if (size < 40) throw new AudioDecodeException("extensible format chunk too short");
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0) throw new AudioDecodeException("sample data before the format chunk");
                Validate(format, channels, rate, bits, blockAlign);
                if (body + (long)size > d.Length) throw new AudioDecodeException($"the file is truncated: {size} bytes of samples declared, {d.Length - body} present");
                if (size == 0) throw new AudioDecodeException("no samples (zero-length data)");
                var frames = size / (long)blockAlign;
                limits.CheckLength(frames, rate, "the sample data");
                limits.CheckSource(frames, channels, "the sample data");
                if (targetRate > 0) limits.CheckLength(Resampler.OutputFrames(frames, rate, targetRate), targetRate, "the resampled sample data");
                integerBits = format == Pcm ? bits : 0;
                return new DecodedAudio(Convert(d.Slice(body, (int)size), format, bits, channels), channels, rate);
            }
            // Chunks are padded to an even length.
            var next = body + (long)size + (size & 1);
            if (next > d.Length) throw new AudioDecodeException("the file is truncated inside a chunk");
            pos = (int)next;
        }
        throw new AudioDecodeException(format < 0 ? "no format chunk" : "no sample data chunk");
    }

    internal static void Validate(int format, int channels, int rate, int bits, int blockAlign)
    {
        if (format != Pcm && format != Float) throw new AudioDecodeException($"unsupported sample format {format} (PCM or float only)");
        if (channels is < 1 or > 2) throw new AudioDecodeException($"{channels} channels (mono or stereo only)");
        if (rate is < 1000 or > 384000) throw new AudioDecodeException($"implausible sample rate {rate}");
        var ok = format == Pcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!ok) throw new AudioDecodeException($"unsupported {bits}-bit {(format == Pcm ? "PCM" : "float")} samples");
        // 16-bit stereo must declare 4 bytes per frame. Convert steps by bits and channels, while
        // the frame count above comes from blockAlign, so the two have to agree.
        if (blockAlign != channels * bits / 8) throw new AudioDecodeException($"block size {blockAlign} does not match {channels} x {bits} bits");
    }

    static float[] Convert(ReadOnlySpan<byte> s, int format, int bits, int channels)
    {
        var bytes = bits / 8;
        var frames = s.Length / (bytes * channels); // a trailing partial frame is dropped
        var o = new float[frames * channels];
        ConvertInto(s, format, bits, o);
        return o;
    }

    /// <summary>Converts the samples of <paramref name="s"/> into <paramref name="o"/>, one float each (as many as <paramref name="o"/> holds).</summary>
    internal static void ConvertInto(ReadOnlySpan<byte> s, int format, int bits, Span<float> o)
    {
        var bytes = bits / 8;
        var n = Math.Min(o.Length, s.Length / bytes);
        for (var i = 0; i < n; i++)
        {
            var b = s.Slice(i * bytes, bytes);
            o[i] = (format, bits) switch
            {
                (Pcm, 8) => (b[0] - 128) / 128f,
                (Pcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (Pcm, 24) => ((b[0] | (b[1] << 8) | ((sbyte)b[2] << 16))) / 8388608f,
                (Pcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648.0),
                (Float, 32) => Sanitize(BinaryPrimitives.ReadSingleLittleEndian(b)),
                _ => Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(b)),
            };
        }
    }

    /// <summary>
    /// The loudest sample value kept, 6 dB over full scale: a float file may go a few decibels over 1, but past
    /// that the value is damage, not sound; left as it is, one such loop held the limiter down on the whole mix.
    /// </summary>
    public const float MaxMagnitude = 2f;

    /// <summary>A decoded sample made safe: NaN and infinities are silence, absurd values are held at <see cref="MaxMagnitude"/>.</summary>
    internal static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -MaxMagnitude, MaxMagnitude) : 0f;
}
