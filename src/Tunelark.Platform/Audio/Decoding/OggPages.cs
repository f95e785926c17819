using System.Buffers.Binary;

namespace Tunelark.Platform.Audio.Decoding;

/// <summary>
/// Checks an Ogg Vorbis file page by page before NVorbis sees it, and hands NVorbis a copy it cannot hang on.
/// NVorbis spins for ever (reading nothing, so no stream can stop it) when an end-of-stream page's position
/// trims into packets before its last; and it allocates whatever the comment header's lengths claim. So: every
/// page must be whole with a correct checksum, positions must never go backwards, the three headers must be
/// well formed, and the end-of-stream marks are cleared in the copy, the decoder trimming to the stream's own
/// final position instead.
/// </summary>
static class OggPages
{
    const int HeaderSize = 27;
    const byte EndOfStream = 0x04;
    static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>What the pages say about the stream.</summary>
    public readonly record struct Layout(int Channels, int SampleRate, int LongBlock, long FinalPosition, byte[] Sanitized);

    public static Layout Inspect(byte[] data)
    {
        var sanitized = (byte[])data.Clone();
        var packets = new List<byte[]>(3);
        var partial = new MemoryStream();
        long last = -1;
        uint serial = 0;
        var page = 0;
        var pos = 0;
        while (pos < data.Length)
        {
            if (data.Length - pos < HeaderSize || !data.AsSpan(pos, 4).SequenceEqual("OggS"u8))
                throw new AudioDecodeException($"page {page + 1} at byte {pos} is not an Ogg page");
            if (data[pos + 4] != 0) throw new AudioDecodeException($"page {page + 1} has Ogg version {data[pos + 4]}");
            var segments = data[pos + 26];
            if (pos + HeaderSize + segments > data.Length) throw new AudioDecodeException($"page {page + 1} is truncated in its segment table");
            var bodyLength = 0;
            for (var i = 0; i < segments; i++) bodyLength += data[pos + HeaderSize + i];
            var length = HeaderSize + segments + bodyLength;
            if (pos + length > data.Length) throw new AudioDecodeException($"page {page + 1} is truncated ({length} bytes declared, {data.Length - pos} present)");
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 22)) != Crc(data, pos, length))
                throw new AudioDecodeException($"page {page + 1} at byte {pos} fails its checksum");

            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 14));
            if (page == 0) serial = pageSerial;
            else if (pageSerial != serial) throw new AudioDecodeException($"page {page + 1} belongs to a second logical stream");

            var granule = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(pos + 6));
            if (granule < -1) throw new AudioDecodeException($"page {page + 1} has the position {granule}");
            if (granule != -1)
            {
                if (granule < last) throw new AudioDecodeException($"page {page + 1}'s position {granule} goes back from {last}");
                last = granule;
            }

            if (packets.Count < 3) TakeHeaderPackets(data, pos, packets, partial);

            if ((data[pos + 5] & EndOfStream) != 0)
            {
                sanitized[pos + 5] &= unchecked((byte)~EndOfStream);
                sanitized.AsSpan(pos + 22, 4).Clear();
                BinaryPrimitives.WriteUInt32LittleEndian(sanitized.AsSpan(pos + 22), Crc(sanitized, pos, length));
            }
            pos += length;
            page++;
        }
        if (packets.Count < 3) throw new AudioDecodeException("the Vorbis headers are incomplete");
        var (channels, rate, longBlock) = CheckIdentification(packets[0]);
        CheckComments(packets[1]);
        if (packets[2].Length < 7 || packets[2][0] != 5 || !packets[2].AsSpan(1, 6).SequenceEqual("vorbis"u8))
            throw new AudioDecodeException("the third header is not a Vorbis setup header");
        VorbisSetupCheck.Check(packets[2]);
        return new Layout(channels, rate, longBlock, last, sanitized);
    }

    /// <summary>The most bytes of a file's start the three headers may take (a setup header is a few kilobytes).</summary>
    const int MaxHeaderBytes = 1 << 20;

    // The largest page: its header, 255 lacing values and 255 segments of 255 bytes.
    const int MaxPage = HeaderSize + 255 + 255 * 255;

    /// <summary>
    /// What a stream is (channels, rate) and how long, read from its first pages and its last ones: the headers
    /// are checked as for a decode, and the final position is that of the last whole page whose checksum holds.
    /// A few hundred kilobytes at most are read, however large the file; its other pages are checked when it is
    /// decoded. Throws <see cref="AudioDecodeException"/> on a fault.
    /// </summary>
    public static (int Channels, int SampleRate, long FinalPosition) Probe(Stream file)
    {
        var length = file.Length;
        // The headers nearly always end in the first few kilobytes: a larger read only when they do not.
        var (packets, serial, last) = length > FirstHeaderRead ? HeaderPackets(file, FirstHeaderRead, true) ?? HeaderPackets(file, MaxHeaderBytes, false)!.Value
            : HeaderPackets(file, MaxHeaderBytes, false)!.Value;
        var (channels, rate, _) = CheckIdentification(packets[0]);
        CheckComments(packets[1]);
        if (packets[2].Length < 7 || packets[2][0] != 5 || !packets[2].AsSpan(1, 6).SequenceEqual("vorbis"u8))
            throw new AudioDecodeException("the third header is not a Vorbis setup header");
        VorbisSetupCheck.Check(packets[2]);
        var final = LastPosition(file, length, serial);
        return (channels, rate, final >= 0 ? final : last);
    }

    const int FirstHeaderRead = 64 << 10;

    // The three header packets from the first bytes of the file; null when <paramref name="orLonger"/> and they run
    // past what was read.
    static (List<byte[]> Packets, uint Serial, long Last)? HeaderPackets(Stream file, int bound, bool orLonger)
    {
        file.Position = 0;
        var head = new byte[(int)Math.Min(file.Length, bound)];
        file.ReadExactly(head);
        try
        {
            return ReadHeaderPackets(head);
        }
        catch (AudioDecodeException) when (orLonger)
        {
            return null;
        }
    }

    static (List<byte[]> Packets, uint Serial, long Last) ReadHeaderPackets(byte[] head)
    {
        var packets = new List<byte[]>(3);
        var partial = new MemoryStream();
        var pos = 0;
        var page = 0;
        uint serial = 0;
        long last = -1;
        while (packets.Count < 3)
        {
            if (head.Length - pos < HeaderSize)
                throw new AudioDecodeException(head.Length == MaxHeaderBytes ? $"the Vorbis headers do not end within the first {MaxHeaderBytes} bytes" : "the Vorbis headers are incomplete");
            if (!head.AsSpan(pos, 4).SequenceEqual("OggS"u8)) throw new AudioDecodeException($"page {page + 1} at byte {pos} is not an Ogg page");
            var pageLength = PageLength(head, pos, page);
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(pos + 14));
            if (page == 0) serial = pageSerial;
            else if (pageSerial != serial) throw new AudioDecodeException($"page {page + 1} belongs to a second logical stream");
            var granule = BinaryPrimitives.ReadInt64LittleEndian(head.AsSpan(pos + 6));
            if (granule >= 0) last = granule;
            TakeHeaderPackets(head, pos, packets, partial);
            pos += pageLength;
            page++;
        }
        return (packets, serial, last);
    }

    // The packets that end on the page at <paramref name="pos"/>, up to the three headers; a packet that goes on
    // to the next page waits in <paramref name="partial"/>.
    static void TakeHeaderPackets(byte[] data, int pos, List<byte[]> packets, MemoryStream partial)
    {
        var segments = data[pos + 26];
        var body = pos + HeaderSize + segments;
        for (var i = 0; i < segments && packets.Count < 3; i++)
        {
            var lace = data[pos + HeaderSize + i];
            partial.Write(data, body, lace);
            body += lace;
            if (lace < 255)
            {
                packets.Add(partial.ToArray());
                partial.SetLength(0);
            }
        }
    }

    // The position of the last whole page of the stream with a good checksum that declares one, or -1.
    static long LastPosition(Stream file, long length, uint serial)
    {
        var take = (int)Math.Min(length, 2L * MaxPage);
        var tail = new byte[take];
        file.Position = length - take;
        file.ReadExactly(tail);
        for (var at = take - HeaderSize; at >= 0; at--)
        {
            if (tail[at] != (byte)'O' || !tail.AsSpan(at, 4).SequenceEqual("OggS"u8) || tail[at + 4] != 0) continue;
            if (at + HeaderSize + tail[at + 26] > take) continue;
            var pageLength = HeaderSize + tail[at + 26];
            for (var i = 0; i < tail[at + 26]; i++) pageLength += tail[at + HeaderSize + i];
            if (at + pageLength > take) continue;
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at + 22)) != Crc(tail, at, pageLength)) continue;
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at + 14)) != serial)
                throw new AudioDecodeException("its last page belongs to a second logical stream");
            var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(at + 6));
            if (granule < -1) throw new AudioDecodeException($"its last page has the position {granule}");
            if (granule >= 0) return granule;
        }
        return -1;
    }

    // A whole page with a good checksum at pos: its length.
    static int PageLength(byte[] data, int pos, int page)
    {
        if (data[pos + 4] != 0) throw new AudioDecodeException($"page {page + 1} has Ogg version {data[pos + 4]}");
        var segments = data[pos + 26];
        if (pos + HeaderSize + segments > data.Length) throw new AudioDecodeException($"page {page + 1} is truncated in its segment table");
        var bodyLength = 0;
        for (var i = 0; i < segments; i++) bodyLength += data[pos + HeaderSize + i];
        var length = HeaderSize + segments + bodyLength;
        if (pos + length > data.Length) throw new AudioDecodeException($"page {page + 1} is truncated ({length} bytes declared, {data.Length - pos} present)");
        if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 22)) != Crc(data, pos, length))
            throw new AudioDecodeException($"page {page + 1} at byte {pos} fails its checksum");
        return length;
    }

    static (int Channels, int Rate, int LongBlock) CheckIdentification(byte[] p)
    {
        if (p.Length < 30 || p[0] != 1 || !p.AsSpan(1, 6).SequenceEqual("vorbis"u8))
            throw new AudioDecodeException("the first header is not a Vorbis identification header");
        if (BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(7)) != 0) throw new AudioDecodeException("unknown Vorbis version");
        int channels = p[11];
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(12));
        if (channels is < 1 or > 2) throw new AudioDecodeException($"{channels} channels (mono or stereo only)");
        if (rate is < 1000 or > 384000) throw new AudioDecodeException($"implausible sample rate {rate}");
        int small = p[28] & 15, large = p[28] >> 4;
        if (small is < 6 or > 13 || large is < 6 or > 13 || small > large)
            throw new AudioDecodeException($"invalid Vorbis block sizes 2^{small} and 2^{large}");
        if ((p[29] & 1) == 0) throw new AudioDecodeException("the identification header has no framing bit");
        return (channels, (int)rate, 1 << large);
    }

    // Every length in the comment header must fit in what is left of the packet.
    static void CheckComments(byte[] p)
    {
        if (p.Length < 15 || p[0] != 3 || !p.AsSpan(1, 6).SequenceEqual("vorbis"u8))
            throw new AudioDecodeException("the second header is not a Vorbis comment header");
        long at = 7;
        at = Skip(p, at, "vendor string");
        if (at + 4 > p.Length) throw new AudioDecodeException("the comment header is truncated");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan((int)at));
        at += 4;
        if (count > (p.Length - at) / 4) throw new AudioDecodeException($"the comment header claims {count} comments in {p.Length} bytes");
        for (var i = 0; i < count; i++) at = Skip(p, at, "comment " + (i + 1));
    }

    static long Skip(byte[] p, long at, string what)
    {
        if (at + 4 > p.Length) throw new AudioDecodeException("the comment header is truncated");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan((int)at));
        if (length > p.Length - at - 4) throw new AudioDecodeException($"the {what} claims {length} bytes, the header has {p.Length - at - 4} left");
        return at + 4 + length;
    }

    /// <summary>A page's checksum, its own checksum field counted as zero (the fuzz driver uses it to keep pages valid).</summary>
    internal static uint Crc(byte[] data, int start, int length)
    {
        uint crc = 0;
        for (var i = 0; i < length; i++)
        {
            // The checksum field itself counts as zero.
            var b = i is >= 22 and < 26 ? (byte)0 : data[start + i];
            crc = (crc << 8) ^ CrcTable[((crc >> 24) ^ b) & 0xFF];
        }
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var j = 0; j < 8; j++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }

}
