/*
 * Checks how audio files become clips: which WAV sample formats and Ogg streams decode, which
 * damaged files are refused and with what message, and how limits, cancelling, resampling and
 * parallel loading behave. Most WAV input is built in memory by Wav(), whose arguments can also
 * produce headers that lie. GoodWavs and BadFiles each feed two tests, one for the decoder and one
 * for the header reader, so that the two must agree. Ogg cases start from a fixture file on disk.
 * A last class loads the same fixture through the resource system of a running engine.
 */
using System.Buffers.Binary;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;

namespace Tunelark.Platform.Tests.Audio;

public class DecoderTests
{
    static readonly string OggFixture = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "loop.ogg");

    /// <summary>A WAV with the given format fields, optional extra chunks before "fmt " and "data", and raw sample bytes.</summary>
    static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, byte[]? junk = null, int? dataSizeField = null)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // A placeholder for the RIFF size, which is filled in once the length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        if (junk != null)
        {
            w.Write("LIST"u8);
            w.Write(junk.Length);
            w.Write(junk);
            // RIFF chunks start on even offsets, so an odd chunk is followed by a pad byte that
            // its size field doesn't count.
            if (junk.Length % 2 == 1) w.Write((byte)0);
        }
        w.Write("fmt "u8);
        // The extensible form adds 24 bytes to the basic 16: a two-byte length and the 22 bytes it
        // announces.
        w.Write(extensible ? 40 : 16);
        w.Write((ushort)(extensible ? 0xFFFE : format));
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            // The speaker mask: 3 is front left plus front right, 4 is front centre.
            w.Write(channels == 2 ? 3 : 4);
            // The real format code moves here, to the first two bytes of the 16-byte subformat id,
            // because the usual field holds 0xFFFE.
            w.Write((ushort)format);
            w.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        // The override lets a test claim more data than the file holds.
        w.Write(dataSizeField ?? data.Length);
        w.Write(data);
        var b = ms.ToArray();
        // The RIFF size leaves out its own eight bytes, the tag and the size field.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    static byte[] Bytes(params int[] v) => v.Select(x => (byte)x).ToArray();

    /// <summary>
    /// Each row starts with a value at half or a quarter of full scale or similar, easy to check by
    /// hand. In 8 bits, samples are unsigned around 128, so 0xC0 is (192 - 128) / 128 = 0.5.
    /// </summary>
    public static IEnumerable<object[]> GoodWavs()
    {
        // format, channels, bits, sample bytes, the first decoded value
        yield return new object[] { 1, 1, 8, Bytes(0xC0, 0x40), 0.5f };
        // Little-endian: 00 40 is 0x4000, and 16384 / 32768 = 0.5.
        yield return new object[] { 1, 1, 16, Bytes(0x00, 0x40, 0x00, 0xC0), 0.5f };
        // The left sample comes first: 0xC000 is -16384 as a signed value, hence -0.5.
        yield return new object[] { 1, 2, 16, Bytes(0x00, 0xC0, 0x00, 0x40), -0.5f };
        yield return new object[] { 1, 1, 24, Bytes(0x00, 0x00, 0x40, 0, 0, 0xC0), 0.5f };
        yield return new object[] { 1, 1, 32, Bytes(0, 0, 0, 0x40, 0, 0, 0, 0xC0), 0.5f };
        yield return new object[] { 3, 1, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-1f)).ToArray(), 0.25f };
        yield return new object[] { 3, 2, 64, BitConverter.GetBytes(0.75).Concat(BitConverter.GetBytes(0.1)).ToArray(), 0.75f };
    }

    [Theory]
    [MemberData(nameof(GoodWavs))]
    public void Wav_sample_formats_decode_to_floats(int format, int channels, int bits, byte[] data, float first)
    {
        // Each format is read through both header forms. The three-byte chunk in front also makes
        // the reader skip a pad byte; without that skip it would look for the format chunk one
        // byte early.
        foreach (var extensible in new[] { false, true })
        {
            var d = WavDecoder.Decode(Wav(format, channels, 44100, bits, data, extensible, junk: new byte[] { 1, 2, 3 }));
            Assert.Equal(channels, d.Channels);
            Assert.Equal(44100, d.SampleRate);
            Assert.Equal(first, d.Samples[0], 6);
            // Samples counts values over all channels, not frames: four bytes of 16-bit stereo
            // give 2.
            Assert.Equal(data.Length / (bits / 8), d.Samples.Length);
        }
    }

    /// <summary>
    /// Each row is a name, the bytes and a piece of the expected message. The names are more than
    /// labels: the tests branch on "not audio" and on names that start with "ogg", so renaming a
    /// row can change what is asserted.
    /// </summary>
    public static IEnumerable<object[]> BadFiles()
    {
        var pcm = Bytes(0, 0x40, 0, 0xC0);
        var good = Wav(1, 1, 48000, 16, pcm);
        yield return new object[] { "zero-length", Array.Empty<byte>(), "empty" };
        yield return new object[] { "not audio", "hello world, not audio"u8.ToArray(), "not a WAV, Ogg Vorbis or MP3" };
        // The good file is 48 bytes: 36 up to the data chunk, 8 of chunk header and 4 of samples.
        // This cut leaves two of the four sample bytes that the header promises.
        yield return new object[] { "truncated data", good[..^2], "truncated" };
        // Twenty bytes end right after the format chunk's own header, before any of its fields.
        yield return new object[] { "header only", good[..20], "truncated" };
        // Thirty-six bytes end exactly where the data chunk would begin, so the format is complete
        // but no samples follow.
        yield return new object[] { "no data chunk", good[..36], "no sample data" };
        yield return new object[] { "empty data", Wav(1, 1, 48000, 16, Array.Empty<byte>()), "zero-length" };
        var huge = (byte[])good.Clone();
        // Offset 16 holds the format chunk's size: 12 bytes of RIFF header, then the four-byte
        // tag.
        BinaryPrimitives.WriteInt32LittleEndian(huge.AsSpan(16), 0x7FFFFFF0); // fmt chunk claims 2 GB
        yield return new object[] { "huge header", huge, "format chunk" };
        yield return new object[] { "data larger than file", Wav(1, 1, 48000, 16, pcm, dataSizeField: int.MaxValue), "truncated" };
        yield return new object[] { "compressed format", Wav(2, 1, 48000, 16, pcm), "unsupported sample format" };
        // Twenty-four bytes are two whole frames of six 16-bit channels, so the channel count is
        // the only thing to object to.
        yield return new object[] { "six channels", Wav(1, 6, 48000, 16, new byte[24]), "channels" };
        yield return new object[] { "12-bit", Wav(1, 1, 48000, 12, pcm), "unsupported" };
        yield return new object[] { "zero rate", Wav(1, 1, 0, 16, pcm), "sample rate" };
        var ogg = File.ReadAllBytes(OggFixture);
        yield return new object[] { "ogg truncated", ogg[..(ogg.Length / 3)], "" };
        yield return new object[] { "ogg header only", ogg[..60], "" };
        var flipped = (byte[])ogg.Clone();
        // The first 200 bytes stay intact and then every seventh is changed, so the stream still
        // begins like a real Ogg file.
        for (var i = 200; i < flipped.Length; i += 7) flipped[i] ^= 0x5A;
        yield return new object[] { "ogg corrupt", flipped, "" };
        yield return new object[] { "ogg magic only", "OggS"u8.ToArray(), "" };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_give_a_clear_error_and_no_clip(string what, byte[] bytes, string message)
    {
        // The name is unique so that cases can't collide in the shared temporary folder. It ends
        // in .wav even when the bytes are Ogg.
        var path = Path.Combine(Path.GetTempPath(), "tunelark-bad-" + Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(path, bytes);
        try
        {
            AudioClip? clip = null;
            // The clip is assigned only if Load returns, which lets the last assertion tell a
            // clean refusal from a clip handed out as well.
            var e = Record.Exception(() => clip = AudioClipDecoder.Load(path, 48000));
            if (what.StartsWith("ogg truncated") && e == null)
            {
                // A cut Ogg stream can still be a valid shorter stream; it must then be shorter, not garbage.
                Assert.True(clip!.samples < AudioClipDecoder.Load(OggFixture, 48000).samples);
                return;
            }
            // IsType demands this exact type, so an index or end-of-stream exception escaping from
            // a decoder fails the test.
            var err = Assert.IsType<AudioDecodeException>(e);
            Assert.Contains(path, err.Message);
            Assert.Contains(message, err.Message);
            Assert.Null(clip);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The first value selects the limit in the switch of the test below, where "time" is the one
    /// that falls to the default arm.
    /// </summary>
    public static TheoryData<string, string> Limits => new()
    {
        { "seconds", "over the limit of 0.5 s" },
        { "source samples", "over the limit of 1000" },
        { "bytes", "file too large" },
        { "time", "decoding took longer than the limit" },
    };

    /// <summary>Each limit stops a decode with the documented error naming it; the app may choose its own.</summary>
    [Theory]
    [MemberData(nameof(Limits))]
    public void A_decode_past_a_limit_stops_with_an_error_naming_it(string limit, string message)
    {
        var ogg = File.ReadAllBytes(OggFixture);
        // One second of 16-bit stereo silence: over half a second, over 1000 samples and over 100
        // bytes, so it breaks each of the limits it is tried against.
        var wav = Wav(1, 2, 48000, 16, new byte[48000 * 4]);
        var limits = limit switch
        {
            "seconds" => new DecodeLimits { MaxSeconds = 0.5 },
            "source samples" => new DecodeLimits { MaxSourceSamples = 1000 },
            "bytes" => new DecodeLimits { MaxFileBytes = 100 },
            _ => new DecodeLimits { MaxTime = TimeSpan.Zero },
        };
        var mp3 = File.ReadAllBytes(Mp3Probe.Fixture("probe-48k-gapless.mp3"));
        // The WAV is left out of the time case; only the Ogg and MP3 decodes are held to that
        // limit here.
        foreach (var bytes in limit == "time" ? new[] { ogg, mp3 } : new[] { ogg, wav, mp3 })
            Assert.Contains(message, Assert.Throws<AudioDecodeException>(() => AudioClipDecoder.Decode(bytes, "clip", 48000, limits: limits)).Message);
    }

    /// <summary>
    /// A clip of exactly a limit decodes whole and one frame more is refused: half a second of 8 kHz stereo (checked
    /// again once resampled to 48 kHz, where it is exactly 24,000 frames) against each length limit, and the Ogg
    /// fixture against a sample limit of its own size.
    /// </summary>
    [Theory]
    [InlineData("seconds", 0)]
    [InlineData("seconds", 1)]
    [InlineData("source samples", 0)]
    [InlineData("source samples", 1)]
    [InlineData("ogg source samples", 0)]
    [InlineData("ogg source samples", 1)]
    public void A_clip_of_exactly_the_limit_decodes_and_one_frame_more_does_not(string limit, int framesOver)
    {
        byte[] bytes;
        DecodeLimits limits;
        int targetRate, decodedFrames;
        if (limit == "ogg source samples")
        {
            bytes = File.ReadAllBytes(OggFixture);
            targetRate = 48000; // the fixture's own
            var whole = AudioClipDecoder.Decode(bytes, "clip", targetRate);
            decodedFrames = whole.samples;
            // The fixture can't be made longer, so the limit is lowered by one frame instead. It
            // counts samples over all channels, hence the multiplication.
            limits = new DecodeLimits { MaxSourceSamples = (long)(whole.samples - framesOver) * whole.channels };
        }
        else
        {
            // At 8 kHz, 4000 frames are exactly 0.5 s and 8000 stereo samples; 4001 frames are
            // 0.500125 s and 8002 samples, just past either limit. Resampling to 48 kHz multiplies
            // the frames by six.
            var frames = 4000 + framesOver;
            bytes = Wav(1, 2, 8000, 16, new byte[frames * 4]);
            (targetRate, decodedFrames, limits) = limit == "seconds"
                ? (48000, frames * 6, new DecodeLimits { MaxSeconds = 0.5 })
                : (8000, frames, new DecodeLimits { MaxSourceSamples = 8000 });
        }

        if (framesOver == 0)
            Assert.Equal(decodedFrames, AudioClipDecoder.Decode(bytes, "clip", targetRate, limits: limits).samples);
        else
            Assert.Contains("over the limit", Assert.Throws<AudioDecodeException>(() => AudioClipDecoder.Decode(bytes, "clip", targetRate, limits: limits)).Message);
    }

    /// <summary>Less than one frame, at its own rate or once resampled (found by the fuzz driver): no clip of length zero.</summary>
    [Fact]
    public void A_file_of_less_than_one_frame_is_an_error()
    {
        // Two bytes are half of a 16-bit stereo frame in the first file. In the second they are
        // one whole mono frame, but at 384 kHz that is only an eighth of a frame at 48 kHz.
        foreach (var bytes in new[] { Wav(1, 2, 48000, 16, new byte[2]), Wav(1, 1, 384000, 16, new byte[2]) })
            Assert.Contains("no whole frame of samples at 48000 Hz", Assert.Throws<AudioDecodeException>(() => AudioClipDecoder.Decode(bytes, "tiny", 48000)).Message);
    }

    [Fact]
    public void Recordings_decode_within_their_own_longer_limits()
    {
        // 130 s: past a loop's two minutes, a short take for a recording.
        var take = Wav(1, 1, 8000, 16, new byte[8000 * 2 * 130]);
        // The same bytes are refused under the default limits and accepted under the recording
        // ones, so the limits alone make the difference.
        Assert.Contains("over the limit of 120 s", Assert.Throws<AudioDecodeException>(() => AudioClipDecoder.Decode(take, "take", 48000)).Message);
        Assert.Equal(48000 * 130, AudioClipDecoder.Decode(take, "take", 48000, limits: AudioClipDecoder.RecordingLimits).samples);
        Assert.True(AudioClipDecoder.RecordingLimits.MaxSeconds > 45 * 60);
    }

    [Fact]
    public void Abandoning_ends_decodes_that_run_and_later_ones_run_normally()
    {
        // A runtime of its own: abandoning reaches only the decodes of one runtime, not the tests beside it.
        using var runtime = new EngineRuntime();
        var ogg = File.ReadAllBytes(OggFixture);
        using var cancel = new CancellationTokenSource();
        // Cancelled before the decode starts, so the result doesn't depend on timing.
        cancel.Cancel();
        Assert.Contains("abandoned", Assert.Throws<AudioDecodeException>(() => AudioClipDecoder.Decode(ogg, "clip", 48000, cancel: cancel.Token)).Message);
        AudioClipDecoder.AbandonAll();
        // The call before must leave nothing behind that would stop a decode begun afterwards.
        Assert.True(AudioClipDecoder.Decode(ogg, "clip", 48000).samples > 0);
    }

    [Theory]
    [MemberData(nameof(GoodWavs))]
    public void The_header_reader_finds_the_decoder_s_length_without_decoding(int format, int channels, int bits, byte[] data, float first)
    {
        // The shared rows carry a first value that a header reader has no use for; checking it
        // here gives the parameter a use.
        Assert.NotEqual(0f, first);
        foreach (var extensible in new[] { false, true })
        {
            var bytes = Wav(format, channels, 44100, bits, data, extensible, junk: new byte[] { 1, 2, 3 });
            var info = WavInfo.Read(new MemoryStream(bytes));
            // The decoder counts samples over all channels and the header reader counts frames, so
            // the first is divided by the channels.
            Assert.Equal(WavDecoder.Decode(bytes).Samples.Length / channels, info.Frames);
            Assert.Equal((channels, 44100, bits), (info.Channels, info.SampleRate, info.BitsPerSample));
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void The_header_reader_refuses_what_the_decoder_refuses(string what, byte[] bytes, string message)
    {
        // Read gets a stream and no path, so unlike the decoder test this one looks for no file
        // name in the message.
        var e = Assert.IsType<AudioDecodeException>(Record.Exception(() => WavInfo.Read(new MemoryStream(bytes))));
        // Ogg and other audio are not WAV files to the header reader.
        var expected = what.StartsWith("ogg") || what == "not audio" ? "not a WAV file" : message;
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        // Throws accepts only this exact type, so a plain file-not-found exception would fail:
        // callers have one type to catch.
        var e = Assert.Throws<AudioDecodeException>(() => AudioClipDecoder.Load("/no/such/file.ogg"));
        Assert.Contains("no such file", e.Message);
    }

    [Fact]
    public void Ogg_decodes_in_full_and_resamples_to_the_output_rate_keeping_its_length()
    {
        var at48 = AudioClipDecoder.Load(OggFixture, 48000);
        var at441 = AudioClipDecoder.Load(OggFixture, 44100);
        Assert.Equal(48000, at48.frequency);
        // Compared in seconds to three decimals, as the two clips hold different numbers of frames
        // for the same time.
        Assert.Equal(at48.length, at441.length, 3);
        // Silence of the right length would pass the other checks; this one rules it out.
        Assert.Contains(at48.GetData(), v => v != 0f);
        Assert.All(at48.GetData(), v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void The_head_of_an_ogg_file_is_the_start_of_its_full_decode_and_other_files_have_none()
    {
        var full = AudioClipDecoder.Load(OggFixture, 48000);
        var head = AudioClipDecoder.LoadHead(OggFixture, 0.25f, 48000)!;

        Assert.Equal(0.25f, head.length, 3);
        Assert.True(head.samples < full.samples);
        // Compared exactly, sample for sample, so playback can pass from the head to the full clip
        // without a step.
        Assert.Equal(full.GetData().AsSpan(0, head.GetData().Length).ToArray(), head.GetData());
        // Longer than the file: the whole file.
        Assert.Equal(full.GetData(), AudioClipDecoder.LoadHead(OggFixture, 1e6f, 48000)!.GetData());
        var wav = Path.Combine(Path.GetTempPath(), "head-" + Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(wav, "not audio at all"u8.ToArray());
        try
        {
            // Unlike Load, LoadHead answers null for a file it can't use, whether its content is
            // wrong or it doesn't exist.
            Assert.Null(AudioClipDecoder.LoadHead(wav, 1f, 48000)); // the full decode is the one that reports the fault
            Assert.Null(AudioClipDecoder.LoadHead("/no/such/file.ogg", 1f, 48000));
        }
        finally
        {
            File.Delete(wav);
        }
    }

    [Fact]
    public void Cubic_resampling_keeps_a_sine_clean_and_the_length_in_time()
    {
        const int from = 44100, to = 48000;
        var src = new float[from];
        for (var i = 0; i < src.Length; i++) src[i] = (float)Math.Sin(2 * Math.PI * 1000 * i / from);
        var o = Resampler.Resample(src, 1, from, to);
        Assert.Equal(to, o.Length);
        var worst = 0.0;
        // Each output is compared with the ideal sine at its own time. Ten samples at either end
        // are skipped because a 4-point interpolator lacks neighbours there.
        for (var i = 10; i < o.Length - 10; i++) worst = Math.Max(worst, Math.Abs(o[i] - Math.Sin(2 * Math.PI * 1000 * i / to)));
        // Linear interpolation errs by ~3e-3 here; 4-point cubic by well under 1e-3.
        Assert.True(worst < 1e-3, "error " + worst);
    }

    [Fact]
    public async Task Twelve_clips_load_in_parallel()
    {
        // The time limit turns a deadlock between the loads into a failure instead of a hung run.
        var clips = await AudioClipDecoder.LoadAllAsync(Enumerable.Repeat(OggFixture, 12), 48000).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(12, clips.Length);
        Assert.All(clips, c => Assert.Equal(clips[0].samples, c.samples));
    }
}

public class ClipResourceTests : Tunelark.Platform.Tests.Scenes.EngineTest
{
    [Fact]
    public void Clips_load_as_resources()
    {
        // The folder has to be set before the load, since the resource name is looked up below it
        // and is given without its extension.
        Tunelark.Platform.Storage.AppPaths.assetsPath = Path.Combine(AppContext.BaseDirectory, "Audio");
        // Every runtime can load clips from the start.
        var clip = Tunelark.Platform.Storage.Resources.Load<AudioClip>("Fixtures/loop");
        Assert.NotNull(clip);
        // The clip must arrive at the engine's output rate, whatever rate the file has.
        Assert.Equal(AudioEngine.outputSampleRate, clip!.frequency);
    }
}
