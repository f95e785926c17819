using System.Text;

namespace Tunelark.Tests.Packs;

/// <summary>A temporary packs folder with tiny generated WAV loops, removed afterwards.</summary>
public sealed class PackFolder : IDisposable
{
    /// <summary>A low rate keeps an 8-second loop at 128 KB.</summary>
    public const int Rate = 8000;

    public string Root { get; } = Directory.CreateTempSubdirectory("tunelark-packs-").FullName;

    public string Pack(string name)
    {
        var dir = Path.Combine(Root, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A mono 16-bit loop of <paramref name="seconds"/>: a ramp from 0, so every frame tells its position.</summary>
    public static string Loop(string pack, string file, double seconds, int rate = Rate, int bits = 16)
    {
        var frames = (int)Math.Round(seconds * rate);
        var path = Path.Combine(pack, file);
        File.WriteAllBytes(path, Wav(frames, rate, bits, n => (float)(0.5 * n / frames)));
        return path;
    }

    /// <summary>A mono WAV: PCM 16, 24 or 32 bits, or float when <paramref name="bits"/> is -32.</summary>
    public static byte[] Wav(int frames, int rate, int bits, Func<int, float> sample)
    {
        var isFloat = bits < 0;
        var bytes = Math.Abs(bits) / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + frames * bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)(isFloat ? 3 : 1));
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * bytes);
        w.Write((short)bytes);
        w.Write((short)Math.Abs(bits));
        w.Write("data"u8);
        w.Write(frames * bytes);
        for (var n = 0; n < frames; n++)
        {
            var v = sample(n);
            switch (bits)
            {
                case 16: w.Write((short)Math.Round(v * 32767)); break;
                case 24:
                    var i = (int)Math.Round(v * 8388607);
                    w.Write((byte)i); w.Write((byte)(i >> 8)); w.Write((byte)(i >> 16));
                    break;
                case 32: w.Write((int)Math.Round(v * 2147483647.0)); break;
                default: w.Write(v); break;
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    public static void Text(string pack, string file, string text) => File.WriteAllText(Path.Combine(pack, file), text, Encoding.UTF8);

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
