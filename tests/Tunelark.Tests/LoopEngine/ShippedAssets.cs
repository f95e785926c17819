/*
 * Gives tests the assets folder on disk, its parsed catalogue and decoded audio. The constructor
 * finds the folder and loads the catalogue, throwing if either step fails, so a constructed object
 * has both. LoopFiles then turns a pack id and loop name into paths, and Decode turns a path into
 * left and right sample arrays.
 */
using NVorbis;
using Tunelark.LoopEngine;

namespace Tunelark.Tests.LoopEngine;

/// <summary>The repository's assets folder, its catalogue read by the real loader, and audio decoding helpers.</summary>
public sealed class ShippedAssets
{
    public readonly string Root;
    public readonly Data Catalogue;

    public ShippedAssets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tunelark.sln"))) dir = dir.Parent;
        // The search climbs from the test binaries towards the drive root; dir is null once it has
        // run out of parents without meeting the solution file.
        Root = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no Tunelark.sln above the test folder"), "assets");
        var handler = new JsonHandler { internalConfig = Path.Combine(Root, "Preset", "Preset.json") };
        Catalogue = handler.GetData() ?? throw new InvalidDataException(handler.LastError);
    }

    /// <summary>The one file a "Sound/{id}/{loop}" resource resolves to, whatever its extension.</summary>
    public string[] LoopFiles(int id, string loop)
    {
        // All matches are returned so that the caller can tell a missing loop (none) from an
        // ambiguous one, such as the same name with both .ogg and .wav.
        var dir = Path.Combine(Root, "Sound", id.ToString());
        return Directory.Exists(dir)
            ? Directory.GetFiles(dir).Where(f => Path.GetFileNameWithoutExtension(f) == loop).ToArray()
            : Array.Empty<string>();
    }

    public sealed record Clip(float[] Left, float[] Right, int Rate);

    /// <summary>Decodes a whole Ogg Vorbis or 16-bit WAV file; the Ogg decoder is read straight through, never seeked.</summary>
    public static Clip Decode(string path)
    {
        if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return DecodeWav(path);
        using var reader = new VorbisReader(path);
        Assert.Equal(2, reader.Channels);
        var l = new List<float>();
        var r = new List<float>();
        var buf = new float[8192];
        int n;
        // ReadSamples returns the number of floats read, left and right interleaved, and 0 at the
        // end of the stream.
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i + 1 < n; i += 2)
            {
                l.Add(buf[i]);
                r.Add(buf[i + 1]);
            }
        return new Clip(l.ToArray(), r.ToArray(), reader.SampleRate);
    }

    static Clip DecodeWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // Chunks start after the 12-byte RIFF header. Each has a 4-byte id, a 4-byte size and a
        // body at pos + 8, so the channel count at pos + 10 is 2 bytes into the fmt body.
        int pos = 12, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, pos + 10);
                rate = BitConverter.ToInt32(bytes, pos + 12);
                bits = BitConverter.ToInt16(bytes, pos + 22);
            }
            else if (id == "data")
            {
                // The format must be known before the samples are cut up: a data chunk met before
                // fmt finds zeros here and fails. Two 16-bit channels make 4 bytes a frame.
                Assert.Equal((2, 16), (channels, bits));
                int frames = size / 4;
                var l = new float[frames];
                var r = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    l[f] = BitConverter.ToInt16(bytes, pos + 8 + f * 4) / 32768f;
                    r[f] = BitConverter.ToInt16(bytes, pos + 10 + f * 4) / 32768f;
                }
                return new Clip(l, r, rate);
            }
            // Chunk bodies are padded to an even length, and the size leaves the pad byte out: a
            // body of 5 bytes moves pos on by 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException(path + " has no data chunk");
    }
}
