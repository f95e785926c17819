using System.Buffers.Binary;
using System.IO.Compression;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Hosting;

/// <summary>
/// Writes RGBA pixels as a PNG file (creating its folder). Screenshots are opaque, so they are stored as RGB; rows
/// use the "sub" filter, which turns the flat areas of a UI into zeros, and deflate runs at its fastest level:
/// a 1080 x 1920 shot takes milliseconds, not the quarter second of a general-purpose encoder.
/// </summary>
public static class PngFile
{
    static readonly uint[] CrcTable = MakeCrcTable();
    [ThreadStatic] static byte[]? _row;

    public static void Write(string path, PicturePixels pixels)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        Write(file, pixels);
    }

    public static void Write(Stream output, PicturePixels pixels)
    {
        int w = pixels.Width, h = pixels.Height;
        var opaque = IsOpaque(pixels.Rgba);
        var channels = opaque ? 3 : 4;
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8; // bits per channel
        header[9] = (byte)(opaque ? 2 : 6); // RGB or RGBA
        Chunk(output, "IHDR"u8, header);

        using var compressed = new MemoryStream(w * h / 4 + 1024);
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = w * channels;
            var row = _row is { } r && r.Length >= stride + 1 ? r : (_row = new byte[stride + 1]);
            var src = pixels.Rgba;
            for (var y = 0; y < h; y++)
            {
                row[0] = 1; // sub: each byte minus the same channel of the pixel to its left
                var s = y * w * 4;
                var d = 1;
                byte pr = 0, pg = 0, pb = 0, pa = 0;
                for (var x = 0; x < w; x++, s += 4)
                {
                    byte cr = src[s], cg = src[s + 1], cb = src[s + 2];
                    row[d++] = (byte)(cr - pr);
                    row[d++] = (byte)(cg - pg);
                    row[d++] = (byte)(cb - pb);
                    (pr, pg, pb) = (cr, cg, cb);
                    if (!opaque)
                    {
                        var ca = src[s + 3];
                        row[d++] = (byte)(ca - pa);
                        pa = ca;
                    }
                }
                z.Write(row, 0, stride + 1);
            }
        }
        Chunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        Chunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    static bool IsOpaque(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    static void Chunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
