using Tunelark.Platform.Audio.Decoding;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>MP3 decoded to the exact length and phase the encoder was given, from the LAME-made fixtures.</summary>
public class Mp3DecoderTests
{
    public static TheoryData<string, int, int, int> Fixtures => new()
    {
        // file, channels, rate, frames the decode gives
        { "probe-48k-gapless.mp3", 2, 48000, 96000 },
        { "probe-24k-mono-vbr.mp3", 1, 24000, 48000 },
        { "probe-44k-id3.mp3", 2, 44100, 88200 },
        // Without gapless info the end keeps the encoder's padding: 85 frames of 1152, less the two delays.
        { "probe-48k-no-gapless-info.mp3", 2, 48000, 85 * 1152 - Mp3Decoder.UsualEncoderDelay - Mp3Decoder.DecoderDelay },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_fixture_decodes_to_its_length_in_phase_with_what_was_encoded(string file, int channels, int rate, int frames)
    {
        var bytes = File.ReadAllBytes(Mp3Probe.Fixture(file));
        var d = Mp3Decoder.Decode(bytes);
        Assert.Equal((channels, rate), (d.Channels, d.SampleRate));
        Assert.Equal(frames, d.Samples.Length / channels);
        Assert.Equal((frames, rate), Mp3Decoder.Measure(bytes));
        Assert.Equal(0, Mp3Probe.Lag(d.Samples, channels, rate));
        // In phase to the sample: one frame early or late costs the 3.1 kHz partial most of its cancellation.
        var error = Mp3Probe.ErrorDb(d.Samples, channels, rate, 2 * rate);
        Assert.True(error < -20, $"the decode differs from the probe by {error:0.0} dB");
        if (channels == 2)
            for (var n = 2000; n < 2100; n++) Assert.InRange(d.Samples[2 * n + 1] - 0.7f * d.Samples[2 * n], -0.01f, 0.01f);
    }

    [Fact]
    public void Through_the_clip_decoder_an_mp3_at_44_1_khz_keeps_its_length_in_time_at_48_khz()
    {
        var clip = AudioClipDecoder.Decode(File.ReadAllBytes(Mp3Probe.Fixture("probe-44k-id3.mp3")), "probe", 48000);
        Assert.Equal(96000, clip.samples);
    }

    [Fact]
    public void A_file_of_exactly_the_longest_length_is_taken_though_its_padding_runs_past_it()
    {
        // Two seconds of music in 85 frames of 1152: 97920 frames decoded, 96000 kept.
        var limits = new DecodeLimits { MaxSeconds = 2, MaxSourceSamples = 2 * 96000 };
        var bytes = File.ReadAllBytes(Mp3Probe.Fixture("probe-48k-gapless.mp3"));
        Assert.Equal(96000, AudioClipDecoder.Decode(bytes, "probe", 48000, limits: limits).samples);
        Assert.Contains("over the limit", Assert.Throws<AudioDecodeException>(() =>
            AudioClipDecoder.Decode(bytes, "probe", 48000, limits: limits with { MaxSourceSamples = 2 * 96000 - 1 })).Message);
    }

    public static TheoryData<string, string, string> Hostile()
    {
        var good = File.ReadAllBytes(Mp3Probe.Fixture("probe-48k-gapless.mp3"));
        var rows = new TheoryData<string, string, string>
        {
            { "header only", Hex(good[..4]), "no MPEG Layer III frame" },
            // 160 kbps at 48 kHz: 480 bytes a frame, the first the gapless info.
            { "gapless info alone", Hex(good[..480]), "no audio frames" },
            { "id3 tag running past the end", Hex([.. "ID3"u8, 4, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F, .. good[..200]]), "runs past the end" },
            { "id3 tag with a malformed size", Hex([.. "ID3"u8, 4, 0, 0, 0xFF, 0, 0, 0, .. good]), "malformed size" },
        };
        // Gapless info claiming more delay and padding than the stream holds.
        var claim = (byte[])good.Clone();
        var lame = claim.AsSpan().IndexOf("LAME"u8);
        claim[lame + 21] = 0xFF;
        claim[lame + 22] = 0xFF;
        claim[lame + 23] = 0xFF;
        rows.Add("gapless info over the length", Hex(claim[..2000]), "the gapless info trims 4095 + 4095 samples from 3456");
        return rows;
    }

    static string Hex(byte[] b) => Convert.ToHexString(b);

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_a_decode_error_naming_its_fault(string what, string hex, string message)
    {
        var e = Assert.Throws<AudioDecodeException>(() => AudioClipDecoder.Decode(Convert.FromHexString(hex), "clip", 48000));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Junk_between_frames_and_a_cut_last_frame_leave_the_whole_frames_around_them()
    {
        var good = File.ReadAllBytes(Mp3Probe.Fixture("probe-48k-no-gapless-info.mp3"));
        var frame = good.Length / 85;
        var junk = good[..(10 * frame)].Concat(new byte[] { 0xFF, 0xFB, 0x00, 0x12, 0x34 }).Concat(Enumerable.Repeat((byte)0xFF, 300)).Concat(good[(10 * frame)..^(frame / 2)]).ToArray();
        var d = Mp3Decoder.Decode(junk);
        // One frame cut at the end: 84 whole ones are left.
        Assert.Equal(84 * 1152 - Mp3Decoder.UsualEncoderDelay - Mp3Decoder.DecoderDelay, d.Samples.Length / 2);
    }
}
