/*
 * Follows the catalogue's ids and loop names to the files they stand for and measures those files.
 * xUnit hands one ShippedAssets fixture to all the tests here, and they only read from it, so
 * their order does not matter. Loops and previews are decoded to left and right samples and
 * checked for rate, length and level, while pictures are checked through the manifest and their
 * PNG headers. The checks on packs are tighter than the loader's own limits, so a catalogue can
 * load and still fail here.
 */
using System.Text.Json;

namespace Tunelark.Tests.LoopEngine;

/// <summary>Checks the content that ships in assets/: the catalogue, every loop, every preview and every picture.</summary>
public sealed class ShippedCatalogueTests : IClassFixture<ShippedAssets>
{
    /// <summary>
    /// Frames per second required of decoded clips; the length checks below turn frames into
    /// seconds or bars with it.
    /// </summary>
    const int Rate = 48000;
    /// <summary>
    /// A pack may have more notes than this, but only the first twelve are judged as its palette.
    /// </summary>
    const int PaletteSize = 12;

    // The words that make a loop a drum or sampler device (the loop classification compares the whole display name).
    static readonly string[] DrumWords = { "beat", "kick", "clap", "crash", "perc", "cymbals", "fill", "drums" };
    static readonly string[] SamplerWords = { "vox", "voc" };

    /// <summary>
    /// Used twice: as names in the manifest's "Devices" group and as file names in
    /// Pictures/Devices, where the size must be 360 by 360.
    /// </summary>
    static readonly string[] DevicePictures =
    {
        "dj_green_mint", "dj_orange", "drum_violet", "drum_yellow", "sampler_blue", "sampler_yellow_light",
        "loop_green_light", "loop_red", "pad_green", "pad_pink", "synth_blue_light", "synth_red_light",
    };

    static readonly string[] Icons =
    {
        "Background", "Play", "Pause", "More", "Delete", "Help", "Swipe", "Record", "RecordStop",
        "TabCollection", "TabRecords", "TabMore", "Cross", "TremoloCross", "PadGrid", "PointerMarker", "Restart",
    };

    readonly ShippedAssets _assets;

    public ShippedCatalogueTests(ShippedAssets assets) => _assets = assets;

    [Fact]
    public void Packs_have_unique_ids_and_a_full_palette_of_well_named_loops()
    {
        var levels = _assets.Catalogue.levels!;
        Assert.True(levels.Count >= 6);
        // Ids name the sound folder, the preview and a cover, and a lookup by id returns the first
        // match, so a duplicate would leave a pack unreachable.
        Assert.Equal(levels.Count, levels.Select(l => l.id).Distinct().Count());
        foreach (var level in levels)
        {
            Assert.False(string.IsNullOrWhiteSpace(level.name));
            Assert.InRange(level.bpm, 60, 200);
            Assert.True(level.notes.Count >= PaletteSize, $"pack {level.id} has {level.notes.Count} notes");
            // Display names start at the fourth character, so a shorter loop name would have
            // nothing to show, and the slice below would throw on one under three characters.
            Assert.All(level.notes, n => Assert.True(n.loop.Length >= 4, $"pack {level.id} loop '{n.loop}' is too short"));
            Assert.Equal(level.notes.Count, level.notes.Select(n => n.loop).Distinct().Count());

            // "01_kick" becomes "kick" and matches a drum word; "01_kick_low" would become "kick
            // low" and match none, since whole names are compared.
            var shown = level.notes.Take(PaletteSize).Select(n => n.loop[3..].Replace('_', ' ')).ToArray();
            Assert.True(shown.Count(DrumWords.Contains) >= 3, $"pack {level.id} palette has few drum devices");
            Assert.Contains(shown, SamplerWords.Contains);
        }
    }

    [Fact]
    public void Every_loop_decodes_to_the_same_eight_bars_seamlessly_and_peaks_under_full_scale_on_its_own()
    {
        foreach (var level in _assets.Catalogue.levels!)
        {
            // Filled in note order, so that index i in the later loop names the right note in a
            // failure message.
            var clips = new List<ShippedAssets.Clip>();
            foreach (var note in level.notes)
            {
                var files = _assets.LoopFiles(level.id, note.loop);
                // Exactly one file must answer to a loop name: none means the loop is absent, two
                // means the choice is ambiguous.
                Assert.True(files.Length == 1, $"Sound/{level.id}/{note.loop} resolves to {files.Length} files");
                var clip = ShippedAssets.Decode(files[0]);
                Assert.Equal(Rate, clip.Rate);
                clips.Add(clip);
            }

            // The first loop sets the length and the others must equal it to the frame, or loops
            // started together would drift apart with each repeat.
            int frames = clips[0].Left.Length;
            Assert.All(clips, c => Assert.Equal(frames, c.Left.Length));
            double bars = frames * level.bpm / (4.0 * 60 * Rate);
            // Eight bars of four beats at 120 bpm are 92,160,000 / 120 = 768,000 frames. Other
            // tempos may not divide evenly, for example 708,923.08 frames at 130 bpm, hence the
            // allowance of one frame.
            Assert.True(Math.Abs(8 * 4 * 60 * Rate / (double)level.bpm - frames) <= 1, $"pack {level.id}: {frames} frames is {bars} bars at {level.bpm} bpm");

            foreach (var (clip, i) in clips.Select((c, i) => (c, i)))
            {
                AssertSeamless(clip, $"pack {level.id} {level.notes[i].loop}");
                float peak = Math.Max(clip.Left.Max(Math.Abs), clip.Right.Max(Math.Abs));
                Assert.True(peak < 0.9f, $"pack {level.id} {level.notes[i].loop} peaks at {peak}");
            }
        }
    }

    [Fact]
    public void Every_pack_says_which_loops_carry_its_kick_and_which_duck_under_it()
    {
        foreach (var level in _assets.Catalogue.levels!)
        {
            // Length in seconds of the first loop, which can stand for the whole pack because the
            // loops are required to be equally long.
            var duration = ShippedAssets.Decode(_assets.LoopFiles(level.id, level.notes[0].loop)[0]).Left.Length / (double)Rate;
            var keys = level.notes.Where(n => n.sidechain?.kicks != null).ToList();
            // A note without a sidechain compares null with 0, which is false, so it drops out
            // here. Kick entries that leave duck at 0 drop out too.
            var ducked = level.notes.Where(n => n.sidechain?.duck > 0).ToList();
            Assert.Contains(keys, n => n.loop.EndsWith("_kick"));
            Assert.Contains(keys, n => n.loop.EndsWith("_beat") || n.loop.EndsWith("_drums"));
            Assert.Contains(ducked, n => n.loop.EndsWith("_bass"));
            // No loop may both trigger the ducking and be ducked.
            Assert.DoesNotContain(ducked, keys.Contains);
            foreach (var n in keys)
            {
                Assert.True(n.sidechain!.kicks!.Count >= 8, $"pack {level.id} {n.loop} has {n.sidechain.kicks.Count} kicks");
                // Kick times are seconds from the loop's start. The loader accepts up to 600, but
                // one beyond the loop's end would never be reached.
                Assert.All(n.sidechain.kicks, k => Assert.InRange(k, 0, duration));
            }
        }
    }

    [Fact]
    public void Every_pack_has_a_preview_of_twenty_to_thirty_seconds()
    {
        foreach (var level in _assets.Catalogue.levels!)
        {
            var path = Path.Combine(_assets.Root, "Preview", level.id + ".ogg");
            Assert.True(File.Exists(path), "missing " + path);
            var clip = ShippedAssets.Decode(path);
            Assert.Equal(Rate, clip.Rate);
            // At 48,000 frames a second this allows 960,000 to 1,440,000 frames, both ends
            // included.
            Assert.InRange(clip.Left.Length / (double)Rate, 20, 30);
            Assert.True(clip.Left.Any(v => Math.Abs(v) > 0.1f), $"preview {level.id} is nearly silent");
        }
    }

    [Fact]
    public void Every_picture_the_screens_name_exists_as_listed_in_the_manifest()
    {
        // The entries in the dictionary below read from this document, so it must stay undisposed
        // until the last of them is used.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_assets.Root, "Pictures", "manifest.json")));
        // Keys look like "Icons/Play". ToDictionary throws on a repeated key, so a picture listed
        // twice fails the test as well.
        var listed = doc.RootElement.GetProperty("pictures").EnumerateArray()
            .ToDictionary(e => e.GetProperty("group").GetString() + "/" + e.GetProperty("name").GetString());

        var required = new List<string>();
        var levels = _assets.Catalogue.levels!;
        for (int i = 0; i < levels.Count; i++)
        {
            // Covers are needed both by place in the catalogue, counted from 1, and by id: a first
            // pack with id 7 needs Covers/Position/1 and Covers/Id/7.
            required.Add("Covers/Position/" + (i + 1));
            required.Add("Covers/Id/" + levels[i].id);
        }
        required.AddRange(DevicePictures.Select(n => "Devices/" + n));
        required.Add("Bodies/Body0");
        required.Add("Bodies/Body1");
        required.AddRange(Icons.Select(n => "Icons/" + n));

        foreach (var name in required)
        {
            Assert.True(listed.TryGetValue(name, out var entry), name + " is not in the manifest");
            var file = Path.Combine(_assets.Root, "Pictures", entry.GetProperty("path").GetString()!);
            var (w, h) = PngSize(file);
            // Compares the manifest's size with the one in the file itself, which catches a
            // picture replaced without updating its entry.
            Assert.Equal((entry.GetProperty("width").GetInt32(), entry.GetProperty("height").GetInt32()), (w, h));
        }
        foreach (var device in DevicePictures)
            Assert.Equal((360, 360), PngSize(Path.Combine(_assets.Root, "Pictures", "Devices", device + ".png")));
    }

    [Fact]
    public void The_shipped_content_stays_under_60_MB()
    {
        // Counts all files in all subfolders. The limit is in binary units, 62,914,560 bytes.
        long total = Directory.GetFiles(_assets.Root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(total < 60L * 1024 * 1024, $"assets are {total / 1048576.0:0.0} MiB");
    }

    /// <summary>
    /// Reads the size from the header without decoding the picture. In a PNG, the 8-byte signature
    /// and the first chunk's length and type fill bytes 0 to 15, then width and height follow as
    /// 4-byte big-endian numbers at 16 and 20. Bytes 00 00 01 68 give 256 + 104 = 360.
    /// </summary>
    static (int W, int H) PngSize(string path)
    {
        Assert.True(File.Exists(path), "missing " + path);
        var head = new byte[24];
        using (var f = File.OpenRead(path)) Assert.Equal(24, f.Read(head, 0, 24));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, head[..4]);
        int Be(int o) => (head[o] << 24) | (head[o + 1] << 16) | (head[o + 2] << 8) | head[o + 3];
        return (Be(16), Be(20));
    }

    /// <summary>The jump from the last frame back to the first is no bigger than the largest step inside the loop.</summary>
    static void AssertSeamless(ShippedAssets.Clip clip, string what)
    {
        // One maximum serves both channels, so a large step on the left also permits a jump that
        // size on the right. With a largest step of 0.05, a last sample of 0.02 and a first of
        // -0.01 jump by 0.03 and pass. A constant clip passes too, as 0 <= 0.
        float maxStep = 0;
        for (int f = 1; f < clip.Left.Length; f++)
            maxStep = Math.Max(maxStep, Math.Max(Math.Abs(clip.Left[f] - clip.Left[f - 1]), Math.Abs(clip.Right[f] - clip.Right[f - 1])));
        float wrap = Math.Max(Math.Abs(clip.Left[0] - clip.Left[^1]), Math.Abs(clip.Right[0] - clip.Right[^1]));
        Assert.True(wrap <= maxStep, $"{what}: jump {wrap} at the loop point, largest inside {maxStep}");
    }
}
