using System.Buffers.Binary;

namespace Tunelark.Fuzz;

/// <summary>Where the fields of each format sit, so mutations can aim at them, and how to make a file consistent again.</summary>
static class Formats
{
    public readonly record struct Span(int Offset, int Length);

    /// <summary>The whole pages of an Ogg file, front to back, stopping at the first that does not parse.</summary>
    public static List<Span> OggPages(byte[] d)
    {
        var pages = new List<Span>();
        var p = 0;
        while (p + 27 <= d.Length && d[p] == 'O' && d[p + 1] == 'g' && d[p + 2] == 'g' && d[p + 3] == 'S')
        {
            int n = d[p + 26];
            if (p + 27 + n > d.Length) break;
            var body = 0;
            for (var i = 0; i < n; i++) body += d[p + 27 + i];
            var len = 27 + n + body;
            if (p + len > d.Length) break;
            pages.Add(new Span(p, len));
            p += len;
        }
        return pages;
    }

    public static void FixOggChecksums(byte[] d)
    {
        foreach (var page in OggPages(d))
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(page.Offset + 22), Checksums.Ogg(d, page.Offset, page.Length));
    }

    /// <summary>The chunks of a PNG file after its signature: (offset of the length field, data length).</summary>
    public static List<Span> PngChunks(byte[] d)
    {
        var chunks = new List<Span>();
        var p = 8;
        while (p + 12 <= d.Length)
        {
            var len = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(p));
            if (len > d.Length - p - 12) break;
            chunks.Add(new Span(p, (int)len));
            p += 12 + (int)len;
        }
        return chunks;
    }

    public static void FixPngChecksums(byte[] d)
    {
        foreach (var c in PngChunks(d))
            BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(c.Offset + 8 + c.Length), Checksums.Png(d.AsSpan(c.Offset + 4, 4 + c.Length)));
    }

    /// <summary>The chunk headers of a RIFF/WAVE file: (offset of the chunk id, declared size).</summary>
    public static List<Span> WavChunks(byte[] d)
    {
        var chunks = new List<Span>();
        var p = 12;
        while (p + 8 <= d.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(p + 4));
            chunks.Add(new Span(p, (int)Math.Min(size, int.MaxValue)));
            var next = p + 8L + size + (size & 1);
            if (next > d.Length) break;
            p = (int)next;
        }
        return chunks;
    }
}
