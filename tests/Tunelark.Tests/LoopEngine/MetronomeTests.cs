using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;

namespace Tunelark.Tests.LoopEngine;

public class MetronomeTests : AppTest
{
    const int Rate = 44100;
    const int Beat = 22050; // 120 bpm at 44100 Hz
    readonly Metronome _m;
    readonly AudioSource _host;
    readonly HostPath _path;

    /// <summary>
    /// What the beat clock leaves in its host source's path: a filter after it on the same node, so the click is
    /// read before the mix and its output limiter.
    /// </summary>
    sealed class HostPath : Component, IAudioFilter
    {
        public readonly List<float> Samples = new();

        public void OnAudioFilterRead(float[] data, int offset, int count, int channels)
        {
            for (var i = offset; i < offset + count; i++) Samples.Add(data[i]);
        }

        /// <summary>Renders frames and returns the host path's samples of just those frames.</summary>
        public float[] Render(int frames)
        {
            var from = Samples.Count;
            AudioEngine.Render(frames);
            return Samples.Skip(from).ToArray();
        }
    }

    public MetronomeTests() : base(new Tunelark.Platform.RuntimeOptions { SampleRate = Rate })
    {
        _m = new Node("audio manager").AddComponent<Metronome>();
        _host = _m.GetComponent<AudioSource>()!;
        _m.bpm = 120;
        _path = _m.Node.AddComponent<HostPath>();
        Engine.Frame(1f / 60);
    }


    /// <summary>Restarts the clock at sample position <paramref name="p"/>.</summary>
    void EnableAt(int p)
    {
        // The clock moves while the metronome is off, so no beat is counted on the way. The
        // difference is the number of frames rendered, so p must not lie behind the current clock.
        _m.enabled = false;
        AudioEngine.Render(p - (int)AudioEngine.dspSampleClock);
        _m.enabled = true;
        Assert.Equal(p, _m.NextTick);
    }

    [Fact]
    public void It_brings_its_own_host_source_and_logs_only_enable_and_disable()
    {
        Assert.NotNull(_host);
        Assert.Equal(new[] { "Start Metronome" }, Debug.Lines); // the first start itself logs nothing
        _m.enabled = false;
        _m.enabled = true;
        Assert.Equal(new[] { "Start Metronome", "Reset Metronome", "Start Metronome" }, Debug.Lines);
    }

    [Theory]
    [InlineData(0, 1, 2f, true)]
    [InlineData(1, 2, 1f, false)]
    [InlineData(2, 3, 1f, false)]
    [InlineData(3, 4, 1f, false)]
    [InlineData(4, 1, 2f, true)]
    [InlineData(5, 2, 1f, false)]
    public void Beat_k_after_enabling_has_its_accent_amplitude_and_bar_flag(int k, int accent, float amp, bool bar)
    {
        const int p = 1000;
        EnableAt(p);
        var before = p + k * Beat;
        AudioEngine.Render(before - p);
        if (k > 0) Assert.Equal(k == 0 ? 0 : (k - 1) % 4 + 1, _m.Accent); // nothing ticks one frame early
        var outp = _path.Render(2);
        Assert.Equal(accent, _m.Accent);
        Assert.Equal(bar, _m.canPlay);
        // After the two rendered frames the click has decayed twice from its tick amplitude.
        Assert.Equal(amp * 0.993f * 0.993f, _m.Amp, 5);
        Assert.Equal(p + (k + 1) * (double)Beat, _m.NextTick);
        // The frame after the tick carries gain x amp x sin(phase) into the host's path.
        var expected = 0.5f * (amp * 0.993f) * MathF.Sin(_m.Phase - amp * 0.993f * 0.3f);
        Assert.Equal(expected, outp[2], 5);
        Assert.Equal(outp[2], outp[3]);
    }

    [Fact]
    public void The_first_beat_of_a_bar_clicks_twice_as_loud()
    {
        EnableAt(500);
        var outp = _path.Render(Beat * 2);
        var first = outp.Take(1000).Max(Math.Abs);
        var second = outp.Skip(Beat * 2).Take(1000).Max(Math.Abs);
        Assert.InRange(first / second, 1.8f, 2.2f);
    }

    [Theory]
    [InlineData(2.5, 3, 1f, false)]
    [InlineData(3.5, 4, 1f, false)]
    [InlineData(4.5, 1, 2f, true)]
    [InlineData(5.5, 2, 1f, false)]
    public void After_a_stall_one_tick_catches_up_by_the_beats_missed(double stalledBeats, int accent, float amp, bool bar)
    {
        EnableAt(0);
        AudioEngine.Render(10); // the bar's first tick
        Assert.Equal(1, _m.Accent);
        _host.enabled = false; // its filters stop being called: the clock runs on without the callback
        // At 2.5 beats the clock stands at 55125, past the ticks due at 22050 and 44100, so the
        // accent goes from 1 to 3 and the next tick is 66150. At 5.5 a bar start is passed over,
        // yet canPlay follows the accent landed on, 2.
        AudioEngine.Render((int)(stalledBeats * Beat) - 10);
        var buffer = new float[2];
        _m.OnAudioFilterRead(buffer, 0, 2, 2);
        Assert.Equal(accent, _m.Accent);
        Assert.Equal(bar, _m.canPlay);
        Assert.Equal(amp * 0.993f, _m.Amp, 5);
        Assert.True(_m.NextTick > AudioEngine.dspSampleClock);
        Assert.True(_m.NextTick - AudioEngine.dspSampleClock <= Beat);
    }

    [Fact]
    public void The_clicks_and_the_count_are_the_same_whatever_the_buffer_size()
    {
        // Seven beats at a tempo of fractional frames per beat, from a sample that is no buffer boundary.
        _m.bpm = 97.3;
        var frames = Beat * 8;
        (float[] Samples, double NextTick, int Accent) Run(int block)
        {
            var start = 12_345 + (int)AudioEngine.dspSampleClock;
            EnableAt(start);
            var outp = new List<float>();
            for (var done = 0; done < frames; done += block) outp.AddRange(_path.Render(Math.Min(block, frames - done)));
            return (outp.ToArray(), _m.NextTick - start, _m.Accent);
        }
        var whole = Run(4096);
        foreach (var block in new[] { 1, 7, 512, 1000 })
        {
            var run = Run(block);
            Assert.Equal(whole.Samples, run.Samples);
            Assert.Equal(whole.NextTick, run.NextTick, 1e-6); // each run starts at another sample of the clock
            Assert.Equal(whole.Accent, run.Accent);
        }
        // Seven beats heard: a click from the frame after each tick.
        var beat = 44100 * 60 / 97.3;
        for (var k = 0; k < 7; k++) Assert.NotEqual(0f, whole.Samples[2 * (int)Math.Ceiling(k * beat) + 2]);
    }

    [Theory]
    [InlineData(-120.0)]
    [InlineData(double.PositiveInfinity)]
    public void A_tempo_without_a_whole_frame_per_beat_returns_with_the_buffer_untouched(double tempo)
    {
        EnableAt(0);
        _m.bpm = tempo;
        var buffer = new[] { 0.25f, 0.25f, 0.25f, 0.25f };
        // Run on a worker: a catch-up loop that cannot advance would otherwise hang the test run.
        var audio = new Thread(() => _m.OnAudioFilterRead(buffer, 0, 4, 2)) { IsBackground = true };
        audio.Start();
        Assert.True(audio.Join(TimeSpan.FromSeconds(Shared.Waits.Seconds)), "the callback did not return");
        Assert.All(buffer, v => Assert.Equal(0.25f, v));
        Assert.Equal(4, _m.Accent);
        Assert.False(_m.canPlay);
    }

    [Fact]
    public void A_buffer_shorter_than_its_channel_count_is_untouched()
    {
        EnableAt(0);
        var buffer = new[] { 0.25f };
        _m.OnAudioFilterRead(buffer, 0, 1, 2);
        Assert.Equal(0.25f, buffer[0]);
        Assert.Equal(4, _m.Accent);
    }

    [Fact]
    public void Disabled_it_leaves_buffers_unchanged_and_never_raises_canPlay()
    {
        EnableAt(0);
        AudioEngine.Render(100);
        Assert.True(_m.canPlay);
        _m.enabled = false;
        Assert.False(_m.canPlay);
        Assert.Equal(0, _m.Accent);
        Assert.Equal(0.5f, _m.gain);
        var buffer = new[] { 0.1f, 0.2f, 0.3f, 0.4f };
        _m.OnAudioFilterRead(buffer, 0, 4, 2);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, buffer);
        var outp = _path.Render(Beat * 5);
        Assert.All(outp, v => Assert.Equal(0f, v));
        Assert.False(_m.canPlay);
    }

    [Fact]
    public void It_counts_with_a_silent_host_source()
    {
        _host.volume = 0f;
        EnableAt(1000);
        // Ticks fall 0, 1, 2, 3 and 4 beats after enabling; the 5 extra frames reach the last,
        // which opens the second bar.
        var outp = AudioEngine.Render(Beat * 4 + 5);
        Assert.All(outp, v => Assert.Equal(0f, v));
        Assert.Equal(1, _m.Accent);
        Assert.True(_m.canPlay);
    }

    [Fact]
    public void A_disable_is_never_undone_by_a_callback_already_running()
    {
        EnableAt(0);
        AudioEngine.Render(10);
        // The main thread disables the clock while a callback has counted a tick but not yet published it.
        _m.BeforePublish = () => _m.enabled = false;
        // From sample 10 these 44100 frames span the ticks due at 22050 and 44100, so the callback
        // has a count to publish when the hook disables the clock. The zeros below show that the
        // reset wins.
        var buffer = new float[Beat * 2 * 2];
        _m.OnAudioFilterRead(buffer, 0, buffer.Length, 2);
        _m.BeforePublish = null;
        Assert.Equal(0, _m.Accent);
        Assert.False(_m.canPlay);
        Assert.Equal(0, _m.NextTick);
        Assert.Equal(0f, _m.Amp);
        Assert.False(_m.Running);
        Assert.Contains("Reset Metronome", Debug.Lines);
    }
}
