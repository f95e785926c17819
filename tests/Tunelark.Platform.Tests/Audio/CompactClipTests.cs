using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Tests.Storage;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>Clips kept in 16 bits: what they hold, which files decode to them, and that the mix reads them as floats.</summary>
public class CompactClipTests : AudioTestBase
{
    const float Step = 1f / 32768;
    static readonly string OggFixture = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "loop.ogg");
    readonly TempFolder _dir = new();

    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }

    /// <summary>Noise-like samples already on the 16-bit grid, so a compact copy holds them exactly.</summary>
    static float[] OnGrid(int frames, int channels)
    {
        var random = new Random(3);
        var data = new float[frames * channels];
        for (var i = 0; i < data.Length; i++) data[i] = random.Next(-32768, 32768) * Step;
        return data;
    }

    /// <summary>A filter that leaves the samples as they are: a voice with one goes through the scratch buffer.</summary>
    sealed class PassThrough : Component, IAudioFilter
    {
        public void OnAudioFilterRead(float[] data, int offset, int count, int channels)
        {
        }
    }

    float[] Play(AudioClip clip, int buffers, bool throughScratch = false)
    {
        // What the last run left in the output limiter's look-ahead and in the effects has gone by then.
        AudioEngine.Render(Rate);
        var source = NewSource(clip, volume: 0.7f);
        if (throughScratch) source.Node.AddComponent<PassThrough>();
        Frames(1);
        source.Play();
        Frames(1);
        var output = new float[buffers * 300 * 2];
        var buffer = new float[300 * 2];
        for (var b = 0; b < buffers; b++)
        {
            // A jump (a tail of the old place fades under the new one's fade-in), a restart and a stop mid-way.
            if (b == 5) source.timeSamples = 1234;
            if (b == 9) source.Play();
            if (b == 14) source.Stop();
            if (b == 16) source.Play();
            Frames(1);
            Runtime.Audio.Render(buffer, 300);
            buffer.CopyTo(output.AsSpan(b * 300 * 2));
        }
        Component.Destroy(source.Node);
        Frames(1);
        return output;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_compact_clip_plays_bit_for_bit_what_the_same_samples_as_floats_play(int channels)
    {
        // 2,000 frames: the 24 buffers of 300 wrap the loop several times.
        var samples = OnGrid(2000, channels);
        var floats = new AudioClip("floats", samples, channels, Rate);
        var compact = AudioClip.Compact("compact", samples, channels, Rate);
        Assert.True(compact.isCompact);
        Assert.False(floats.isCompact);
        Assert.Equal(samples, compact.GetData());

        var heard = Play(floats, 24);
        Assert.Contains(heard, v => v != 0f);
        Assert.Equal(heard, Play(compact, 24));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_voice_mixed_straight_into_its_bus_sums_what_the_scratch_buffer_path_sums(bool compact)
    {
        var samples = OnGrid(2000, 2);
        var clip = compact ? AudioClip.Compact("compact", samples, 2, Rate) : new AudioClip("floats", samples, 2, Rate);
        Assert.Equal(Play(clip, 24, throughScratch: true), Play(clip, 24));
    }

    [Theory]
    // peak of the run, the scale it is kept at (in steps of 1/32768)
    [InlineData(0.25f, 1)]
    [InlineData(0.99996f, 1)]
    // a 16-bit file's -32768 (the run's peak is its negative) fits the grid as it is
    [InlineData(1f, 1)]
    [InlineData(1.2f, 2)]
    [InlineData(1.9999f, 2)]
    [InlineData(2f, 2)]
    [InlineData(2.001f, 4)]
    public void Samples_round_to_within_half_a_step_of_the_smallest_scale_that_holds_their_peak(float peak, int steps)
    {
        var random = new Random(5);
        var samples = Enumerable.Range(0, 1001).Select(_ => (float)(random.NextDouble() * 2 - 1) * peak).ToArray();
        samples[500] = -peak;
        var (pcm, scale) = PcmBuilder.From(samples);
        Assert.Equal(steps * Step, scale);
        for (var i = 0; i < samples.Length; i++) Assert.InRange(pcm[i] * scale - samples[i], -scale / 2, scale / 2);
    }

    [Fact]
    public void A_loud_run_after_quiet_ones_widens_the_scale_without_clipping_and_the_quiet_ones_stay_close()
    {
        var b = new PcmBuilder(16);
        var quiet = new[] { 0.1f, -0.3f, 0.123456f, Step * 3.5f, -Step * 0.5f };
        var loud = new[] { 1.5f, -1.7f, 0.0001f };
        b.Append(quiet);
        Assert.Equal(Step, b.Scale);
        b.Append(loud);
        Assert.Equal(2 * Step, b.Scale);
        var pcm = b.ToArray();
        Assert.Equal(quiet.Length + loud.Length, pcm.Length);
        var all = quiet.Concat(loud).ToArray();
        // Rounded twice (once at each scale), the quiet ones land within three quarters of the new step.
        for (var i = 0; i < all.Length; i++) Assert.InRange(pcm[i] * b.Scale - all[i], -0.75f * b.Scale, 0.75f * b.Scale);
    }

    string Wav(int rate, int bits, int format = 1)
    {
        var frames = 4800;
        var bytes = bits / 8;
        var random = new Random(9);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8); w.Write(36 + frames * 2 * bytes); w.Write("WAVEfmt "u8); w.Write(16);
            w.Write((short)format); w.Write((short)2); w.Write(rate); w.Write(rate * 2 * bytes); w.Write((short)(2 * bytes)); w.Write((short)bits);
            w.Write("data"u8); w.Write(frames * 2 * bytes);
            for (var i = 0; i < frames * 2; i++)
            {
                var v = random.NextDouble() * 1.6 - 0.8;
                if (format == 3) w.Write((float)v);
                else if (bits == 16) w.Write((short)(v * 32767));
                else { var s = (int)(v * 8388607); w.Write((byte)s); w.Write((byte)(s >> 8)); w.Write((byte)(s >> 16)); }
            }
        }
        var path = Path.Combine(_dir.Path, $"{rate}-{bits}-{format}.wav");
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    [Theory]
    // 16-bit at the clip's rate: exactly its samples, in half the memory; resampled or deeper: floats
    [InlineData(48000, 16, 1, true)]
    [InlineData(44100, 16, 1, false)]
    [InlineData(48000, 24, 1, false)]
    [InlineData(48000, 32, 3, false)]
    public void Wav_files_of_16_bits_at_the_clips_rate_decode_compact_and_exact_and_the_rest_as_floats(int rate, int bits, int format, bool compact)
    {
        var path = Wav(rate, bits, format);
        var decoded = AudioClipDecoder.Load(path, Rate);
        var lean = AudioClipDecoder.LoadLean(path, Rate, DecodeLimits.Current);
        Assert.Equal((compact, compact), (decoded.isCompact, lean.isCompact));
        Assert.Equal(decoded.GetData(), lean.GetData());
        if (!compact) return;
        var floats = WavDecoder.Decode(File.ReadAllBytes(path)).Samples;
        Assert.Equal(floats, decoded.GetData());
    }

    [Fact]
    public void Lossy_decodes_and_resampled_copies_stay_floats_with_the_samples_they_had()
    {
        // Rounding any of them to 16 bits would change what the mix plays by a step in a fifth of its samples.
        var floats = OggDecoder.Decode(File.ReadAllBytes(OggFixture)).Samples;
        var clip = AudioClipDecoder.Load(OggFixture, 48000);
        var head = AudioClipDecoder.LoadHead(OggFixture, 0.25f, 48000)!;
        Assert.False(clip.isCompact || head.isCompact);
        Assert.Equal(floats, clip.GetData());
        Assert.Equal(floats.AsSpan(0, head.GetData().Length).ToArray(), head.GetData());
        var compact = AudioClip.Compact("compact", OnGrid(2000, 2), 2, Rate);
        var resampled = compact.ForRate(44100);
        Assert.False(resampled.isCompact);
        Assert.Equal(new AudioClip("floats", compact.GetData(), 2, Rate).ForRate(44100).GetData(), resampled.GetData());

    }
}
