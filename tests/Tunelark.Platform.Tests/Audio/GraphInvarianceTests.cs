/*
 * Renders the whole mixer graph offline and checks what must hold whatever the effects sound like:
 * output independent of block size, exact silence after the tails, group changes without clicks,
 * and effect groups that sleep when unfed. Sources are routed to groups by name, then the test
 * pulls frames with Render and inspects the interleaved stereo result. Since nothing advances
 * between calls to Render, the order of parameter changes, starts and renders decides what is
 * heard.
 */
using Tunelark.Platform.Audio;

namespace Tunelark.Platform.Tests.Audio;

public class GraphInvarianceTests : AudioTestBase
{
    /// <summary>
    /// Chorus is listed twice so that one group has to mix two sources.
    /// </summary>
    static readonly string[] Groups = { "Chorus", "Distortion", "Flanger", "Equalizer", "Master", "Chorus" };

    /// <summary>
    /// Starts the engine afresh and sets the same board for each call, so two renders can differ by
    /// block size alone. Sources get different pitches (113, 223, up to 663 Hz) and volumes, so
    /// that a mix-up between them would show.
    /// </summary>
    float[] RenderBoard(int blockSize, int frames, bool silentAfterStart = false)
    {
        AudioEngine.InitializeOffline(Rate);
        var m = AudioEngine.mixer;
        m.SetFloat("rate", 7.3f);
        m.SetFloat("depth", 0.6f);
        m.SetFloat("chorusDepth", 0.4f);
        m.SetFloat("wet2", 0.9f);
        m.SetFloat("centerFreq", 1500f);
        m.SetFloat("octaveRange", 0.7f);
        m.SetFloat("distortionLevel", 0.8f);
        m.SetFloat("volume", -3f);
        for (var i = 0; i < 6; i++)
        {
            var s = NewSource(Sine(110 * (i + 1) + 3, 0.37 + 0.05 * i, 0.4f), name: "s" + i);
            s.outputAudioMixerGroup = m.FindGroup(Groups[i]);
            s.volume = 0.5f + 0.05f * i;
            s.Play();
        }
        var outp = new float[frames * 2];
        var buffer = new float[blockSize * 2];
        for (var done = 0; done < frames; done += blockSize)
        {
            // The last block may be short: with 4096 frames a block, 48000 leaves 2944 for the
            // twelfth. Just n frames are copied, as the rest of the buffer is left from before.
            var n = Math.Min(blockSize, frames - done);
            AudioEngine.Render(buffer, n);
            Array.Copy(buffer, 0, outp, done * 2, n * 2);
        }
        return outp;
    }

    [Fact]
    public void The_board_renders_bit_identically_whatever_the_block_size()
    {
        const int frames = 48000;
        var reference = RenderBoard(4096, frames);
        // Guards the comparison, since two silent renders would match as well.
        Assert.Contains(reference, v => Math.Abs(v) > 0.05f);
        // 7 does not divide 48000, so that run ends on a block of one frame; 1 puts a block
        // boundary at each frame.
        foreach (var block in new[] { 1, 7, 64, 480 })
        {
            var other = RenderBoard(block, frames);
            for (var i = 0; i < reference.Length; i++)
                if (reference[i] != other[i]) Assert.Fail($"block {block}: sample {i} differs ({other[i]} vs {reference[i]})");
        }
    }

    [Fact]
    public void Silence_in_gives_exact_silence_out_once_tails_end()
    {
        var m = AudioEngine.mixer;
        var sources = new List<AudioSource>();
        foreach (var g in Groups)
        {
            var s = NewSource(Sine(300, 0.5, 0.8f), name: g);
            s.outputAudioMixerGroup = m.FindGroup(g);
            s.Play();
            sources.Add(s);
        }
        AudioEngine.Render(24000);
        foreach (var s in sources) s.Stop();
        AudioEngine.Render(Rate * 2); // the longest tail is the equaliser's second
        var outp = AudioEngine.Render(4800);
        // No tolerance here: a filter left to decay by itself would still give tiny values, and
        // those fail.
        Assert.All(outp, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Changing_output_group_crossfades_without_a_click()
    {
        var s = NewSource(Sine(200, 2, 0.8f));
        s.Play();
        AudioEngine.Render(4800);
        // The equaliser is set before the switch to cut hard at the sine's own pitch, so the two
        // routes differ as much as possible.
        AudioEngine.mixer.SetFloat("frequencyGain", 0.05f);
        AudioEngine.mixer.SetFloat("centerFreq", 200f);
        s.outputAudioMixerGroup = AudioEngine.mixer.FindGroup("Equalizer");
        var outp = AudioEngine.Render(4800);
        var maxStep = 0f;
        // Steps of 2 compare the left channel with itself from frame to frame.
        for (var i = 2; i < outp.Length; i += 2) maxStep = Math.Max(maxStep, Math.Abs(outp[i] - outp[i - 2]));
        // a 200 Hz sine at 0.8 moves at most 0.021 per sample; a hard switch to -26 dB would jump ~0.7
        Assert.True(maxStep < 0.03f, "step " + maxStep);
        // From frame 2400 the crossfade must be over: 0.8 * 0.05 is 0.04, under the 0.1 allowed.
        // Without this, a switch that did nothing would pass.
        Assert.True(outp.Skip(2400 * 2).Max(Math.Abs) < 0.1f);
    }

    [Fact]
    public void An_unfed_effect_group_sleeps_after_its_tail_and_wakes_with_clean_state()
    {
        var graph = Runtime.Audio.Graph;
        AudioEngine.mixer.SetFloat("depth", 0f); // a fixed delay, so the running LFO's phase does not matter
        Assert.True(graph.IsAsleep(TestMixer.Group("Flanger")));
        var s = NewSource(Sine(300, 1, 0.5f));
        s.outputAudioMixerGroup = AudioEngine.mixer.FindGroup("Flanger");
        s.Play();
        AudioEngine.Render(4800);
        Assert.False(graph.IsAsleep(TestMixer.Group("Flanger")));
        // The source keeps playing into the master, so the flanger loses its input while the
        // engine stays busy.
        s.outputAudioMixerGroup = AudioEngine.mixer.master;
        AudioEngine.Render(48000);
        Assert.True(graph.IsAsleep(TestMixer.Group("Flanger")));

        // Re-fed, it starts from silence: a click at its input gives exactly the response of a fresh flanger.
        var impulse = new float[9600 * 2];
        // Indices 600 and 601 are the left and right values of frame 300.
        impulse[600] = impulse[601] = 1f; // after the de-click fade-in of a start
        var clip = new AudioClip("impulse", impulse, 2, Rate);
        var fresh = new Tunelark.Platform.Audio.Dsp.Flanger(Rate);
        fresh.SetParameter(Tunelark.Platform.Audio.Dsp.Flanger.Depth, 0f);
        fresh.Reset();
        s.Stop();
        var t = NewSource(clip, loop: false, name: "t");
        var probe = t.Node.AddComponent<Probe>();
        Frames(1);
        t.outputAudioMixerGroup = AudioEngine.mixer.FindGroup("Flanger");
        AudioEngine.Render(2400); // the group switch's crossfade ends before the click plays
        t.Play();
        var outp = AudioEngine.Render(4800);
        var expected = new float[4800 * 2];
        // The probe also recorded the 2400 frames rendered before Play; skipping them lines its
        // record up with outp. Feeding what was really played to the fresh flanger keeps the
        // source's own gain out of the comparison.
        var played = probe.Left.Skip(2400).ToArray();
        for (var i = 0; i < 4800; i++) expected[2 * i] = expected[2 * i + 1] = played[i];
        fresh.Process(expected, 4800);
        Assert.Contains(outp, v => v != 0f);
        for (var i = 0; i < outp.Length; i++) Assert.Equal(expected[i], outp[i], 6);
    }
}
