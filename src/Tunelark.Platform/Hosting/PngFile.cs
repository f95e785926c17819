using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8; // bits per channel
        header[9] = (byte)(opaque ? 2 : 6); // RGB or RGBA
        Chunk(output, "IHDR"u8, header);

        var rowBytes = w * (opaque ? 3 : 4) + 1;
        // Vector stores write a few bytes past the row's end.
        var row = _row is { } r && r.Length >= rowBytes + 16 ? r : (_row = new byte[rowBytes + 16]);
        using var compressed = new MemoryStream(w * h / 4 + 1024);
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            Deflate(pixels, opaque, row, z);
        Chunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        Chunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    // A shot is rare, so tiering would keep these loops in slow code for the first dozens: optimise at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Deflate(PicturePixels pixels, bool opaque, byte[] row, ZLibStream z)
    {
        var w = pixels.Width;
        var rowBytes = w * (opaque ? 3 : 4) + 1;
        for (var y = 0; y < pixels.Height; y++)
        {
            FilterRow(pixels.Rgba.AsSpan(y * w * 4, w * 4), row, opaque);
            z.Write(row, 0, rowBytes);
        }
    }

    static readonly Vector128<byte> RgbOfRgba = Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 255, 255, 255, 255);

    /// <summary>One row in the "sub" filter: each byte minus the same channel of the pixel to its left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FilterRow(ReadOnlySpan<byte> src, byte[] row, bool opaque)
    {
        row[0] = 1;
        var w = src.Length / 4;
        var channels = opaque ? 3 : 4;
        for (var c = 0; c < channels; c++) row[1 + c] = src[c];
        ref var s = ref MemoryMarshal.GetReference(src);
        ref var d = ref MemoryMarshal.GetArrayDataReference(row);
        var x = 1;
        // Four pixels at a time, bytewise, alpha dropped when opaque (each store's last four bytes are overwritten).
        for (; x + 4 <= w; x += 4)
        {
            var diff = Vector128.LoadUnsafe(ref s, (nuint)(x * 4)) - Vector128.LoadUnsafe(ref s, (nuint)(x * 4 - 4));
            if (opaque) Vector128.Shuffle(diff, RgbOfRgba).StoreUnsafe(ref d, (nuint)(1 + x * 3));
            else diff.StoreUnsafe(ref d, (nuint)(1 + x * 4));
        }
        for (; x < w; x++)
            for (var c = 0; c < channels; c++)
                row[1 + x * channels + c] = (byte)(src[x * 4 + c] - src[x * 4 - 4 + c]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool IsOpaque(byte[] rgba)
    {
        // Alpha is the top byte of each little-endian word.
        var words = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, rgba.Length & ~3));
        ref var at = ref MemoryMarshal.GetReference(words);
        var alpha = Vector256.Create(0xFF000000u);
        var i = 0;
        for (; i + Vector256<uint>.Count <= words.Length; i += Vector256<uint>.Count)
            if ((Vector256.LoadUnsafe(ref at, (nuint)i) & alpha) != alpha) return false;
        for (; i < words.Length; i++)
            if ((words[i] & 0xFF000000u) != 0xFF000000u) return false;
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
