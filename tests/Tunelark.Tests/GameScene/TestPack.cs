using System.Text;
using System.Text.Json;

namespace Tunelark.Tests.GameScene;

/// <summary>
/// A tiny assets folder: a catalogue and short synthetic loops, each a different tone so rendered output can be
/// matched sample for sample against the clips.
/// </summary>
public sealed class TestPack : IDisposable
{
    public const int Rate = 48000;
    public const int PackId = 7;
    public const int Bpm = 120;

    /// <summary>One bar at 120 bpm is 2 s; the loops are half a bar so tests stay quick.</summary>
    public const int LoopFrames = Rate;

    /// <summary>
    /// The position in this array selects the tone, so reordering the names changes which samples a
    /// file holds.
    /// </summary>
    public static readonly string[] Loops =
    {
        "01_kick", "02_clap", "03_vox", "04_bass_line", "05_pad_warm", "06_lead",
        "07_arp", "08_perc", "09_keys", "10_pluck", "11_strings", "12_fx", "13_extra",
    };

    public string Root { get; } = Directory.CreateTempSubdirectory("tunelark-game-").FullName;

    public string CatalogPath => Path.Combine(Root, "Preset", "Preset.json");

    /// <param name="sidechain">The catalogue's "sidechain" entry of a loop, by loop name (absent: none).</param>
    public TestPack(IEnumerable<string>? loops = null, IEnumerable<(int id, string name, int bpm, string[] loops)>? extraPacks = null,
        IReadOnlyDictionary<string, object>? sidechain = null)
    {
        var names = (loops ?? Loops).ToArray();
        var packs = new List<object> { Pack(PackId, "Test Pack", Bpm, names, sidechain) };
        foreach (var p in extraPacks ?? Array.Empty<(int, string, int, string[])>()) packs.Add(Pack(p.id, p.name, p.bpm, p.loops));
        Directory.CreateDirectory(Path.GetDirectoryName(CatalogPath)!);
        File.WriteAllText(CatalogPath, JsonSerializer.Serialize(new { levels = packs }));
        for (var i = 0; i < names.Length; i++) WriteLoop(PackId, names[i], Tone(i));
    }

    static object Pack(int id, string name, int bpm, string[] loops, IReadOnlyDictionary<string, object>? sidechain = null) => new
    {
        id, name, author = "Tests", bpm, diff = 0, orderBy = id, genre = "test",
        notes = loops.Select(l => sidechain != null && sidechain.TryGetValue(l, out var entry)
            ? (object)new { loop = l, name = l, ticks = 0, durationTicks = 0, velocity = 1f, sidechain = entry }
            : new { loop = l, name = l, ticks = 0, durationTicks = 0, velocity = 1f }).ToArray(),
    };

    public string LoopFile(int packId, string loop) => Path.Combine(Root, "Sound", packId.ToString(), loop + ".wav");

    /// <summary>The stereo samples of loop i: a quiet sine of its own frequency with a ramp, so no two agree.</summary>
    public static float[] Tone(int i)
    {
        var data = new float[LoopFrames * 2];
        // Loop 0 is 110 Hz, loop 1 is 220 Hz. With whole frequencies and a length of one second,
        // the sine ends on a full cycle.
        var f = 110.0 * (i + 1);
        for (var n = 0; n < LoopFrames; n++)
        {
            // The sine alone repeats every cycle; the ramp from 0 to 0.02 makes each position in
            // the loop distinct.
            var v = (float)(0.1 * Math.Sin(2 * Math.PI * f * n / Rate) + 0.02 * n / LoopFrames);
            data[2 * n] = v;
            // The right channel is the left one negated, so swapped channels do not match.
            data[2 * n + 1] = -v;
        }
        return data;
    }

    public void WriteLoop(int packId, string loop, float[] stereo)
    {
        var path = LoopFile(packId, loop);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, FloatWav(stereo, 2, Rate));
    }

    /// <summary>
    /// The bytes open with a RIFF tag, but no WAVE tag follows.
    /// </summary>
    public void Corrupt(int packId, string loop) =>
        File.WriteAllBytes(LoopFile(packId, loop), Encoding.ASCII.GetBytes("RIFF not really a wave file"));

    public void Delete(int packId, string loop) => File.Delete(LoopFile(packId, loop));

    /// <summary>A 32-bit float WAV file.</summary>
    public static byte[] FloatWav(float[] interleaved, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataBytes = interleaved.Length * 4;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes: the 44-byte header counts as 36.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        // Format 3 is IEEE float. For 48000 Hz stereo the fields below come to 384000 bytes per
        // second and 8 bytes per frame.
        w.Write((short)3);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 4);
        w.Write((short)(channels * 4));
        w.Write((short)32);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (var s in interleaved) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
