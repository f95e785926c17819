/*
 * Finds a pack's loop files under a content folder and turns them into stereo signals that can be
 * measured. LoadPack runs over the pack's loop list, with Find locating each file by loop name and
 * Load handing its bytes to Decode, which picks the decoder from the extension. Both decoders end
 * in Split, so mono and stereo sources leave in the same two-channel form.
 */
using Tunelark.PackForge.Audio;
using Tunelark.PackForge.Music;

namespace Tunelark.PackForge.Analysis;

/// <summary>Reads the shipped loops of a pack back from a content folder, decoded as the app decodes them.</summary>
internal static class Files
{
    public static Signal Load(string path) => Decode(File.ReadAllBytes(path), Path.GetExtension(path));

    /// <summary>An encoded loop as the app hears it; <paramref name="extension"/> says which coding (".ogg", ".wav").</summary>
    public static Signal Decode(byte[] bytes, string extension)
    {
        if (extension.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return LoadWav(bytes);
        var d = Decoded.Ogg(bytes);
        return Split(d.Interleaved, d.Frames, d.Channels);
    }

    public static Signal FromBuffer(StereoBuffer b) => new(b.L, b.R);

    /// <summary>
    /// Null when the folder is missing or holds no such name; the extension is ignored, but letter
    /// case must match.
    /// </summary>
    public static string? Find(string dir, int packId, string loop)
    {
        var folder = Path.Combine(dir, "Sound", packId.ToString());
        if (!Directory.Exists(folder)) return null;
        return Directory.GetFiles(folder).FirstOrDefault(f => Path.GetFileNameWithoutExtension(f) == loop);
    }

    public static IReadOnlyList<Signal> LoadPack(string dir, PackDef pack)
    {
        var loops = new Signal[pack.Loops.Count];
        // Each pass writes only its own slot, so signals stay in the order of pack.Loops, which
        // PackMeasure.Of relies on when it pairs them by index. A missing file surfaces wrapped in
        // an AggregateException.
        Parallel.For(0, loops.Length, i =>
        {
            var f = Find(dir, pack.Id, pack.Loops[i].Name) ?? throw new FileNotFoundException($"pack {pack.Id}: no file for {pack.Loops[i].Name} under {dir}");
            loops[i] = Load(f);
        });
        return loops;
    }

    static Signal Split(float[] interleaved, int frames, int channels)
    {
        var l = new float[frames];
        var r = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            l[i] = interleaved[i * channels];
            // A mono source has its one channel copied to both sides; channels beyond the second
            // are dropped.
            r[i] = interleaved[i * channels + (channels > 1 ? 1 : 0)];
        }
        return new Signal(l, r);
    }

    static Signal LoadWav(byte[] bytes)
    {
        // Chunks start after the 12-byte RIFF/WAVE header.
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "data")
            {
                // Samples are taken as 16-bit stereo, so a frame is 4 bytes: 400 bytes give 100
                // frames.
                int frames = size / 4;
                var pcm = new float[frames * 2];
                for (int i = 0; i < pcm.Length; i++) pcm[i] = BitConverter.ToInt16(bytes, pos + 8 + 2 * i) / 32768f;
                return Split(pcm, frames, 2);
            }
            // RIFF pads odd chunks to an even length: a 5-byte chunk advances 8 + 5 + 1 = 14
            // bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV file without a data chunk");
    }
}
