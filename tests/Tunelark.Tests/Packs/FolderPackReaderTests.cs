using Tunelark.Packs;
using Xunit;

namespace Tunelark.Tests.Packs;

public class FolderPackReaderTests : IDisposable
{
    const int Rate = PackFolder.Rate;
    readonly PackFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Each folder of the table: its loops (file, seconds), an optional pack.json, and what it must yield.</summary>
    public static TheoryData<string, (string File, double Seconds)[], string?, double, string[], string[]> Folders => new()
    {
        { "four equal loops", new[] { ("kick.wav", 8.0), ("bass.wav", 8.0), ("keys.wav", 8.0), ("vox.wav", 8.0) }, null,
            120, new[] { "01_bass", "02_keys", "03_kick", "04_vox" }, Array.Empty<string>() },
        { "a 1-bar loop beside 4-bar loops", new[] { ("01_clap.wav", 2.0), ("02_kick.wav", 8.0), ("03_bass.wav", 8.0) }, null,
            120, new[] { "01_clap", "02_kick", "03_bass" }, Array.Empty<string>() },
        { "a loop 3 ms off", new[] { ("a.wav", 8.0), ("b.wav", 7.997), ("c.wav", 2.003) }, null,
            120, new[] { "01_a", "02_b", "03_c" }, Array.Empty<string>() },
        { "a loop that fits nothing", new[] { ("a.wav", 8.0), ("b.wav", 3.0), ("c.wav", 8.0) }, null,
            120, new[] { "01_a", "02_c" }, new[] { "b.wav" } },
        { "pack.json with bpm", new[] { ("a.wav", 10.0), ("b.wav", 5.0) }, "{\"name\": \"Slow Song\", \"bpm\": 96}",
            96, new[] { "01_a", "02_b" }, Array.Empty<string>() },
        { "pack.json without bpm", new[] { ("a.wav", 10.0), ("b.wav", 2.5) }, "{\"name\": \"Slow Song\"}",
            96, new[] { "01_a", "02_b" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_yields_its_tempo_and_the_loops_that_share_its_length(
        string caseName, (string File, double Seconds)[] loops, string? manifest, double bpm, string[] kept, string[] leftOut)
    {
        var dir = _folder.Pack(caseName);
        foreach (var (file, seconds) in loops) PackFolder.Loop(dir, file, seconds);
        if (manifest != null) PackFolder.Text(dir, PackManifest.FILE_NAME, manifest);

        foreach (var decode in new[] { true, false })
        {
            var pack = FolderPackReader.Read(dir, 1_000_001, Rate, decode);
            Assert.Null(pack.Problem);
            Assert.Equal(bpm, pack.Bpm, 1);
            Assert.Equal(kept, pack.Loops.Select(l => l.LoopName));
            Assert.Equal(leftOut, pack.LeftOut.Select(l => l.File));
            Assert.Equal(manifest == null ? caseName : "Slow Song", pack.Name);
        }
    }

    [Fact]
    public void Shorter_loops_repeat_to_the_longest_length_and_every_repeat_starts_on_its_share()
    {
        var dir = _folder.Pack("p");
        PackFolder.Loop(dir, "long.wav", 8.0);
        PackFolder.Loop(dir, "bar.wav", 2.0);
        PackFolder.Loop(dir, "off.wav", 1.997); // 3 ms short: a gap, never a drift
        var pack = FolderPackReader.Read(dir, 1_000_001, Rate, decode: true);
        var length = 8 * Rate;
        Assert.Equal(length, pack.Frames);
        foreach (var name in new[] { "01_bar", "02_long", "03_off" })
        {
            var loop = pack.Loop(name)!;
            var clip = FolderPackReader.LoadLoop(pack, loop);
            Assert.Equal(length, clip.samples);
            if (loop.Repeats == 1) continue;
            Assert.Equal(4, loop.Repeats);
            // The ramp restarts at 0 exactly where each quarter starts.
            for (var i = 0; i < 4; i++) Assert.Equal(0f, clip.Data[i * length / 4]);
            // Its own end is there, whole, before the next repeat (before the one-millisecond fade of a short loop).
            var end = name == "03_off" ? (int)Math.Round(1.997 * Rate) - Rate / 1000 - 1 : length / 4 - 1;
            Assert.True(clip.Data[end] > 0.49f, name);
        }
        // The 3-ms gap ends silent and fades before it, so the seam does not click.
        var off = FolderPackReader.LoadLoop(pack, pack.Loop("03_off")!);
        Assert.Equal(0f, off.Data[length / 4 - 1]);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    [InlineData(-32)]
    public void Every_wav_sample_format_is_read(int bits)
    {
        var dir = _folder.Pack("formats");
        PackFolder.Loop(dir, "a.wav", 2.0, bits: bits);
        var pack = FolderPackReader.Read(dir, 1_000_001, Rate, decode: true);
        var clip = FolderPackReader.LoadLoop(pack, pack.Loops.Single());
        Assert.Equal(0.25f, clip.Data[Rate], 3);
    }

    [Fact]
    public void Ogg_loops_measure_from_their_headers_what_they_decode_to()
    {
        var dir = _folder.Pack("ogg");
        var shipped = Path.Combine(GameScene.GameHarness.ShippedAssets, "Sound", "1");
        foreach (var f in Directory.GetFiles(shipped, "*.ogg").Order().Take(3)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var decoded = FolderPackReader.Read(dir, 1_000_001, 48000, decode: true);
        var measured = FolderPackReader.Read(dir, 1_000_001, 48000, decode: false);
        Assert.Equal(3, decoded.Loops.Count);
        Assert.Equal(decoded.Frames, measured.Frames);
        Assert.Equal(decoded.Bpm, measured.Bpm);
        Assert.Equal(decoded.Frames, FolderPackReader.LoadLoop(measured, measured.Loops[0]).samples);
    }

    [Fact]
    public void Bad_files_are_left_out_with_their_reason_and_the_rest_of_the_pack_plays()
    {
        var dir = _folder.Pack("bad");
        PackFolder.Loop(dir, "good.wav", 4.0);
        PackFolder.Text(dir, "text.wav", "these are not the samples you are looking for");
        File.WriteAllBytes(Path.Combine(dir, "zero.ogg"), Array.Empty<byte>());
        PackFolder.Text(dir, "notes.txt", "ignored: not an audio name");
        // Two hours of 8-bit mono, as a sparse file: the header says so before any sample is read.
        using (var f = File.Create(Path.Combine(dir, "long.wav")))
        {
            var header = PackFolder.Wav(0, Rate, 16, _ => 0);
            var frames = 2 * 3600 * Rate;
            BitConverter.GetBytes(36 + frames * 2).CopyTo(header, 4);
            BitConverter.GetBytes(frames * 2).CopyTo(header, 40);
            f.Write(header);
            f.SetLength(header.Length + frames * 2L);
        }
        PackFolder.Text(dir, PackManifest.FILE_NAME, "{\"bpm\": \"fast\", \"name\": 12");

        foreach (var decode in new[] { true, false })
        {
            var pack = FolderPackReader.Read(dir, 1_000_001, Rate, decode);
            Assert.True(pack.Playable);
            Assert.Equal(new[] { "01_good" }, pack.Loops.Select(l => l.LoopName));
            var reasons = pack.LeftOut.ToDictionary(l => l.File, l => l.Reason);
            Assert.Equal(new[] { "long.wav", "text.wav", "zero.ogg" }, reasons.Keys.Order());
            Assert.Contains("longer than", reasons["long.wav"]);
            Assert.Contains("not a WAV", reasons["text.wav"]);
            Assert.Contains("empty", reasons["zero.ogg"]);
            Assert.Contains("not valid JSON", Assert.Single(pack.ManifestProblems));
            Assert.Contains("left out: long.wav (too long), text.wav (not audio), zero.ogg (empty file)", pack.Summary());
        }
    }

    [Theory]
    [InlineData("empty", "No loops")]
    [InlineData("only bad", "None of its 1 files")]
    [InlineData("too short", "no whole number of bars")]
    public void A_pack_that_cannot_play_says_why(string caseName, string problem)
    {
        var dir = _folder.Pack(caseName);
        if (caseName == "only bad") PackFolder.Text(dir, "x.wav", "nope");
        if (caseName == "too short") PackFolder.Loop(dir, "blip.wav", 0.5);
        var pack = FolderPackReader.Read(dir, 1_000_001, Rate, decode: true);
        Assert.False(pack.Playable);
        Assert.Contains(problem, pack.Problem);
        Assert.Equal(pack.Problem, pack.Summary());
    }

    [Theory]
    [InlineData(8.0, 120, 4)]
    [InlineData(2.0, 120, 1)]
    [InlineData(10.0, 96, 4)]
    [InlineData(16.0, 120, 8)]
    [InlineData(10.6667, 90, 4)]
    [InlineData(1.2, null, 0)]
    [InlineData(60.0, 128, 32)]
    public void The_tempo_of_the_longest_loop_is_a_whole_number_of_bars_in_range(double seconds, int? bpm, int bars)
    {
        var t = PackTempo.Infer((long)Math.Round(seconds * Rate), Rate);
        if (bpm == null)
        {
            Assert.Null(t);
            return;
        }
        Assert.Equal(bpm.Value, t!.Value.Bpm, 0);
        Assert.Equal(bars, t.Value.Bars);
    }

    [Theory]
    [InlineData("{\"name\": \"  Night\\u0007 Drive  \", \"bpm\": 128.5}", "Night Drive", 128.5, 0)]
    [InlineData("{\"bpm\": 0}", null, null, 1)]
    [InlineData("{\"bpm\": 1e308}", null, null, 1)]
    [InlineData("[1, 2]", null, null, 1)]
    [InlineData("{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":{\"f\":{\"g\":{\"h\":{\"i\":1}}}}}}}}}", null, null, 1)]
    public void A_manifest_gives_what_it_can_and_names_the_rest(string json, string? name, double? bpm, int problems)
    {
        var m = PackManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json));
        Assert.Equal(name, m.Name);
        Assert.Equal(bpm, m.Bpm);
        Assert.Equal(problems, m.Problems.Count);
    }

    [Fact]
    public void A_manifest_past_its_size_is_not_parsed()
    {
        var m = PackManifest.Parse(new byte[PackManifest.MAX_BYTES + 1]);
        Assert.Null(m.Name);
        Assert.Contains("more than", Assert.Single(m.Problems));
    }

    [Theory]
    [InlineData("01_kick", 5, "01_kick")]
    [InlineData("My Kick", 3, "03_My_Kick")]
    [InlineData("../../etc", 1, "01_.._.._etc")]
    [InlineData("\u0001", 2, "02_loop")]
    public void Loop_names_take_the_boards_form(string stem, int position, string expected) =>
        Assert.Equal(expected, FolderPackReader.LoopName(stem, position));
}
