using System.Buffers.Binary;

namespace Tunelark.Platform.Audio.Decoding;

/// <summary>
/// Walks an MPEG-1/2/2.5 Layer III file frame by frame before the decoder sees it: tags (ID3v2 before, ID3v1 and
/// APE after) are stepped over, junk between frames is skipped to the next header that a second one confirms, and
/// every frame must share the first one's version, rate and channels. The first frame may be a gapless-info frame
/// ("Xing" or "Info", often with an encoder's extension giving its delay and padding, or "VBRI"); it holds no
/// audio and is left out of the copy the decoder gets, so that the decoder trims nothing on its own.
/// </summary>
static class Mp3Frames
{
    /// <summary>What the frames say about the stream. <see cref="Delay"/> and <see cref="Padding"/> are -1 without gapless info.</summary>
    public readonly record struct Layout(int Channels, int SampleRate, int SamplesPerFrame, long Frames, int Delay, int Padding, byte[] Audio)
    {
        public long TotalSamples => Frames * SamplesPerFrame;

        public bool Gapless => Delay >= 0;
    }

    const int HeaderSize = 4;

    // A file's leading tag can be large (cover art); past this it is not the start of an MP3.
    const int MaxLeadingBytes = 16 << 20;

    static readonly int[] Mpeg1Rates = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
    static readonly int[] Mpeg2Rates = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };
    static readonly int[] Mpeg1SampleRates = { 44100, 48000, 32000 };

    /// <summary>True for a file that starts with an ID3v2 tag or with a Layer III frame header.</summary>
    public static bool LooksLikeMp3(ReadOnlySpan<byte> d) =>
        d.Length >= 10 && d[..3].SequenceEqual("ID3"u8) && d[3] < 0xFF && d[4] < 0xFF
        || Header.Parse(d) is not null;

    public static Layout Inspect(byte[] data)
    {
        if (data.Length == 0) throw new AudioDecodeException("the file is empty");
        // What the dispatch takes for an MP3 is what is measured and decoded as one, and nothing else.
        if (!LooksLikeMp3(data)) throw new AudioDecodeException("not an MP3 file (no ID3v2 tag or Layer III frame at its start)");
        var pos = SkipId3v2(data);
        var first = FindFrame(data, pos, null) ?? throw new AudioDecodeException("no MPEG Layer III frame found");
        var h = first.Header;
        int delay = -1, padding = -1;
        var audio = new MemoryStream();
        long frames = 0;
        var at = first.Offset;
        var info = InfoTag(data.AsSpan(at, h.Length), h);
        if (info != null)
        {
            (delay, padding) = info.Value;
            at += h.Length;
        }
        while (true)
        {
            var found = FindFrame(data, at, h);
            if (found == null) break;
            var f = found.Value;
            audio.Write(data, f.Offset, f.Header.Length);
            frames++;
            at = f.Offset + f.Header.Length;
        }
        if (frames == 0) throw new AudioDecodeException("no audio frames");
        var total = frames * h.SamplesPerFrame;
        if (delay >= 0 && delay + (long)padding >= total)
            throw new AudioDecodeException($"the gapless info trims {delay} + {padding} samples from {total}");
        return new Layout(h.Channels, h.SampleRate, h.SamplesPerFrame, frames, delay, padding, audio.ToArray());
    }

    readonly record struct Found(int Offset, Header Header);

    /// <summary>
    /// The next frame at or after <paramref name="from"/>: one of the stream's kind whose successor starts a frame
    /// too (or that ends the data, or is followed by a trailing tag), so a sync pattern inside audio is not taken for one.
    /// </summary>
    static Found? FindFrame(byte[] data, int from, Header? like)
    {
        for (var p = from; p + HeaderSize <= data.Length; p++)
        {
            if (data[p] != 0xFF) continue;
            var h = Header.Parse(data.AsSpan(p));
            if (h is not { } header || like is { } l && !header.SameStream(l)) continue;
            var end = (long)p + header.Length;
            if (end > data.Length) return null; // a last frame cut short carries no whole audio
            // Frames follow each other directly: only a search after junk asks for a second header as proof.
            if (p == from && like != null) return new Found(p, header);
            if (end == data.Length || IsTrailingTag(data.AsSpan((int)end))) return new Found(p, header);
            if (Header.Parse(data.AsSpan((int)end)) is { } next && next.SameStream(header)) return new Found(p, header);
        }
        return null;
    }

    static bool IsTrailingTag(ReadOnlySpan<byte> d) => d.StartsWith("TAG"u8) || d.StartsWith("APETAGEX"u8) || d.StartsWith("ID3"u8);

    static int SkipId3v2(byte[] d)
    {
        var pos = 0;
        // Some files carry more than one tag in front.
        for (var n = 0; n < 4 && pos + 10 <= d.Length && d.AsSpan(pos, 3).SequenceEqual("ID3"u8); n++)
        {
            var size = 0;
            for (var i = 0; i < 4; i++)
            {
                var b = d[pos + 6 + i];
                if (b >= 0x80) throw new AudioDecodeException($"the ID3v2 tag at byte {pos} has a malformed size");
                size = (size << 7) | b;
            }
            var footer = (d[pos + 5] & 0x10) != 0 ? 10 : 0;
            pos += 10 + size + footer;
            if (pos > d.Length) throw new AudioDecodeException("the ID3v2 tag runs past the end of the file");
            if (pos > MaxLeadingBytes) throw new AudioDecodeException("the ID3v2 tags take more than 16 MiB");
        }
        return pos;
    }

    /// <summary>The encoder's delay and padding from a gapless-info frame (-1, -1 when it gives none); null for an audio frame.</summary>
    static (int Delay, int Padding)? InfoTag(ReadOnlySpan<byte> frame, Header h)
    {
        var side = h.Version == 3 ? (h.Channels == 1 ? 17 : 32) : (h.Channels == 1 ? 9 : 17);
        var at = HeaderSize + (h.HasCrc ? 2 : 0) + side;
        if (frame.Length >= HeaderSize + 32 + 4 && frame.Slice(HeaderSize + 32, 4).SequenceEqual("VBRI"u8)) return (-1, -1);
        if (frame.Length < at + 8) return null;
        var id = frame.Slice(at, 4);
        if (!id.SequenceEqual("Xing"u8) && !id.SequenceEqual("Info"u8)) return null;
        var flags = BinaryPrimitives.ReadUInt32BigEndian(frame[(at + 4)..]);
        var ext = at + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        // The encoder's extension: a nine-character version, then its fields; delay and padding are 12 bits each at 21.
        if (frame.Length < ext + 24) return (-1, -1);
        var version = frame.Slice(ext, 4);
        foreach (var c in version)
            if (!char.IsAsciiLetterOrDigit((char)c)) return (-1, -1);
        var b = frame.Slice(ext + 21, 3);
        return ((b[0] << 4) | (b[1] >> 4), ((b[1] & 0x0F) << 8) | b[2]);
    }

    readonly record struct Header(int Version, int SampleRate, int Channels, int Length, int SamplesPerFrame, bool HasCrc)
    {
        /// <summary>A Layer III header at the start of <paramref name="d"/>, or null.</summary>
        public static Header? Parse(ReadOnlySpan<byte> d)
        {
            if (d.Length < HeaderSize || d[0] != 0xFF || (d[1] & 0xE0) != 0xE0) return null;
            var version = (d[1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
            var layer = (d[1] >> 1) & 3;
            if (version == 1 || layer != 1) return null;
            var bitrateIndex = d[2] >> 4;
            var rateIndex = (d[2] >> 2) & 3;
            // Free-format frames have no length in their header; nothing a user is likely to own uses them.
            if (bitrateIndex is 0 or 15 || rateIndex == 3) return null;
            var rate = Mpeg1SampleRates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
            var kbps = (version == 3 ? Mpeg1Rates : Mpeg2Rates)[bitrateIndex];
            var pad = (d[2] >> 1) & 1;
            var length = (version == 3 ? 144000 : 72000) * kbps / rate + pad;
            var channels = (d[3] >> 6) == 3 ? 1 : 2;
            return new Header(version, rate, channels, length, version == 3 ? 1152 : 576, (d[1] & 1) == 0);
        }

        public bool SameStream(Header o) => Version == o.Version && SampleRate == o.SampleRate && Channels == o.Channels;
    }
}
