namespace Tunelark.Fuzz;

/// <summary>The two checksums the formats carry, so mutated files get past them and reach the parsers.</summary>
static class Checksums
{
    static readonly uint[] ZipTable = MakeZip();

    /// <summary>Ogg's page checksum, as the decoder's page check computes it.</summary>
    public static uint Ogg(byte[] data, int start, int length) => Tunelark.Platform.Audio.Decoding.OggPages.Crc(data, start, length);

    /// <summary>The PNG chunk CRC-32 (reflected, as zlib computes it).</summary>
    public static uint Png(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = ZipTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    static uint[] MakeZip()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i;
            for (var j = 0; j < 8; j++) r = (r & 1) != 0 ? 0xEDB88320 ^ (r >> 1) : r >> 1;
            t[i] = r;
        }
        return t;
    }
}
