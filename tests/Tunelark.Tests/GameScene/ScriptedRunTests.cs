/*
 * Runs the built app in a child process over a three-loop script, then judges the run by the files
 * it leaves: two screenshots and a captured WAV. The script is copied into a temporary folder
 * first, and nothing is read back until the process has ended with exit code 0. Count sweeps one
 * slot's rectangle with Saturated or Differs as its pixel test, and ReadWav16 turns the capture
 * into floats that MixCheck compares with the shipped clips.
 */
using System.Diagnostics;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Tests.Scripted;

namespace Tunelark.Tests.GameScene;

/// <summary>
/// The real binary under the offscreen driver with virtual time, running the three-loops script: the screenshots
/// show three coloured devices whose rings move, the captured output holds the three loops at one position.
/// </summary>
public sealed class ScriptedRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-script-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the test binary's folder to the nearest ancestor that holds Tunelark.sln. The
    /// joined path is not checked, so a wrong relative path fails later, in the caller.
    /// </summary>
    internal static string RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tunelark.sln"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task Three_tapped_loops_show_as_moving_devices_and_sound_in_phase_in_the_capture()
    {
        var script = Path.Combine(_dir, "three-loops.txt");
        File.Copy(RepoFile("tests/Tunelark.Tests/GameScene/Scripts/three-loops.txt"), script);
        var wav = Path.Combine(_dir, "three.wav");
        var run = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "Tunelark.dll"), "--headless", "--virtual-time",
                "--capture-audio", wav, "--data-dir", Path.Combine(_dir, "data"), "--scene", "Game Scene", "--script", script,
            },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using (var p = Process.Start(run)!)
        {
            var (exitCode, _, errors) = await AppRun.Finish(p, TimeSpan.FromSeconds(120), "the scripted run");
            Assert.True(exitCode == 0, "exit code " + exitCode + ": " + AppRun.Tail(errors));
        }

        var first = Pictures.Decode("first", File.ReadAllBytes(Path.Combine(_dir, "three-loops.png")));
        var later = Pictures.Decode("later", File.ReadAllBytes(Path.Combine(_dir, "three-loops-later.png")));
        var a = (PicturePixels)first.Texture!;
        var b = (PicturePixels)later.Texture!;
        for (var slot = 0; slot < 6; slot++)
        {
            var coloured = Count(a, slot, (x, y) => Saturated(a, x, y));
            if (slot < 3) Assert.True(coloured > 200, $"slot {slot} shows no coloured device ({coloured} pixels)");
            else Assert.True(coloured < 20, $"slot {slot} should be empty ({coloured} coloured pixels)");
        }
        for (var slot = 0; slot < 3; slot++)
            Assert.True(Count(a, slot, (x, y) => Differs(a, b, x, y)) > 20, $"the ring of slot {slot} did not move");

        var mix = ReadWav16(wav);
        // Takes 3000 stereo frames starting 24000 frames, half a second at 48 kHz, before the end.
        // The factor 2 keeps the cut on a left sample, the channel CommonPosition compares.
        var tail = mix.Skip(mix.Count - 2 * 24000).Take(2 * 3000).ToList();
        var assets = Path.Combine(AppContext.BaseDirectory, "assets", "Sound", "1");
        var clips = new[] { "01_kick", "02_clap", "03_cymbals" }
            .Select(l => AudioClipDecoder.Load(Path.Combine(assets, l + ".ogg"), 48000).GetData()).ToArray();
        // One 16-bit step is 1/32768, about 3e-5, so rounding alone could break the default
        // tolerance of 1e-5; 2e-4 leaves room for about six steps.
        Assert.True(MixCheck.CommonPosition(tail, clips, 2e-4f) >= 0, "the capture is not the three loops at one position");
        Assert.Equal(-1, MixCheck.CommonPosition(tail, clips.Take(2).ToArray(), 2e-4f));
    }

    /// <summary>Pixels of a slot's rectangle (board: 3 x 2 cells of 300 x 240 from (60, 160), top-left origin).</summary>
    static int Count(PicturePixels p, int slot, Func<int, int, bool> test)
    {
        // Both axes scale by the width. Slot 4 is column 1, row 1, so it starts at (390, 420) in
        // board units; in a picture 540 pixels wide that is pixel (195, 210), with an area of 150
        // x 120.
        var s = p.Width / 1080f;
        int x0 = (int)((60 + (slot % 3) * 330) * s), y0 = (int)((160 + (slot / 3) * 260) * s);
        int w = (int)(300 * s), h = (int)(240 * s), n = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                if (test(x, y)) n++;
        return n;
    }

    /// <summary>
    /// The spread between the strongest and weakest channel stands for colour: a grey gives 0,
    /// while (200, 100, 90) gives 110 and counts.
    /// </summary>
    static bool Saturated(PicturePixels p, int x, int y)
    {
        var i = (y * p.Width + x) * 4;
        int r = p.Rgba[i], g = p.Rgba[i + 1], bl = p.Rgba[i + 2];
        return Math.Max(r, Math.Max(g, bl)) - Math.Min(r, Math.Min(g, bl)) > 80;
    }

    /// <summary>
    /// Indexes both pictures with the width of a, so they must be equally wide.
    /// </summary>
    static bool Differs(PicturePixels a, PicturePixels b, int x, int y)
    {
        var i = (y * a.Width + x) * 4;
        return Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 60;
    }

    static List<float> ReadWav16(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Chunks follow the 12-byte RIFF header, each with a 4-byte id, a 4-byte size and its
        // body: a 16-byte fmt chunk at 12 moves the search on to 36.
        var data = 12;
        while (System.Text.Encoding.ASCII.GetString(bytes, data, 4) != "data") data += 8 + BitConverter.ToInt32(bytes, data + 4);
        var count = BitConverter.ToInt32(bytes, data + 4) / 2;
        var list = new List<float>(count);
        for (var i = 0; i < count; i++) list.Add(BitConverter.ToInt16(bytes, data + 8 + 2 * i) / 32768f);
        return list;
    }
}
