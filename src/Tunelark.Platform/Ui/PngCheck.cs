using System.Buffers.Binary;
using System.IO.Compression;

namespace Tunelark.Platform.Ui;

/// <summary>
/// Checks a PNG file before the decoder sees it. The decoder trusts chunk lengths (a 220-byte file claiming a
/// gigabyte of image data makes it allocate that much before finding the data missing) and lets its inflater
/// grow as far as the data goes. So: every chunk must lie inside the file, the header must be a real one within
/// the size limits, and the image data must inflate to no more than the picture can hold.
/// </summary>
static class PngCheck
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool LooksLikePng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[..8].SequenceEqual(Signature);

    public static void Check(byte[] d, int maxSide, long maxPixels)
    {
        if (!LooksLikePng(d)) throw new InvalidDataException("not a PNG file");
        var pos = 8;
        long width = 0, height = 0;
        int depth = 0, colour = 0, interlace = 0;
        var data = new MemoryStream();
        var first = true;
        while (true)
        {
            if (pos + 12 > d.Length) throw new InvalidDataException($"the file ends inside a chunk at byte {pos}");
            var length = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(pos));
            var type = d.AsSpan(pos + 4, 4);
            if (length > d.Length - pos - 12)
                throw new InvalidDataException($"a chunk at byte {pos} claims {length} bytes, the file has {d.Length - pos - 12} left");
            var body = d.AsSpan(pos + 8, (int)length);
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) throw new InvalidDataException("the first chunk is not a picture header");
                width = BinaryPrimitives.ReadUInt32BigEndian(body);
                height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                (depth, colour, interlace) = (body[8], body[9], body[12]);
                if (width < 1 || height < 1 || width > maxSide || height > maxSide || width * height > maxPixels)
                    throw new InvalidDataException($"the header claims {width} x {height} pixels, over the limit of {maxSide} a side and {maxPixels} in all");
                var ok = colour switch
                {
                    0 => depth is 1 or 2 or 4 or 8 or 16,
                    3 => depth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => depth is 8 or 16,
                    _ => false,
                };
                if (!ok || interlace > 1) throw new InvalidDataException($"unsupported picture format (depth {depth}, colour type {colour}, interlace {interlace})");
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8)) data.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + (int)length;
        }
        if (data.Length == 0) throw new InvalidDataException("the picture has no image data");
        var channels = colour switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        var rowBytes = (width * channels * depth + 7) / 8;
        // Interlaced pictures store seven smaller passes, each row with its filter byte: never more than this.
        var most = height * (rowBytes + 1) + (interlace == 1 ? 7 * (height + rowBytes + 16) : 0);
        Inflate(data, most);
    }

    static void Inflate(MemoryStream data, long most)
    {
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        var buffer = new byte[16384];
        long total = 0;
        try
        {
            int n;
            while ((n = z.Read(buffer)) > 0)
            {
                total += n;
                if (total > most) throw new InvalidDataException($"the image data inflates past the {most} bytes the picture can hold");
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException && !e.Message.StartsWith("the image data", StringComparison.Ordinal))
        {
            throw new InvalidDataException("the image data is not valid compressed data", e);
        }
    }
}
