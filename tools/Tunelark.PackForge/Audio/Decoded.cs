using NVorbis;

namespace Tunelark.PackForge.Audio;

/// <summary>Decodes an Ogg Vorbis file fully (never seeking: the decoder's seeks are unreliable).</summary>
internal static class Decoded
{
    public static (float[] Interleaved, int Frames, int Channels, int Rate) Ogg(byte[] bytes)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes), true);
        int ch = reader.Channels;
        var all = new List<float>();
        var buf = new float[4096 * ch];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i < n; i++) all.Add(buf[i]);
        return (all.ToArray(), all.Count / ch, ch, reader.SampleRate);
    }
}
