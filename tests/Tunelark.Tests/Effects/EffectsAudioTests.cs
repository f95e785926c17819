using Tunelark.Platform.Audio;

namespace Tunelark.Tests.Effects;

/// <summary>What the pad does to the rendered mix: no clicks on press and release, the tremolo's dB steps, the equaliser's shape.</summary>
public sealed class EffectsAudioTests : EffectsTest
{
    readonly List<float> _left = new();
    readonly float[] _buffer = new float[FrameSamples * 2];

    /// <summary>One frame of the engine, then that frame's samples.</summary>
    void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Frame();
            RenderFrame();
        }
    }

    // The pointer handlers run inside a frame, before its samples are rendered: after a press or a release
    // called directly, render that frame's samples first.
    void RenderFrame()
    {
        AudioEngine.Render(_buffer, FrameSamples);
        for (var k = 0; k < FrameSamples; k++) _left.Add(_buffer[2 * k]);
    }

    void PlayOnAllSources(AudioClip clip)
    {
        foreach (var s in Sources)
        {
            s.clip = clip;
            s.loop = true;
            s.volume = 0.5f / Sources.Count;
            s.Play();
        }
    }

    static AudioClip Sine(double hz, double seconds, float amplitude)
    {
        var frames = (int)(seconds * Rate);
        var data = new float[frames * 2];
        for (var i = 0; i < frames; i++) data[2 * i] = data[2 * i + 1] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        return new AudioClip("sine", data, 2, Rate);
    }

    static AudioClip Noise(double seconds, float amplitude)
    {
        var rng = new Random(7);
        var frames = (int)(seconds * Rate);
        var data = new float[frames * 2];
        for (var i = 0; i < frames; i++) data[2 * i] = data[2 * i + 1] = amplitude * (float)(rng.NextDouble() * 2 - 1);
        return new AudioClip("noise", data, 2, Rate);
    }

    // A click is a corner in the wave: its second difference jumps by the size of the step, while a smooth wave of
    // 200 Hz (and its effected forms, glides included) keeps it small.
    float MaxCorner(int from, int to)
    {
        var m = 0f;
        for (var i = Math.Max(2, from); i < to; i++) m = Math.Max(m, Math.Abs(_left[i] - 2 * _left[i - 1] + _left[i - 2]));
        return m;
    }

    float MaxStep(int from, int to)
    {
        var m = 0f;
        for (var i = Math.Max(1, from); i < to; i++) m = Math.Max(m, Math.Abs(_left[i] - _left[i - 1]));
        return m;
    }

    [Theory]
    [InlineData("distortion")]
    [InlineData("flanger")]
    [InlineData("chorus")]
    [InlineData("equalizer")]
    public void Pressing_and_lifting_the_pad_never_clicks(string effect)
    {
        BuildPad();
        Effects.SwitchEffect(effect);
        PlayOnAllSources(Sine(200, 1.0, 1f)); // a slow wave: any jump stands out against its small steps
        Frames(12);
        var press = _left.Count;
        Down(540, 576);
        RenderFrame();
        Frames(17);
        var release = _left.Count;
        Up(540, 576);
        RenderFrame();
        Frames(17);

        // Steady states away from the switches: the dry wave before, the effected wave while held, dry after.
        var steady = new[] { MaxCorner(FrameSamples, press), MaxCorner(press + 2400, release), MaxCorner(release + 2400, _left.Count) }.Max();
        var atPress = MaxCorner(press, press + 2400);
        var atRelease = MaxCorner(release, release + 2400);

        // A hard switch puts a step of the difference between the two paths (0.1 and more for this wave) into the
        // output; the engine's 5 ms crossfade leaves corners of a few thousandths and the processors' parameter
        // glides about 0.01.
        Assert.True(atPress <= steady * 2 + 0.02f, $"press: corner {atPress} against steady {steady}");
        Assert.True(atRelease <= steady * 2 + 0.02f, $"release: corner {atRelease} against steady {steady}");
    }

    [Fact]
    public void Tremolo_steps_reach_the_output_through_the_ramped_master_volume()
    {
        BuildPad();
        PlayMainLoop(8f);
        Effects.SwitchEffect("tremolo");
        PlayOnAllSources(Sine(200, 1.0, 1f));
        Frames(12);
        var dryPeak = Peak(_left.Count - 480, _left.Count);

        Down(600, 500); // quarter 4: -2, -10.67, -15, -6.07 dB, one step per frame
        var start = _left.Count;
        RenderFrame();
        Frames(7);

        double[] expected = { -2, -10.67, -15, -6.07, -2, -10.67, -15, -6.07 };
        for (var f = 0; f < expected.Length; f++)
        {
            // The last 240 samples of the frame (one period of the wave), after the ramp has arrived.
            var end = start + (f + 1) * FrameSamples;
            var db = 20 * Math.Log10(Peak(end - 240, end) / dryPeak);
            Assert.InRange(db, expected[f] - 0.3, expected[f] + 0.3);
        }
        Assert.True(MaxCorner(start, _left.Count) <= MaxCorner(FrameSamples, start) * 2 + 0.002f, "a volume step clicked");
    }

    float Peak(int from, int to)
    {
        var m = 0f;
        for (var i = from; i < to; i++) m = Math.Max(m, Math.Abs(_left[i]));
        return m;
    }

    [Fact]
    public void Holding_the_pad_centre_with_the_equalizer_lifts_a_band_near_7780_Hz_by_about_8_dB_and_release_is_dry_again()
    {
        BuildPad();
        PlayOnAllSources(Noise(1.0, 0.5f)); // a one-second loop of noise: every cycle is the same signal
        Frames(60);
        var dry = _left.Count;
        Frames(60);
        Down(540, 576);
        var hold = _left.Count;
        RenderFrame();
        Frames(59);
        Up(540, 576);
        var after = _left.Count;
        RenderFrame();
        Frames(59);

        // A loop apart, the same part of the loop: dry, held, released.
        const int skip = 1200; // the hand-over at each end
        var dryPower = BandPower.Power(Slice(dry + skip, Rate - 2 * skip));
        var heldPower = BandPower.Power(Slice(hold + skip, Rate - 2 * skip));
        var afterPower = BandPower.Power(Slice(after + skip, Rate - 2 * skip));

        // The band's shape: the peak over the mids (peak gain 2.5646 = +8.18 dB). The whole may sit lower: the
        // equaliser lets its boost raise the loudness by 2 LU at most, and this noise is all treble.
        var mids = BandPower.BandGainDb(heldPower, dryPower, 500, Rate);
        Assert.InRange(BandPower.BandGainDb(heldPower, dryPower, 7780, Rate) - mids, 7.0, 8.5);
        var peakBand = Enumerable.Range(0, 40).Select(i => 1000 * Math.Pow(2, i / 12.0))
            .MaxBy(f => BandPower.BandGainDb(heldPower, dryPower, f, Rate));
        Assert.InRange(peakBand, 7780 / Math.Pow(2, 1 / 6.0), 7780 * Math.Pow(2, 1 / 6.0));
        Assert.InRange(mids, -4, 0.5);
        foreach (var hz in new[] { 250.0, 1000, 4000, 7780, 12000 })
            Assert.InRange(BandPower.BandGainDb(afterPower, dryPower, hz, Rate), -0.2, 0.2);
    }

    float[] Slice(int from, int count) => _left.GetRange(from, count).ToArray();
}
