/*
 * Writes random pixels as a PNG, decodes the file again and compares size and bytes, then verifies
 * the compressed stream's checksum separately. Widths of 37 and 3 cover rows that do not divide
 * into whole vectors and rows shorter than one.
 */
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Tests.Hosting;

public class PngFileTests
{
    [Theory]
    [InlineData(true, 37)]
    [InlineData(false, 37)]
    // narrower than one vector of pixels
    [InlineData(true, 3)]
    [InlineData(false, 3)]
    public void Screenshots_decode_to_the_pixels_written(bool opaque, int w)
    {
        const int h = 23;
        var rgba = new byte[w * h * 4];
        // The fixed seed gives the same pixels on every run, so a failure can be repeated.
        var rng = new Random(7);
        rng.NextBytes(rgba);
        // Not opaque: only the very last pixel is translucent, which must still keep the alpha channel.
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        if (!opaque) rgba[^1] = 7;
        // The folder does not exist yet, so Write has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"tunelark-png-{Guid.NewGuid():N}", "shot.png");
        try
        {
            PngFile.Write(path, new PicturePixels(w, h, rgba));
            var back = (PicturePixels)Pictures.Decode("shot", File.ReadAllBytes(path)).Texture!;
            Assert.Equal((w, h), (back.Width, back.Height));
            Assert.Equal(rgba, back.Rgba);
            AssertChecksumHolds(File.ReadAllBytes(path));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    /// <summary>The picture decoder skips zlib's checksum; strict readers reject a file whose Adler-32 is wrong.</summary>
    static void AssertChecksumHolds(byte[] png)
    {
        // Chunks start after the 8-byte PNG signature.
        var at = 8;
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // Image data may be split over several IDAT chunks, which form one zlib stream only
            // when joined.
            if (System.Text.Encoding.ASCII.GetString(png, at + 4, 4) == "IDAT") idat.Write(png, at + 8, length);
            // Length, type and CRC take 4 bytes each, hence 12: a 13-byte IHDR at 8 puts the next
            // chunk at 33.
            at += 12 + length;
        }
        var stream = idat.ToArray();
        using var inflated = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(new MemoryStream(stream), System.IO.Compression.CompressionMode.Decompress))
            z.CopyTo(inflated);
        // Adler-32 starts at a = 1, b = 0; a single byte 5 gives a = 6, b = 6 and the checksum
        // 0x00060006.
        uint a = 1, b = 0;
        foreach (var x in inflated.ToArray())
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        Assert.Equal(b << 16 | a, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(stream.AsSpan(stream.Length - 4)));
    }
}
