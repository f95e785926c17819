/*
 * Builds small pack folders on disk, reads them with FolderPackReader and checks the tempo, the
 * kept loops and the reasons for what is left out. Read either decodes the audio or only measures
 * it from the headers, and many tests run both ways because the two must agree; LoadLoop then
 * gives the clip the board plays, brought to the pack's length. The helpers underneath are also
 * tested alone: LoopFit for repeating and stretching, PackTempo for the bars, PackManifest for
 * pack.json and FolderPacks for the log lines.
 */
using Tunelark.Packs;
using Xunit;

namespace Tunelark.Tests.Packs;

public class FolderPackReaderTests : IDisposable
{
    const int Rate = PackFolder.Rate;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory gets its
    /// own PackFolder and two rows may use the same pack name.
    /// </summary>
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
        // The folder takes the case's name, which is also the pack's name when no manifest gives
        // one. Loops are ordered by file name, not by the order they are written, and numbered
        // after the misfits are gone: with b.wav left out, c.wav becomes 02_c. Beside 8 s, a loop
        // of 2.003 s is 3 ms off a quarter and stays, while 3 s lies between a third (2.667 s) and
        // a half (4 s) and goes.
        var dir = _folder.Pack(caseName);
        foreach (var (file, seconds) in loops) PackFolder.Loop(dir, file, seconds);
        if (manifest != null) PackFolder.Text(dir, PackManifest.FILE_NAME, manifest);

        // Measuring from headers and decoding must give the same pack, or what is listed would
        // differ from what is played.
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

    // An MP3 without gapless information decodes to its bar (2 s) and up to one MP3 frame of padding (815 frames of
    // 48 kHz here). Past a WAV of the bar by less than a frame, it is cut to the bar; past one of half the bar, it is
    // the longest loop, whole, as any loop would be.
    [Theory]
    [InlineData(2.0, 2 * Rate, new[] { "01_mp3", "02_wav" }, new string[0])]
    [InlineData(1.0, (96815L * Rate + 47999) / 48000, new[] { "01_mp3" }, new[] { "wav.wav" })]
    public void An_mp3_without_gapless_information_is_cut_to_the_pack_only_by_what_may_be_its_padding(double wavSeconds, long packFrames, string[] kept, string[] leftOut)
    {
        // The fixture decodes to 96000 + 815 frames at 48 kHz, about 2.017 s. Beside the 2 s WAV,
        // the 17 ms past it can be padding and are cut. Beside the 1 s WAV the MP3 is the longest
        // loop and stays whole; its half is then about 1.0085 s, so the WAV is 8.5 ms off and is
        // left out.
        var dir = _folder.Pack("p");
        File.Copy(Platform.Tests.Audio.Mp3Probe.Fixture("probe-48k-no-gapless-info.mp3"), Path.Combine(dir, "mp3.mp3"));
        PackFolder.Loop(dir, "wav.wav", wavSeconds);
        foreach (var decode in new[] { true, false })
        {
            var pack = FolderPackReader.Read(dir, 1_000_001, Rate, decode);
            Assert.InRange(pack.Frames, packFrames - 1, packFrames + 1); // the resampler's rounding
            Assert.Equal(kept, pack.Loops.Select(l => l.LoopName));
            Assert.Equal(leftOut, pack.LeftOut.Select(l => l.File));
        }
        // What the board plays is the pack's length, the padding cut.
        var read = FolderPackReader.Read(dir, 1_000_001, Rate, decode: false);
        // Loops[0] is the MP3, as mp3.mp3 sorts before wav.wav.
        Assert.Equal(read.Frames, FolderPackReader.LoadLoop(read, read.Loops[0]).samples);
    }

    [Fact]
    public void Shorter_loops_repeat_to_the_longest_length_and_every_repeat_starts_on_its_share()
    {
        var dir = _folder.Pack("p");
        PackFolder.Loop(dir, "long.wav", 8.0);
        PackFolder.Loop(dir, "bar.wav", 2.0);
        PackFolder.Loop(dir, "off.wav", 1.997); // 3 ms short: stretched to its share, never a gap or a drift
        // The longest loop sets the pack's length, so bar.wav and off.wav each have to fill 8 s
        // with four repeats.
        var pack = FolderPackReader.Read(dir, 1_000_001, Rate, decode: true);
        var length = 8 * Rate;
        Assert.Equal(length, pack.Frames);
        foreach (var name in new[] { "01_bar", "02_long", "03_off" })
        {
            var loop = pack.Loop(name)!;
            var clip = FolderPackReader.LoadLoop(pack, loop);
            Assert.Equal(length, clip.samples);
            // The longest loop plays once and has no inner seams to check.
            if (loop.Repeats == 1) continue;
            Assert.Equal(4, loop.Repeats);
            var data = clip.GetData();
            // The ramp restarts at 0 exactly where each quarter starts, and its own end is the frame before.
            for (var i = 0; i < 4; i++)
            {
                // An exact 0 at each quarter shows that the repeats start on whole shares. Were
                // off.wav only laid end to end, its second repeat would start 3 ms early and the
                // last would leave a 12 ms gap.
                Assert.Equal(0f, data[i * length / 4]);
                Assert.True(data[(i + 1) * length / 4 - 1] > 0.49f, name);
            }
        }
    }

    /// <summary>A held tone a few milliseconds off its share: every repeat sounds to its end and joins the next smoothly.</summary>
    [Theory]
    [InlineData(-5.0)]
    [InlineData(-3.0)]
    [InlineData(-0.5)]
    [InlineData(3.0)]
    [InlineData(5.0)]
    public void A_loop_a_few_milliseconds_off_its_share_plays_without_a_hole_or_a_jump(double offMs)
    {
        const int rate = 48000;
        var share = 2 * rate;
        // At -5 ms this is 96000 - 240 = 95760 frames, at +5 ms 96240.
        var n = share + (int)Math.Round(offMs * rate / 1000);
        // 100 Hz, whole cycles over the loop: a seamless loop on its own, and the tone a hole or a crossfade would break.
        var cycles = Math.Round(100.0 * n / rate);
        // Each offset in the table rounds to 200 cycles, even the 199.5 of -5 ms and the 200.5 of
        // +5 ms, because Math.Round takes halves to the even number. A whole number of cycles
        // makes the end meet the start, so a jump found below comes from the fitting and not from
        // the tone.
        var samples = new float[n];
        for (var i = 0; i < n; i++) samples[i] = (float)(0.5 * Math.Sin(2 * Math.PI * cycles * i / n));
        var clip = LoopFit.Repeat(new Platform.Audio.AudioClip("tone", samples, 1, rate), 4, 4L * share);
        var data = clip.GetData();

        // The steepest slope of a 0.5 sine with 200 cycles in 96000 frames: 2π * 200 / 96000 *
        // 0.5, about 0.0065 a frame. The check allows 5% more.
        var largestStep = 2 * Math.PI * cycles / share * 0.5;
        for (var i = 1; i < clip.samples; i++)
            Assert.True(Math.Abs(data[i] - data[i - 1]) <= largestStep * 1.05, $"a jump at frame {i}");
        // Every half period (5 ms) holds the tone at its level: no dropout at any seam.
        const int half = rate / 200;
        // The windows are 240 frames long and overlap by half, so a seam that falls on the edge of
        // one lies inside the next.
        for (var w = 0; w + half <= clip.samples; w += half / 2)
        {
            var energy = 0.0;
            for (var i = w; i < w + half; i++) energy += data[i] * data[i];
            // The mean square of a 0.5 sine over half a period is 0.5 * 0.5 / 2 = 0.125 whatever
            // the phase, so one limit of 80% of it, 0.1, serves for each window.
            Assert.True(energy / half > 0.8 * 0.5 * 0.5 / 2, $"the tone drops out at frame {w}");
        }
    }

    [Fact]
    public void A_sixteen_bit_loop_repeated_stays_sixteen_bit_only_while_its_samples_are_its_own()
    {
        // On the 16-bit grid, as a 16-bit file decodes; stretching interpolates between steps, which 16 bits would round.
        var random = new Random(4);
        // 4000 interleaved stereo samples are 2000 frames. The fixed seed gives the same noise on
        // each run.
        var samples = Enumerable.Range(0, 4000).Select(_ => random.Next(-32768, 32768) / 32768f).ToArray();
        var compact = Platform.Audio.AudioClip.Compact("loop", samples, 2, Rate);
        var floats = new Platform.Audio.AudioClip("loop", samples, 2, Rate);
        // Two repeats of 2000 frames fill 4000 exactly, so the samples are copied as they are and
        // can stay compact. A length of 4006 asks for 2003 frames a repeat, which has to be
        // interpolated.
        var repeated = LoopFit.Repeat(compact, 2, 4000);
        var stretched = LoopFit.Repeat(compact, 2, 4006);
        Assert.True(repeated.isCompact);
        // The float clip is the reference: being compact may change how the samples are stored,
        // but not one value that is played.
        Assert.Equal(LoopFit.Repeat(floats, 2, 4000).GetData(), repeated.GetData());
        Assert.False(stretched.isCompact);
        Assert.Equal(LoopFit.Repeat(floats, 2, 4006).GetData(), stretched.GetData());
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
        // Index Rate is the middle of the 2 s loop, where its ramp from 0 to about 0.5 has reached
        // 0.25. Three decimals leave room for the rounding of the coarser formats.
        Assert.Equal(0.25f, clip.GetData()[Rate], 3);
    }

    [Fact]
    public void Ogg_loops_measure_from_their_headers_what_they_decode_to()
    {
        var dir = _folder.Pack("ogg");
        var shipped = Path.Combine(GameScene.GameHarness.ShippedAssets, "Sound", "1");
        // Sorting first makes the choice the same on each machine, since Directory.GetFiles
        // promises no order.
        foreach (var f in Directory.GetFiles(shipped, "*.ogg").Order().Take(3)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var decoded = FolderPackReader.Read(dir, 1_000_001, 48000, decode: true);
        var measured = FolderPackReader.Read(dir, 1_000_001, 48000, decode: false);
        Assert.Equal(3, decoded.Loops.Count);
        Assert.Equal(decoded.Frames, measured.Frames);
        Assert.Equal(decoded.Bpm, measured.Bpm);
        // The length promised from the headers must be the length of the clip decoded later, or
        // this loop would not line up with the pack.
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
            // The header is built for no samples and then patched: the RIFF size at byte 4 is 36
            // plus the data, the data size at byte 40 is two bytes a frame. SetLength makes the
            // file as long as the header claims, so its length gives the reader no other reason to
            // refuse it.
            var header = PackFolder.Wav(0, Rate, 16, _ => 0);
            var frames = 2 * 3600 * Rate;
            BitConverter.GetBytes(36 + frames * 2).CopyTo(header, 4);
            BitConverter.GetBytes(frames * 2).CopyTo(header, 40);
            f.Write(header);
            f.SetLength(header.Length + frames * 2L);
        }
        // Both values have the wrong type and the closing brace is missing, yet this counts as one
        // problem, and the pack plays with an inferred tempo.
        PackFolder.Text(dir, PackManifest.FILE_NAME, "{\"bpm\": \"fast\", \"name\": 12");

        foreach (var decode in new[] { true, false })
        {
            var pack = FolderPackReader.Read(dir, 1_000_001, Rate, decode);
            Assert.True(pack.Playable);
            Assert.Equal(new[] { "01_good" }, pack.Loops.Select(l => l.LoopName));
            // ToDictionary throws on a repeated key, so this also checks that no file is left out
            // twice. notes.txt is absent because other file types are passed over without a
            // reason.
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
        // The empty case adds nothing to the folder. A loop of 0.5 s is read without trouble but
        // would need 480 BPM to be one bar of four beats.
        var dir = _folder.Pack(caseName);
        if (caseName == "only bad") PackFolder.Text(dir, "x.wav", "nope");
        if (caseName == "too short") PackFolder.Loop(dir, "blip.wav", 0.5);
        var pack = FolderPackReader.Read(dir, 1_000_001, Rate, decode: true);
        Assert.False(pack.Playable);
        Assert.Contains(problem, pack.Problem);
        // When a pack cannot play, its summary is the problem itself, without tempo or counts.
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
        // With four beats a bar, BPM is 240 * bars / seconds. In these rows the bars are powers of
        // two: 10 s gives 4 bars at 96 rather than 5 at 120, and 60 s gives 32 at 128 rather than
        // 30 at 120. For 1.2 s one bar would already be 200 BPM, so there is no tempo.
        var t = PackTempo.Infer((long)Math.Round(seconds * Rate), Rate);
        if (bpm == null)
        {
            Assert.Null(t);
            return;
        }
        // Compared to whole BPM, because 10.6667 s comes out slightly off 90.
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
        // The name loses its outer spaces and the control character, and a tempo need not be
        // whole. A BPM of 0 or 1e308 is a number but no usable tempo, an array is not a manifest,
        // and the last row nests nine objects; each of these is one named problem and not an
        // exception.
        var m = PackManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json));
        Assert.Equal(name, m.Name);
        Assert.Equal(bpm, m.Bpm);
        Assert.Equal(problems, m.Problems.Count);
    }

    /// <summary>Manifests as bytes: text that is not valid Unicode is the file's problem, and valid UTF-16 is read.</summary>
    public static TheoryData<string, byte[], string?, string?> ManifestBytes => new()
    {
        // 17 bytes: a name with a byte that starts no UTF-8 sequence (once the game screen's last pack, every launch failed).
        { "invalid UTF-8", new byte[] { (byte)'{', (byte)'"', (byte)'n', (byte)'a', (byte)'m', (byte)'e', (byte)'"', (byte)':', (byte)'"', (byte)'A', 0xFF, (byte)'B', (byte)'"', (byte)',', (byte)' ', (byte)'}', (byte)'\n' }, null, "not valid UTF-8" },
        { "an escape of half a surrogate pair", System.Text.Encoding.ASCII.GetBytes("{\"name\": \"\\ud800\"}"), null, "not valid Unicode" },
        { "UTF-16 with its mark", System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes("{\"name\": \"Nuit\u00e9\"}")).ToArray(), "Nuit\u00e9", null },
        { "UTF-16 cut in half a character", new byte[] { 0xFF, 0xFE, (byte)'{', 0, (byte)'}' }, null, "not valid UTF-16" },
    };

    [Theory]
    [MemberData(nameof(ManifestBytes))]
    public void A_manifest_that_is_not_valid_text_is_that_files_problem_and_the_pack_still_reads(string what, byte[] bytes, string? name, string? problem)
    {
        var m = PackManifest.Parse(bytes);
        Assert.Equal(name, m.Name);
        // The valid UTF-16 row has to be read without complaint; the others have exactly one
        // problem and no name.
        if (problem == null) Assert.Empty(m.Problems);
        else Assert.Contains(problem, Assert.Single(m.Problems));

        var dir = _folder.Pack(what);
        PackFolder.Loop(dir, "a.wav", 2.0);
        File.WriteAllBytes(Path.Combine(dir, PackManifest.FILE_NAME), bytes);
        // Whatever the manifest's bytes are, they must not stop the pack from playing.
        Assert.True(FolderPackReader.Read(dir, 1_000_001, Rate, decode: false).Playable);
    }

    [Fact]
    public async Task Special_files_in_place_of_a_manifest_or_a_loop_are_refused_at_once_with_what_they_are()
    {
        if (!Shared.NotRegularFiles.Supported) return;
        // What Make returns is held until the finally block, so the special files are still in
        // place while the pack is read and are released even when an assertion fails.
        var held = new List<IDisposable>();
        try
        {
            foreach (var kind in Shared.NotRegularFiles.Kinds)
            {
                var dir = _folder.Pack("special " + kind);
                PackFolder.Loop(dir, "01_good.wav", 2.0);
                held.Add(Shared.NotRegularFiles.Make(kind, Path.Combine(dir, PackManifest.FILE_NAME)));
                held.Add(Shared.NotRegularFiles.Make(kind, Path.Combine(dir, "02_" + kind + ".wav")));
                // Opening or reading a special file can block for good, so the read runs on a task
                // and the wait reports a hang by kind. The await that follows returns at once, and
                // rethrows if the read failed.
                var read = Task.Run(() => FolderPackReader.Read(dir, 1_000_001, Rate, decode: false));
                Shared.Waits.Until(() => read.IsCompleted, kind + ": the read hung");
                var pack = await read;
                Assert.Equal(new[] { "01_good" }, pack.Loops.Select(l => l.LoopName));
                Assert.Contains(Shared.NotRegularFiles.Reason(kind), Assert.Single(pack.LeftOut).Reason);
                Assert.Contains(Shared.NotRegularFiles.Reason(kind), Assert.Single(pack.ManifestProblems));
            }
            var folder = _folder.Pack("a folder for a manifest");
            PackFolder.Loop(folder, "a.wav", 2.0);
            // A directory with the manifest's name is there but cannot be opened as a file; the
            // reason has to say it is a folder.
            Directory.CreateDirectory(Path.Combine(folder, PackManifest.FILE_NAME));
            Assert.Contains("folder", Assert.Single(FolderPackReader.Read(folder, 1_000_001, Rate, decode: false).ManifestProblems));
        }
        finally
        {
            foreach (var h in held) h.Dispose();
        }
    }

    [Fact]
    public void The_header_check_and_the_decoder_agree_on_how_long_a_loop_may_be_at_any_rate()
    {
        // (rate, channels, seconds): two minutes hold up to 96 kHz; past that the samples' count refuses both ways.
        var cases = new (int Rate, int Channels, double Seconds, bool Kept)[]
        {
            (96000, 2, 90, true), (96000, 1, 119, true), (96000, 2, 121, false), (192000, 2, 90, false), (192000, 1, 60, true),
        };
        // Stereo at 96 kHz for 121 s is over two minutes, about 23.2 million samples. Stereo at
        // 192 kHz for 90 s is under two minutes but holds 34.6 million, so the count refuses it,
        // while mono at 192 kHz for 60 s holds 11.5 million and stays.
        foreach (var (rate, channels, seconds, kept) in cases)
        {
            var dir = _folder.Pack($"{rate} {channels} {seconds}");
            // Silent samples, sparse on the disk: only the header's claim matters, and the decode reads it whole.
            var frames = (long)(rate * seconds);
            using (var f = File.Create(Path.Combine(dir, "long.wav")))
            {
                f.Write(Platform.Audio.Devices.WavHeader.Build(rate, frames * channels * 2, channels));
                // 44 is the size of the header just written, and each sample takes two bytes.
                f.SetLength(44 + frames * channels * 2);
            }
            var measured = FolderPackReader.Read(dir, 1_000_001, Rate, decode: false);
            Assert.True(kept == measured.Playable, $"{rate} Hz x{channels} {seconds} s measured: {measured.Summary()} {string.Join(";", measured.LeftOut.Select(l => l.Reason))}");
            // A refused file leaves no loop for Single to return.
            if (!kept) continue;
            var clip = FolderPackReader.LoadLoop(measured, measured.Loops.Single());
            // Here the samples are really decoded, so a limit in the decoder stricter than the
            // header check would show up.
            Assert.Equal(measured.Frames, clip.samples);
        }
    }

    [Fact]
    public void A_loop_that_repeats_too_often_says_so_rather_than_a_false_offset()
    {
        var dir = _folder.Pack("many repeats");
        PackFolder.Loop(dir, "long.wav", 12.8);
        PackFolder.Loop(dir, "tick.wav", 0.1); // 128 times into the longest
        // 12.8 s holds exactly 128 times 0.1 s, so the fit itself is perfect and only the limit of
        // 64 repeats refuses it. A reason that spoke of an offset would have to call it 0 ms.
        var reason = Assert.Single(FolderPackReader.Read(dir, 1_000_001, Rate, decode: false).LeftOut).Reason;
        Assert.Contains("goes 128 times into the longest loop", reason);
        Assert.Contains("more than the 64 repeats", reason);
        Assert.DoesNotContain("0 ms off", reason);
    }

    [Fact]
    public void A_packs_palette_loops_are_held_to_its_memory_and_the_one_past_it_says_why()
    {
        var dir = _folder.Pack("heavy");
        // Twelve stereo loops of two minutes at 48 kHz: 46 MB each decoded, 553 MB the twelve.
        for (var i = 1; i <= 13; i++)
            using (var f = File.Create(Path.Combine(dir, $"{i:00}_loop.wav")))
            {
                // On disk a stereo frame of 16 bits takes 4 bytes; decoded to floats it takes 8,
                // so 23 MB of file become 46 MB of memory.
                var bytes = 120L * 48000 * 4;
                f.Write(Platform.Audio.Devices.WavHeader.Build(48000, bytes));
                f.SetLength(44 + bytes);
            }
        // Decoding is off, so the memory is reckoned from the headers without being used. Eleven
        // loops need about 507 MB, under the 537 MB that 512 MiB are; a twelfth would make 553 MB.
        var pack = FolderPackReader.Read(dir, 1_000_001, 48000, decode: false);
        // Eleven fit; the twelfth, and the thirteenth that would take its place, do not.
        Assert.Equal(11, pack.Loops.Count);
        Assert.Equal(new[] { "12_loop.wav", "13_loop.wav" }, pack.LeftOut.Select(l => l.File));
        Assert.All(pack.LeftOut, l => Assert.Contains("more than the 512 MiB a pack may have", l.Reason));
        Assert.Contains("left out: 12_loop.wav (past the pack's memory), 13_loop.wav (past the pack's memory)", pack.Summary());
    }

    [Fact]
    public void Thousands_of_files_left_out_for_one_reason_are_one_log_line()
    {
        // The 9936 files share one reason and become one line with three names and a count of the
        // other 9933. The last has a reason of its own and keeps a line with its full path.
        var leftOut = Enumerable.Range(0, 9936).Select(i => new LeftOutLoop($"f{i}.wav", "the pack holds more than 64 loops"))
            .Append(new LeftOutLoop("bad.wav", "not a WAV or Ogg Vorbis file")).ToList();
        var pack = new FolderPack("/p", 1_000_001, "p", 120, 8000, Rate, new[] { new PackLoop("/p/a.wav", "01_a", 1) }, leftOut, null);
        var (errors, _) = FolderPacks.LogLines(pack);
        Assert.Equal(2, errors.Count);
        Assert.Contains("9936 files left out: the pack holds more than 64 loops ('f0.wav', 'f1.wav', 'f2.wav' and 9933 more)", errors[0]);
        Assert.EndsWith("'/p/bad.wav' left out: not a WAV or Ogg Vorbis file", errors[1]);
    }

    [Fact]
    public void A_manifest_past_its_size_is_not_parsed()
    {
        // The content would not be JSON either, so a problem that speaks of size shows that the
        // length is checked before parsing.
        var m = PackManifest.Parse(new byte[PackManifest.MAX_BYTES + 1]);
        Assert.Null(m.Name);
        Assert.Contains("more than", Assert.Single(m.Problems));
    }

    /// <summary>
    /// A stem that already starts with a number keeps it whatever its position. Otherwise the
    /// position is put in front with two digits, spaces and slashes become underscores while dots
    /// stay, and a stem with nothing left after cleaning becomes "loop".
    /// </summary>
    [Theory]
    [InlineData("01_kick", 5, "01_kick")]
    [InlineData("My Kick", 3, "03_My_Kick")]
    [InlineData("../../etc", 1, "01_.._.._etc")]
    [InlineData("\u0001", 2, "02_loop")]
    public void Loop_names_take_the_boards_form(string stem, int position, string expected) =>
        Assert.Equal(expected, FolderPackReader.LoopName(stem, position));
}
