using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Audio.Devices;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Tests.Storage;
using Tunelark.Tests.Shared;
using Tunelark.Tests.Support;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>A clip played from its file: the samples its decode holds, at any jump, in the memory of its ring.</summary>
public class StreamedClipTests : AudioTestBase
{
    readonly TempFolder _dir = new();

    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }

    /// <summary>A WAV of noise-like samples, so any frame out of place shows.</summary>
    string Wav(string name, int rate, int channels, int bits, double seconds)
    {
        var frames = (int)(seconds * rate);
        var bytes = bits / 8;
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + frames * channels * bytes);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)(bits == 32 ? 3 : 1));
            w.Write((short)channels);
            w.Write(rate);
            w.Write(rate * channels * bytes);
            w.Write((short)(channels * bytes));
            w.Write((short)bits);
            w.Write("data"u8);
            w.Write(frames * channels * bytes);
            var random = new Random(7);
            for (var i = 0; i < frames * channels; i++)
            {
                var v = (float)(0.8 * Math.Sin(i * 0.01) * (random.NextDouble() * 2 - 1));
                if (bits == 32) w.Write(v);
                else w.Write((short)(v * 32767));
            }
        }
        var path = Path.Combine(_dir.Path, name);
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    float[] Play(AudioClip clip, int frames, Action<AudioSource, int>? atBuffer = null)
    {
        var source = NewSource(clip, loop: false);
        Frames(1);
        source.Play();
        Frames(1);
        var output = new float[frames * 2];
        var buffer = new float[512 * 2];
        for (var at = 0; at < frames; at += 512)
        {
            atBuffer?.Invoke(source, at / 512);
            Runtime.Audio.Render(buffer, 512);
            buffer.AsSpan(0, Math.Min(512, frames - at) * 2).CopyTo(output.AsSpan(at * 2));
        }
        Component.Destroy(source.Node);
        Frames(1);
        return output;
    }

    public static TheoryData<int, int, int> Formats => new()
    {
        { 48000, 2, 16 },
        { 48000, 1, 32 },
        { 44100, 2, 16 },
        { 96000, 1, 16 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_streamed_clip_plays_exactly_what_its_decode_holds_through_jumps_and_to_its_end(int rate, int channels, int bits)
    {
        var path = Wav("take.wav", rate, channels, bits, 3);
        var decoded = AudioClipDecoder.Load(path, Rate);
        var streamed = AudioClip.Stream(path, Rate);
        Assert.True(streamed.isStreamed);
        Assert.Empty(streamed.GetData());
        Assert.Equal(decoded.samples, streamed.samples);
        Assert.Equal(decoded.channels, streamed.channels);

        // Jumps forward, back and to the start, while playing, then on past the end of the clip.
        void Jumps(AudioSource s, int buffer)
        {
            if (buffer == 40) s.time = 2.5f;
            if (buffer == 80) s.time = 0.25f;
            if (buffer == 150) s.timeSamples = 0;
            if (buffer > 150 && buffer % 100 == 0) Frames(1);
        }
        var frames = decoded.samples + 60 * 512;
        Assert.Equal(Play(decoded, frames, Jumps), Play(streamed, frames, Jumps));
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_lean_decode_from_the_disk_holds_exactly_what_a_decode_of_the_bytes_holds(int rate, int channels, int bits)
    {
        var path = Wav("loop.wav", rate, channels, bits, 2.5);
        var decoded = AudioClipDecoder.Load(path, Rate);
        var lean = AudioClipDecoder.LoadLean(path, Rate, DecodeLimits.Current);
        Assert.Equal(decoded.channels, lean.channels);
        Assert.Equal(decoded.GetData(), lean.GetData());
    }

    [Fact]
    public void A_file_cut_short_after_it_was_opened_plays_what_it_holds_and_ends()
    {
        var path = Wav("cut.wav", Rate, 2, 16, 2);
        var clip = AudioClip.Stream(path, Rate);
        // Half of it goes while it is listed: the reader meets the end early.
        using (var f = new FileStream(path, FileMode.Open)) f.SetLength(44 + Rate * 4);
        var source = NewSource(clip, loop: false);
        Frames(1);
        source.Play();
        for (var i = 0; i < 3 * Rate / 512 && source.isPlaying; i++)
        {
            Runtime.Audio.Render(new float[1024], 512);
            Frames(1);
        }
        Assert.False(source.isPlaying);
        Assert.InRange(source.time, 0f, 0.01f);
    }

    [Fact]
    public void Playing_an_hour_long_file_holds_a_ring_not_the_file_and_allocates_nothing_on_the_audio_path()
    {
        // An hour of 16-bit stereo as a sparse file: 691 MB on the listing, nothing on the disk.
        var path = Path.Combine(_dir.Path, "hour.wav");
        var dataBytes = 3600L * Rate * 4;
        using (var f = File.Create(path))
        {
            f.Write(WavHeader.Build(Rate, dataBytes));
            f.SetLength(44 + dataBytes);
        }
        GC.Collect();
        var before = GC.GetTotalMemory(true);
        var clip = AudioClip.Stream(path, Rate);
        Assert.Equal(3600.0, clip.length, 3);
        var source = NewSource(clip, loop: false);
        Frames(1);
        source.Play();
        var buffer = new float[1024];
        for (var i = 0; i < 20; i++) Runtime.Audio.Render(buffer, 512);
        source.time = 3000f;
        Frames(1);
        for (var i = 0; i < 20; i++) Runtime.Audio.Render(buffer, 512);
        Assert.Equal(0, SteadyAllocation.Measure(() => Runtime.Audio.Render(buffer, 512), callsPerBatch: 10));
        Frames(1);
        Assert.InRange(source.time, 3000f, 3001f);
        // The heap is the process's, and other tests run beside this one: the bound leaves room for what they hold
        // and still stands twenty times under the 1.4 GB that decoding the hour whole would take.
        var held = GC.GetTotalMemory(true) - before;
        Assert.True(held < 64 << 20, $"{held >> 20} MB held while playing");
    }

    [Fact]
    public void On_a_device_a_jump_is_silence_until_the_reader_answers_never_a_wait()
    {
        var clip = AudioClip.Stream(Wav("device.wav", Rate, 2, 16, 3), Rate);
        using var stream = ClipStream.Open(clip.Source!, Rate, waitForData: false);
        var buffer = new float[1024];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(0, stream.Read(Rate * 2, buffer, 512));
        Assert.True(clock.ElapsedMilliseconds < 50, "the read waited for the disk");
        var got = Waits.For(() => stream.Read(Rate * 2, buffer, 512), n => n != 0, "the reader never answered the jump");
        Assert.Equal(512, got);
        var decoded = AudioClipDecoder.Load(clip.Source!.Path, Rate);
        Assert.Equal(decoded.GetData().AsSpan(Rate * 2 * 2, 1024).ToArray(), buffer);
    }
}
