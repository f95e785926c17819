namespace Tunelark.Platform.Audio.Decoding;

/// <summary>
/// Reads the codebooks of a Vorbis setup header far enough to bound what NVorbis allocates for them: it sizes
/// arrays by the entry and dimension counts a header claims (a 4 KB file can make it allocate 64 MB and more), so
/// the counts must be backed by bits the packet really has, and the lookup tables must stay small.
/// </summary>
static class VorbisSetupCheck
{
    const int MaxDimensions = 256;
    const long MaxEntries = 1 << 20;
    const long MaxTable = 1 << 22;

    public static void Check(byte[] packet)
    {
        var bits = new BitReader(packet, 7 * 8);
        var books = (int)bits.Read(8) + 1;
        for (var b = 0; b < books; b++)
        {
            var where = $"codebook {b + 1} of {books}";
            if (bits.Read(24) != 0x564342) throw new AudioDecodeException($"{where} has no codebook sync pattern");
            var dimensions = (long)bits.Read(16);
            var entries = (long)bits.Read(24);
            if (entries > MaxEntries || dimensions > MaxDimensions)
                throw new AudioDecodeException($"{where} claims {entries} entries of {dimensions} dimensions, over the limit");
            if (bits.Read(1) == 0)
            {
                var sparse = bits.Read(1) == 1;
                // Each entry costs at least one bit, so a count the packet cannot back ends here, not in an allocation.
                if (entries > bits.Left) throw new AudioDecodeException($"{where} claims {entries} entries in {bits.Left} bits");
                for (var e = 0; e < entries; e++)
                    if (!sparse || bits.Read(1) == 1) bits.Read(5);
            }
            else
            {
                bits.Read(5);
                long current = 0;
                while (current < entries)
                {
                    current += (long)bits.Read(ILog(entries - current));
                    if (current > entries) throw new AudioDecodeException($"{where} has more lengths than entries");
                }
            }
            var lookup = bits.Read(4);
            if (lookup is 1 or 2)
            {
                if (dimensions == 0) throw new AudioDecodeException($"{where} has a lookup table of no dimensions");
                if (entries * dimensions > MaxTable)
                    throw new AudioDecodeException($"{where} has a lookup table of {entries * dimensions} values, over the limit of {MaxTable}");
                bits.Read(32);
                bits.Read(32);
                var valueBits = (int)bits.Read(4) + 1;
                bits.Read(1);
                var values = lookup == 1 ? Lookup1Values(entries, dimensions) : entries * dimensions;
                bits.Skip(values * valueBits);
            }
            else if (lookup != 0) throw new AudioDecodeException($"{where} has the unknown lookup type {lookup}");
        }
    }

    static int ILog(long v)
    {
        var n = 0;
        while (v > 0)
        {
            n++;
            v >>= 1;
        }
        return n;
    }

    // The largest r with r^dimensions <= entries.
    static long Lookup1Values(long entries, long dimensions)
    {
        var r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (r > 0 && Math.Pow(r, dimensions) > entries) r--;
        while (Math.Pow(r + 1, dimensions) <= entries) r++;
        return r;
    }

    sealed class BitReader
    {
        readonly byte[] _data;
        long _bit;

        public BitReader(byte[] data, long startBit)
        {
            _data = data;
            _bit = startBit;
        }

        public long Left => _data.Length * 8L - _bit;

        public ulong Read(int count)
        {
            if (count > Left) throw new AudioDecodeException("the setup header is truncated");
            ulong v = 0;
            for (var i = 0; i < count; i++, _bit++)
                v |= (ulong)((_data[_bit >> 3] >> (int)(_bit & 7)) & 1) << i;
            return v;
        }

        public void Skip(long count)
        {
            if (count > Left) throw new AudioDecodeException("the setup header is truncated");
            _bit += count;
        }
    }
}
