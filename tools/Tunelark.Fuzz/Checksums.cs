namespace Tunelark.Fuzz;

/// <summary>The two checksums the formats carry, so mutated files get past them and reach the parsers.</summary>
static class Checksums
{
    static readonly uint[] OggTable = MakeOgg();
    static readonly uint[] ZipTable = MakeZip();

    /// <summary>Ogg's CRC-32 (polynomial 0x04C11DB7, unreflected), over a page with its checksum field as zero.</summary>
    public static uint Ogg(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ OggTable[((crc >> 24) ^ b) & 0xFF];
        }
        return crc;
    }

    /// <summary>The PNG chunk CRC-32 (reflected, as zlib computes it).</summary>
    public static uint Png(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = ZipTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    static uint[] MakeOgg()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var j = 0; j < 8; j++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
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
