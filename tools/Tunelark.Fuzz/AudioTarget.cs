/*
 * Fuzzes the clip decoder with WAV or Ogg bytes, one format per instance, chosen by the
 * constructor flag. Seeds supplies valid starting files, Mutator.Apply clones one and passes the
 * aimed mutations to Aim, Fix runs once after the last of them, and Run decodes a finished input
 * and names its outcome. Aim may edit the array it is given or return a shorter copy, so a caller
 * must go on with the returned array.
 */
using System.Buffers.Binary;
using Tunelark.Platform.Audio.Decoding;

namespace Tunelark.Fuzz;

/// <summary>The clip decoder on WAV or Ogg bytes, resampling to 48 kHz as the app does. The one documented error is <see cref="AudioDecodeException"/>.</summary>
sealed class AudioTarget : IFuzzTarget
{
    readonly bool _ogg;

    public AudioTarget(bool ogg) => _ogg = ogg;

    public string Name => _ogg ? "ogg" : "wav";

    public string Run(byte[] input)
    {
        // Only the documented error becomes an outcome; another exception type leaves Run and so
        // counts as a finding.
        try
        {
            var clip = AudioClipDecoder.Decode(input, "fuzz", 48000);
            return clip.samples > 0 ? "ok" : "ok, empty";
        }
        catch (AudioDecodeException e)
        {
            return Outcome.Shape("error", e.Message);
        }
    }

    public IReadOnlyList<byte[]> Seeds(string repoRoot)
    {
        var seeds = new List<byte[]>();
        // The file system promises no order, so the ordinal sort keeps packs[0] and the order of
        // the seeds stable between runs.
        var packs = Directory.GetDirectories(Path.Combine(repoRoot, "assets", "Sound")).Order(StringComparer.Ordinal).ToList();
        if (_ogg)
        {
            // Whole loops decode in tens of milliseconds; their first pages, ended properly, in one or two.
            foreach (var pack in packs)
                foreach (var file in Directory.GetFiles(pack, "*.ogg").Order(StringComparer.Ordinal).Take(4))
                {
                    var d = File.ReadAllBytes(file);
                    foreach (var keep in new[] { 3, 4, 6 }) seeds.Add(FirstPages(d, keep));
                }
            seeds.Add(File.ReadAllBytes(Path.Combine(packs[0], "01_kick.ogg")));
        }
        else
        {
            var clip = AudioClipDecoder.Load(Path.Combine(packs[0], "04_bass.ogg"), 48000);
            // 3000 stereo frames as interleaved left and right floats; a shorter clip would throw
            // here.
            var frames = clip.GetData().AsSpan(0, 2 * 3000);
            // Together the six calls reach each sample encoding in Wav. The rate goes only into
            // the header: samples are not resampled, so each file holds the same 3000 frames.
            seeds.Add(Wav(frames, 2, 48000, 16, 1, false));
            seeds.Add(Wav(frames, 1, 22050, 8, 1, false));
            seeds.Add(Wav(frames, 2, 44100, 24, 1, true));
            seeds.Add(Wav(frames, 2, 48000, 32, 1, false));
            seeds.Add(Wav(frames, 2, 96000, 32, 3, false));
            seeds.Add(Wav(frames, 1, 8000, 64, 3, true));
        }
        seeds.AddRange(Corpus.Files(repoRoot, Name));
        return seeds;
    }

    // The first pages of a stream, the last of them marked as its end at its own position: a valid short file.
    static byte[] FirstPages(byte[] d, int keep)
    {
        var pages = Formats.OggPages(d);
        // Files with fewer pages than asked are kept whole. At least one page must parse, or the
        // index is -1.
        var last = pages[Math.Min(keep, pages.Count) - 1];
        var cut = d[..(last.Offset + last.Length)];
        cut[last.Offset + 5] |= 4;
        // Must follow the flag change, because the checksum covers the header byte just edited.
        Formats.FixOggChecksums(cut);
        return cut;
    }

    /// <summary>
    /// Expects interleaved stereo between -1 and 1, and one or two channels; with one, only the
    /// left sample of each pair is written.
    /// </summary>
    internal static byte[] Wav(ReadOnlySpan<float> stereo, int channels, int rate, int bits, int format, bool extras)
    {
        var bytes = bits / 8;
        var frames = stereo.Length / 2;
        var data = new byte[frames * channels * bytes];
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < channels; c++)
            {
                var v = stereo[f * 2 + c];
                var at = (f * channels + c) * bytes;
                switch (format, bits)
                {
                    // 8-bit WAV samples are unsigned around 128: -1 gives 1, 0 gives 128 and 1
                    // gives 255.
                    case (1, 8): data[at] = (byte)(v * 127 + 128); break;
                    case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(at), (short)(v * 32767)); break;
                    // The low three bytes, least significant first: 0.5 becomes 4194303, stored as
                    // FF FF 3F.
                    case (1, 24): var s = (int)(v * 8388607); data[at] = (byte)s; data[at + 1] = (byte)(s >> 8); data[at + 2] = (byte)(s >> 16); break;
                    case (1, 32): BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(at), (int)(v * int.MaxValue)); break;
                    case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(at), v); break;
                    default: BinaryPrimitives.WriteDoubleLittleEndian(data.AsSpan(at), v); break;
                }
            }
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in once the whole length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extras)
        {
            w.Write("LIST"u8);
            // An odd size on purpose: the zero byte after the five is padding that the size leaves
            // out, so a reader must step 8 + 5 + 1 = 14 bytes to reach "fmt ".
            w.Write(5);
            w.Write("INFOx"u8);
            w.Write((byte)0);
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytes);
        w.Write((short)(channels * bytes));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        var file = ms.ToArray();
        // The RIFF size leaves out its own 8-byte header: 32000 data bytes make a 32044-byte file
        // and a size of 32036.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), file.Length - 8);
        return file;
    }

    public byte[] Aim(byte[] d, Mutation m) => _ogg ? AimOgg(d, m) : AimWav(d, m);

    /// <summary>
    /// Callers cast the result to their field's width, so -1 becomes 0xFFFFFFFF in 32 bits and 1L
    /// &lt;&lt; 40 becomes 0.
    /// </summary>
    static long Pick(uint choice) => Mutator.Interesting[choice % (uint)Mutator.Interesting.Length];

    static byte[] AimOgg(byte[] d, Mutation m)
    {
        var pages = Formats.OggPages(d);
        if (pages.Count == 0) return d;
        var page = pages[(int)(m.A % (uint)pages.Count)];
        var p = page.Offset;
        // Aimed kinds start at Mutator.Blind, so 10 to 15 become 0 to 5 and the default case takes
        // the last.
        switch (m.Kind - Mutator.Blind)
        {
            case 0: // a page position: an interesting value, or near the one before
            {
                var prev = page.Offset > 0 ? BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(pages[Math.Max(0, pages.IndexOf(page) - 1)].Offset + 6)) : 0;
                // The near choice lands from 2048 below the previous page's position to 2047 above
                // it; the first page counts from 0.
                var v = (m.B & 1) == 0 ? Pick(m.C) : prev + (int)(m.C % 4096) - 2048;
                BinaryPrimitives.WriteInt64LittleEndian(d.AsSpan(p + 6), v);
                return d;
            }
            case 1: d[p + 5] = (byte)(m.B & 7); return d;
            case 2: // a lacing value or the segment count
                // Either edit changes the page length that OggPages works out, so later mutations
                // and the checksum repair may find fewer pages.
                if ((m.B & 1) == 0) d[p + 26] = (byte)m.C;
                else if (d[p + 26] > 0) d[p + 27 + (int)(m.C % d[p + 26])] = (byte)(m.C >> 8);
                return d;
            case 3: // comment header lengths
            {
                var at = d.AsSpan().IndexOf("\x03vorbis"u8);
                if (at < 0) return d;
                var field = at + 7 + (int)(m.B % 3) * 4;
                if (field + 4 <= d.Length) BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(field), (uint)Pick(m.C));
                return d;
            }
            case 4: // identification header: channels, rate, block sizes
            {
                var at = d.AsSpan().IndexOf("\x01vorbis"u8);
                // The header is 30 bytes from its marker, so this one check covers the writes at
                // 11, 12 to 15 and 28.
                if (at < 0 || at + 30 > d.Length) return d;
                switch (m.B % 3)
                {
                    case 0: d[at + 11] = (byte)m.C; break;
                    case 1: BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(at + 12), (uint)Pick(m.C)); break;
                    default: d[at + 28] = (byte)m.C; break;
                }
                return d;
            }
            default: // end the stream at a page, at some position
            {
                var cut = d[..(page.Offset + page.Length)];
                cut[p + 5] |= 4;
                BinaryPrimitives.WriteInt64LittleEndian(cut.AsSpan(p + 6), (m.B & 1) == 0 ? Pick(m.C) : m.C % 100000);
                return cut;
            }
        }
    }

    internal static byte[] AimWav(byte[] d, Mutation m)
    {
        var chunks = Formats.WavChunks(d);
        var fmt = chunks.FirstOrDefault(c => d.AsSpan(c.Offset, 4).SequenceEqual("fmt "u8));
        var f = fmt.Offset + 8;
        // With no "fmt " chunk the default Span has length 0 and fails here. The declared size can
        // exceed the file, hence the second test.
        var hasFmt = fmt.Length >= 16 && f + 16 <= d.Length;
        switch (m.Kind - Mutator.Blind)
        {
            case 0:
                if (chunks.Count > 0 && chunks[(int)(m.A % (uint)chunks.Count)].Offset + 8 <= d.Length) BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(chunks[(int)(m.A % (uint)chunks.Count)].Offset + 4), (uint)Pick(m.B));
                return d;
            // A quarter of the draws give 0xFFFE, the extensible format tag; the rest give 1, 2,
            // 3, 5, 6 or 7.
            case 1: if (hasFmt) BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(f), (ushort)(m.B % 4 == 0 ? 0xFFFE : m.B % 8)); return d;
            case 2: if (hasFmt) BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(f + 2), (ushort)Pick(m.B)); return d;
            case 3: if (hasFmt) BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(f + 4), (uint)Pick(m.B)); return d;
            case 4:
                if (hasFmt)
                {
                    // Block size (0 to 16) and bit depth (0 to 64 in steps of 8) are drawn
                    // separately, so they can contradict each other and the channel count.
                    BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(f + 12), (ushort)(m.B % 17));
                    BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(f + 14), (ushort)(8 * (m.C % 9)));
                }
                return d;
            default: if (d.Length >= 8) BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(4), (uint)Pick(m.B)); return d;
        }
    }

    public byte[] Fix(byte[] input, uint choice)
    {
        // One choice in five leaves stale checksums, so the decoder's own page check is exercised
        // too. WAV carries no checksum to repair.
        if (_ogg && choice % 5 != 0) Formats.FixOggChecksums(input);
        return input;
    }
}
