using System.Buffers.Binary;
using Tunelark.Platform.Audio.Decoding;

namespace Tunelark.Fuzz;

/// <summary>
/// The clip decoder on MP3 bytes, resampling to 48 kHz as the app does, and the folder pack's measure of the same
/// bytes, which must agree with the decode. The one documented error is <see cref="AudioDecodeException"/>.
/// </summary>
sealed class Mp3Target : IFuzzTarget
{
    public string Name => "mp3";

    public string Run(byte[] input)
    {
        long measured;
        try
        {
            (measured, var rate) = Mp3Decoder.Measure(input);
            measured = Resampler.OutputFrames(measured, rate, 48000);
        }
        catch (AudioDecodeException e)
        {
            return Outcome.Shape("error", e.Message);
        }
        try
        {
            var clip = AudioClipDecoder.Decode(input, "fuzz", 48000);
            if (clip.samples != measured) throw new InvalidOperationException($"measured {measured} frames, decoded {clip.samples}");
            return "ok";
        }
        catch (AudioDecodeException e)
        {
            return Outcome.Shape("error after measure", e.Message);
        }
    }

    public IReadOnlyList<byte[]> Seeds(string repoRoot)
    {
        var seeds = new List<byte[]>();
        foreach (var file in Directory.GetFiles(Path.Combine(repoRoot, "tests", "Tunelark.Platform.Tests", "Audio", "Fixtures"), "*.mp3").Order(StringComparer.Ordinal))
        {
            var d = File.ReadAllBytes(file);
            // A dozen frames decode in a millisecond; the whole file keeps its tags and its last frame.
            seeds.Add(d[..Math.Min(d.Length, 6000)]);
            seeds.Add(d);
        }
        seeds.AddRange(Corpus.Files(repoRoot, Name));
        return seeds;
    }

    static long Pick(uint choice) => Mutator.Interesting[choice % (uint)Mutator.Interesting.Length];

    public byte[] Aim(byte[] d, Mutation m)
    {
        var frames = Frames(d);
        if (frames.Count == 0) return d;
        var at = frames[(int)(m.A % (uint)frames.Count)];
        switch (m.Kind - Mutator.Blind)
        {
            case 0: d[at + 1] = (byte)(0xE0 | (m.B & 0x1F)); return d; // version, layer, CRC
            case 1: d[at + 2] = (byte)m.B; return d; // bitrate, rate, padding
            case 2: d[at + 3] = (byte)m.B; return d; // channel mode
            case 3: // the gapless info's delay and padding
            {
                var tag = d.AsSpan().IndexOf("LAME"u8);
                if (tag >= 0 && tag + 24 <= d.Length) BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(tag + 20), (uint)Pick(m.B));
                return d;
            }
            case 4: // the ID3v2 tag's size
                if (d.Length >= 10 && d.AsSpan(0, 3).SequenceEqual("ID3"u8)) BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(6), (uint)Pick(m.B) & 0x7F7F7F7F);
                return d;
            default: return d[..Math.Min(d.Length, at + (int)(m.B % 600))]; // cut inside a frame
        }
    }

    /// <summary>Where sync words start, for aimed mutations (not checked further: the decoder does that).</summary>
    static List<int> Frames(byte[] d)
    {
        var found = new List<int>();
        for (var i = 0; i + 4 <= d.Length && found.Count < 64; i++)
            if (d[i] == 0xFF && (d[i + 1] & 0xE0) == 0xE0) found.Add(i);
        return found;
    }

    public byte[] Fix(byte[] input, uint choice) => input;
}
