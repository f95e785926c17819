/*
 * Drives audio sources through the offline engine and checks playback position, looping, ramps,
 * filters, allocation and command order. A test makes a source, changes it, renders a chosen
 * number of frames, then reads either the samples or the source's state. Time moves only with
 * rendered frames, so positions can be compared exactly. Where a test reads state that rendering
 * has changed, it calls Frames(1) first; new filters also need that call before they run.
 */
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Tests.Support;

namespace Tunelark.Platform.Tests.Audio;

public class SourceTests : AudioTestBase
{
    [Fact]
    public void Play_starts_from_the_beginning_and_time_follows_rendered_frames()
    {
        var s = NewSource(ProbeClip(10000));
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
        AudioEngine.Render(4800);
        Frames(1);
        Assert.Equal(0.1f, s.time, 6);
        Assert.Equal(4800, s.timeSamples);
        // Play on a source that is already playing starts it over: the position afterwards is 480,
        // not 4800 + 480.
        s.Play();
        AudioEngine.Render(480);
        Frames(1);
        Assert.Equal(480, s.timeSamples);
    }

    [Fact]
    public void The_output_counts_the_silence_it_ends_on_and_a_sound_resets_the_count()
    {
        AudioEngine.Render(1000);
        Assert.Equal(1000, AudioEngine.silentFrames);
        var s = NewSource(Sine(440, 0.05), loop: false);
        s.Play();
        AudioEngine.Render(480);
        Frames(1);
        Assert.Equal(0, AudioEngine.silentFrames);
        // The tone ends, and what rings after it in the mix: silence counts again from there, frame for frame.
        AudioEngine.Render(9600);
        var quiet = AudioEngine.silentFrames;
        // The tone lasts 0.05 s, or 2400 frames, and 480 are already rendered. The other 1920 and
        // the output latency must pass before silence can begin, which sets the upper bound; the
        // lower bound requires the ringing to have ended within this render.
        Assert.InRange(quiet, 1, 9600 - 1920 - Latency);
        AudioEngine.Render(4800);
        Assert.Equal(quiet + 4800, AudioEngine.silentFrames);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_and_reports_not_playing()
    {
        var s = NewSource(ProbeClip(1000), loop: false);
        s.Play();
        AudioEngine.Render(2048);
        Frames(1);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Looping_source_wraps_and_a_write_past_the_end_wraps()
    {
        var s = NewSource(ProbeClip(1000));
        s.Play();
        AudioEngine.Render(2500);
        Frames(1);
        // 2500 frames into a 1000-frame loop is two full passes and 500 more.
        Assert.Equal(500, s.timeSamples);
        s.timeSamples = 1000 * 3 + 250;
        Assert.Equal(250, s.timeSamples);
        s.time = -0.001f; // -48 frames wraps to 952
        Assert.Equal(952, s.timeSamples);
    }

    [Fact]
    public void Without_a_clip_play_is_silent_and_not_playing()
    {
        var s = NewSource(null);
        s.Play();
        Assert.False(s.isPlaying);
        var outp = AudioEngine.Render(512);
        Assert.All(outp, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Volume_changes_ramp_without_steps()
    {
        // Below the output's -1 dBFS ceiling, so the safety limiter leaves it alone.
        var s = NewSource(Sine(1000, 1, 0.8f));
        s.Play();
        AudioEngine.Render(2000);
        s.volume = 0.1f;
        var outp = AudioEngine.Render(2000);
        var maxStep = 0f;
        // Samples are interleaved stereo, so a step of 2 compares neighbours on the left channel.
        for (var i = 2; i < outp.Length; i += 2) maxStep = Math.Max(maxStep, Math.Abs(outp[i] - outp[i - 2]));
        // A 1 kHz sine at 0.8 moves at most 0.105 per sample; a hard step would jump ~0.72.
        Assert.True(maxStep < 0.112f, "step " + maxStep);
        // The first 1000 frames are skipped to let the ramp finish; after it the peak is 0.8 x 0.1
        // = 0.08. Even indices pick the left channel.
        Assert.Equal(0.08f, outp.Skip(1000 * 2).Where((_, i) => i % 2 == 0).Max(Math.Abs), 2);
    }

    [Fact]
    public void Stop_and_restart_fade_instead_of_cutting()
    {
        // A constant signal makes any difference between neighbouring frames a change of gain, so
        // the fade can be read straight from the output. 20000 values on two channels are 10000
        // frames.
        var s = NewSource(new AudioClip("dc", Enumerable.Repeat(1f, 20000).ToArray(), 2, Rate));
        s.Play();
        AudioEngine.Render(1000);
        s.Stop();
        Assert.False(s.isPlaying);
        var outp = AudioEngine.Render(1000);
        for (var i = 2; i < outp.Length; i += 2) Assert.True(Math.Abs(outp[i] - outp[i - 2]) < 0.01f);
        // The fade has to land on exact zero, not just come close to it.
        Assert.Equal(0f, outp[^1]);
    }

    [Fact]
    public void Filters_run_before_volume_and_even_on_a_silent_idle_source()
    {
        var s = NewSource(null, volume: 0f);
        var probe = s.Node.AddComponent<Probe>();
        Frames(1); // the engine picks up the new filter at frame start
        AudioEngine.Render(256);
        // The filter got all 256 frames although the source has no clip, was never played and has
        // zero volume.
        Assert.Equal(256, probe.Left.Count);
        // Frame indices scaled below full scale (exactly, by a power of two), so the output limiter leaves them alone.
        var data = new float[5000 * 2];
        for (var i = 0; i < 5000; i++) data[i * 2] = data[i * 2 + 1] = i / 8192f;
        var source = NewSource(new AudioClip("scaled probe", data, 2, Rate), volume: 0.25f, name: "b");
        var p2 = source.Node.AddComponent<Probe>();
        Frames(1);
        source.Play();
        // The extra Latency frames let clip frame 999 reach the output before the buffer ends.
        var outp = AudioEngine.Render(1000 + Latency);
        // Nothing is rendered between adding this probe and Play, so its index 0 is the clip's
        // first frame. It sees the full value, while the output below, Latency frames later, has
        // the 0.25 volume applied.
        Assert.Equal(999 / 8192f, p2.Left[999]);
        Assert.Equal(999 / 8192f * 0.25f, outp[(999 + Latency) * 2], 6);
    }

    [Fact]
    public void Rendering_allocates_nothing_once_warm()
    {
        var mixer = AudioEngine.mixer;
        var groups = new[] { "Master", "Chorus", "Distortion", "Flanger", "Equalizer", "Master" };
        var counters = new List<Counter>();
        for (var i = 0; i < 6; i++)
        {
            var s = NewSource(Sine(100 + 50 * i, 2), name: "s" + i);
            s.outputAudioMixerGroup = mixer.FindGroup(groups[i]);
            counters.Add(s.Node.AddComponent<Counter>());
            s.Play();
        }
        var final = new Counter();
        AudioEngine.AddFinalMixCallback(final);
        Frames(1);
        var buffer = new float[512 * 2];
        // These renders get one-time allocations out of the way before measuring.
        for (var i = 0; i < 20; i++) AudioEngine.Render(buffer, 512);
        // Set after the warm-up, so the measured renders are the first to run with the changed
        // parameters.
        mixer.SetFloat("volume", -6f);
        mixer.SetFloat("depth", 0.3f);
        // Starts at the 20 warm-up renders and is counted up inside the measured call, so the
        // checks below hold however many times Measure runs it. They prove that each filter and
        // the final callback ran once per render.
        var renders = 20;
        var allocated = SteadyAllocation.Measure(() =>
        {
            AudioEngine.Render(buffer, 512);
            renders++;
        }, 50);
        Assert.Equal(0, allocated);
        Assert.All(counters, c => Assert.Equal(renders, c.Calls));
        Assert.Equal(renders, final.Calls);
    }

    [Fact]
    public void Commands_beyond_the_ring_wait_in_order_and_the_last_one_wins()
    {
        var s = NewSource(new AudioClip("dc", Enumerable.Repeat(1f, 96000).ToArray(), 2, Rate));
        s.Play();
        // No render runs during this loop, so nothing drains the queue and it overflows.
        for (var i = 0; i < 20000; i++) s.volume = (i % 100) / 100f;
        s.volume = 0.3f;
        // The overflow is logged once, not for every command that had to wait.
        Assert.Single(Debug.Lines, l => l.Contains("command queue full"));
        // Gives the backlog and the last volume ramp time to finish. A lost or reordered command
        // could leave another volume, such as the loop's last 0.99, instead of 0.3.
        for (var i = 0; i < 10; i++) AudioEngine.Render(512);
        var outp = AudioEngine.Render(512);
        Assert.All(outp, v => Assert.Equal(0.3f, v, 5));
    }

    /// <summary>
    /// Counts its calls and leaves the audio untouched. It allocates nothing itself, so it can't
    /// disturb the measurement, and it serves both as a source's filter and as the final mix
    /// callback.
    /// </summary>
    public sealed class Counter : Component, IAudioFilter
    {
        public int Calls;
        public void OnAudioFilterRead(float[] data, int offset, int count, int channels) => Calls++;
    }
}
