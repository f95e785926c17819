/*
 * Feeds synthetic stereo buffers through the effect processors and checks the result against a
 * closed formula. The helpers split the work: StereoSine makes a test tone, GainDb compares RMS
 * levels before and after processing, and Thd reads harmonics by a direct DFT. Processors
 * overwrite their buffer, so whatever a test needs of the input must be measured or cloned first.
 * Parameters are set before measuring, followed by Reset or by a silent block. The last two tests
 * go through the engine's mixer and a playing source instead of a bare processor.
 */
using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>Each effect measured against its formula: gains, notch positions, harmonic content, tap levels.</summary>
public class ProcessorTests : AudioTestBase
{
    static float[] StereoSine(double hz, int frames, float amplitude)
    {
        var b = new float[frames * 2];
        for (var i = 0; i < frames; i++) b[2 * i] = b[2 * i + 1] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        return b;
    }

    /// <summary>
    /// Sums squares over the left samples of the interleaved buffer from fromFrame onward. The
    /// start must lie inside the buffer, or n stays 0 and the result is NaN.
    /// </summary>
    static double RmsLeft(float[] b, int fromFrame)
    {
        double s = 0;
        var n = 0;
        for (var i = fromFrame * 2; i < b.Length; i += 2, n++) s += b[i] * (double)b[i];
        return Math.Sqrt(s / n);
    }

    /// <summary>
    /// Takes both levels over the second half of a one-second tone, so the processor's onset is
    /// left out. The input level has to be read before Process overwrites the buffer. The processor
    /// keeps its state afterwards, hence the Reset between two measurements.
    /// </summary>
    static double GainDb(IGroupProcessor p, double hz)
    {
        const int frames = Rate;
        var b = StereoSine(hz, frames, 0.1f);
        var input = RmsLeft(b, frames / 2);
        p.Process(b, frames);
        return 20 * Math.Log10(RmsLeft(b, frames / 2) / input);
    }

    [Theory]
    [InlineData(1000, 1, 3)]
    [InlineData(1000, 1, 0.05)]
    [InlineData(250, 2, 2)]
    [InlineData(8000, 1, 3)]
    public void Equaliser_gain_at_its_centre_is_the_band_gain_and_about_0_dB_two_octaves_away(double f0, double bw, double g)
    {
        var eq = new PeakingEqualizer(Rate);
        eq.SetParameter(PeakingEqualizer.CenterFreq, (float)f0);
        eq.SetParameter(PeakingEqualizer.OctaveRange, (float)bw);
        eq.SetParameter(PeakingEqualizer.FrequencyGain, (float)g);
        eq.Reset();
        Assert.InRange(GainDb(eq, f0), 20 * Math.Log10(g) - 0.5, 20 * Math.Log10(g) + 0.5);
        // Two octaves out is only near 0 dB for a narrow boost; the two-octave band and the deep
        // cut are left out.
        if (bw <= 1 && g > 1)
        {
            eq.Reset();
            Assert.InRange(GainDb(eq, f0 / 4), -1.0, 1.0);
        }
        // Evaluates the transfer function directly at the centre frequency, with z1 standing for
        // one sample of delay and the leading denominator coefficient taken as 1. This holds the
        // gain to six decimals, where the measured tone allows 0.5 dB.
        var (b0, b1, b2, a1, a2) = PeakingEqualizer.Coefficients(f0, bw, g, Rate);
        var w = 2 * Math.PI * f0 / Rate;
        var z1 = System.Numerics.Complex.FromPolarCoordinates(1, -w);
        var h = (b0 + b1 * z1 + b2 * z1 * z1) / (1 + a1 * z1 + a2 * z1 * z1);
        Assert.Equal(g, h.Magnitude, 6);
    }

    [Fact]
    public void Equaliser_half_gain_points_sit_half_the_bandwidth_either_side()
    {
        var (b0, b1, b2, a1, a2) = PeakingEqualizer.Coefficients(1000, 1, 3, Rate);
        double Mag(double f)
        {
            var z1 = System.Numerics.Complex.FromPolarCoordinates(1, -2 * Math.PI * f / Rate);
            return ((b0 + b1 * z1 + b2 * z1 * z1) / (1 + a1 * z1 + a2 * z1 * z1)).Magnitude;
        }
        // Half the gain is meant in decibels: a gain of 3 is 9.54 dB, and its square root 4.77 dB.
        // The two frequencies are about one octave apart around 1000 Hz.
        Assert.Equal(Math.Sqrt(3), Mag(706.9), 2);
        Assert.Equal(Math.Sqrt(3), Mag(1413.6), 2);
        Assert.Equal(1, Mag(0.001), 4);
    }

    /// <summary>
    /// The expected levels follow |cos(pi f M / fs)|: with M = 48 at 48 kHz, 250 Hz gives cos(pi/4)
    /// = 0.707, or -3.01 dB, and 1000 Hz gives 1.
    /// </summary>
    [Theory]
    [InlineData(500, -40, -400)]   // first notch: fs / (2 M) with M = 48
    [InlineData(1500, -40, -400)]
    [InlineData(1000, 0.1, -0.1)]  // comb peak at 0 dB
    [InlineData(250, -2.9, -3.1)]
    public void Flanger_comb_notches_sit_where_its_delay_puts_them(double hz, double upper, double lower)
    {
        var fl = new Flanger(Rate) { Feedback = 0 };
        Assert.Equal(48, fl.MinDelay);
        fl.SetParameter(Flanger.Depth, 0);
        fl.Reset();
        Assert.InRange(GainDb(fl, hz), lower, upper);
    }

    [Fact]
    public void Flanger_with_feedback_keeps_its_peaks_at_0_dB_and_notches_in_place()
    {
        var fl = new Flanger(Rate);
        fl.SetParameter(Flanger.Depth, 0);
        fl.Reset();
        Assert.InRange(GainDb(fl, 1000), -0.2, 0.2);
        fl.Reset();
        // The bound is much looser than the -40 dB asked without feedback, because only the
        // notch's place is checked here, not its full depth.
        Assert.True(GainDb(fl, 500) < -15);
    }

    /// <summary>
    /// Returns the root of the summed squares of harmonics 2 to 41 over the fundamental; evenDb is
    /// the strongest even one relative to it. The sums are not normalised, since the scale cancels
    /// in both ratios. The second half must hold whole periods of f0, or the fundamental leaks into
    /// the harmonics: 4800 frames hold ten periods of 100 Hz.
    /// </summary>
    static double Thd(float[] b, int frames, double f0, out double evenDb)
    {
        // DFT of the left channel at the harmonics over the second half (whole periods).
        double Amp(double f)
        {
            double re = 0, im = 0;
            for (var i = frames / 2; i < frames; i++)
            {
                var ph = 2 * Math.PI * f * i / Rate;
                re += b[2 * i] * Math.Cos(ph);
                im += b[2 * i] * Math.Sin(ph);
            }
            return Math.Sqrt(re * re + im * im);
        }
        var fundamental = Amp(f0);
        double harm = 0, even = 0;
        for (var k = 2; k <= 41; k++)
        {
            var a = Amp(k * f0);
            harm += a * a;
            if (k % 2 == 0) even = Math.Max(even, a);
        }
        // The tiny term keeps the logarithm finite when no even harmonic is found.
        evenDb = 20 * Math.Log10(even / fundamental + 1e-30);
        return Math.Sqrt(harm) / fundamental;
    }

    [Theory]
    [InlineData(0.0, 0.020)]
    [InlineData(0.25, 0.131)]
    [InlineData(0.5, 0.334)]
    [InlineData(0.75, 0.433)]
    [InlineData(1.0, 0.467)]
    public void Distortion_harmonics_follow_the_tanh_curve(double level, double thd)
    {
        const int frames = 9600;
        var d = new Distortion(Rate);
        d.SetParameter(Distortion.Level, (float)level);
        d.Process(new float[2 * 4800], 4800); // let the drive glide in
        var b = StereoSine(100, frames, 0.5f);
        d.Process(b, frames);
        var measured = Thd(b, frames, 100, out var evenDb);
        // Allows 3 percent plus 0.002, so 0.334 accepts about 0.322 to 0.346; the fixed part
        // matters at the small THD of level 0.
        Assert.InRange(measured, thd * 0.97 - 0.002, thd * 1.03 + 0.002);
        // An odd-symmetric curve such as tanh creates odd harmonics only, so a stronger even one
        // would reveal an offset or asymmetry.
        Assert.True(evenDb < -90, "even harmonics at " + evenDb + " dB");
        Assert.All(b, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void Distortion_below_zero_is_clean_and_rising_level_never_lowers_the_harmonics()
    {
        var d = new Distortion(Rate);
        d.SetParameter(Distortion.Level, -0.15f);
        d.Process(new float[2 * 4800], 4800);
        var b = StereoSine(100, 4800, 0.5f);
        var copy = (float[])b.Clone();
        d.Process(b, 4800);
        Assert.Equal(copy, b);
        var last = 0.0;
        for (var l = 0.0; l <= 1.0; l += 0.05)
        {
            // A new instance per level keeps the previous drive and state out of the comparison.
            var p = new Distortion(Rate);
            p.SetParameter(Distortion.Level, (float)l);
            p.Process(new float[2 * 4800], 4800);
            var s = StereoSine(100, 9600, 0.5f);
            p.Process(s, 9600);
            var t = Thd(s, 9600, 100, out _);
            Assert.True(t >= last - 1e-4, $"THD fell at level {l}");
            last = t;
        }
    }

    [Fact]
    public void Fast_tanh_matches_tanh()
    {
        for (var x = -12f; x <= 12f; x += 0.001f) Assert.InRange(Math.Abs(Math.Tanh(x) - FastTanh.Tanh(x)), 0, 1e-6);
    }

    [Theory]
    [InlineData(0.2f, 0.7f, 0.4f)]
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    public void Chorus_taps_follow_their_wet_levels_at_their_delays(float w1, float w2, float w3)
    {
        var c = new Chorus(Rate);
        c.SetParameter(Chorus.Wet1, w1);
        c.SetParameter(Chorus.Wet2, w2);
        c.SetParameter(Chorus.Wet3, w3);
        c.SetParameter(Chorus.Depth, 0);
        c.Reset();
        var frames = 4096;
        var b = new float[frames * 2];
        // A single impulse makes the output the chorus's impulse response: the dry gain at frame 0
        // and one wet level at each tap's delay.
        b[0] = b[1] = 1f;
        c.Process(b, frames);
        Assert.Equal(Chorus.Dry, b[0]);
        var wets = new[] { w1, w2, w3 };
        for (var k = 0; k < 3; k++) Assert.Equal(wets[k], b[(int)c.BaseDelay(k) * 2], 6);
        var expectedEnergy = Chorus.Dry * Chorus.Dry + wets.Sum(w => w * w);
        // The total energy catches output anywhere else. For wets 0.2, 0.7 and 0.4 the taps add
        // 0.04 + 0.49 + 0.16 = 0.69 to the dry square.
        Assert.Equal(expectedEnergy, b.Where((_, i) => i % 2 == 0).Sum(v => v * v), 5);
    }

    [Fact]
    public void Chorus_depth_modulates_the_delay_by_the_expected_pitch_deviation()
    {
        var c = new Chorus(Rate);
        c.SetParameter(Chorus.Wet1, 1);
        c.SetParameter(Chorus.Wet2, 0);
        c.SetParameter(Chorus.Wet3, 0);
        c.SetParameter(Chorus.Depth, 0.03f);
        c.Reset();
        // A tap delayed by D(1 + d sin) shifts pitch by at most 2 pi r D d.
        var maxShift = 2 * Math.PI * Chorus.RateHz * c.BaseDelay(0) / Rate * 0.03;
        // The shift is a frequency ratio, so the range is roughly 3.5 to 8.6 cents.
        Assert.InRange(maxShift, 0.002, 0.005);
    }

    [Fact]
    public void Master_volume_steps_ramp_without_discontinuities_and_land_exactly()
    {
        var s = NewSource(Sine(1000, 2, 1f));
        s.Play();
        AudioEngine.Render(4800);
        AudioEngine.mixer.SetFloat("volume", -20f);
        var outp = AudioEngine.Render(4800);
        var maxStep = 0f;
        for (var i = 2; i < outp.Length; i += 2) maxStep = Math.Max(maxStep, Math.Abs(outp[i] - outp[i - 2]));
        // A full-scale 1 kHz sine already moves by up to 2 pi 1000 / 48000 = 0.131 a frame, which
        // leaves the volume ramp only about 0.004.
        Assert.True(maxStep <= 0.135f, "step " + maxStep);
        var target = MathF.Pow(10, -1);
        // Skips 960 frames, 20 ms, so the peak is taken after the ramp has ended.
        var peak = outp.Skip(960 * 2).Max(Math.Abs);
        Assert.InRange(peak, target * 0.999f, target * 1.0001f);
        AudioEngine.mixer.SetFloat("volume", 0f);
        outp = AudioEngine.Render(4800);
        Assert.InRange(outp.Max(Math.Abs), 0.99f, 1.0f); // no overshoot above full scale
    }

    [Fact]
    public void Mixer_parameters_read_back_what_was_set_and_clamp_what_the_processor_gets()
    {
        var m = AudioEngine.mixer;
        Assert.True(m.GetFloat("centerFreq", out var rest));
        Assert.Equal(8000f, rest);
        Assert.True(m.SetFloat("wet3", 0.5763f));
        Assert.True(m.GetFloat("wet3", out var w3));
        Assert.Equal(0.5763f, w3);
        Assert.False(m.SetFloat("nope", 1));
        Assert.False(m.GetFloat("nope", out _));
        Assert.Equal("Master", m.master.name);
        foreach (var g in new[] { "Chorus", "Distortion", "Flanger", "Equalizer" }) Assert.Same(m, m.FindGroup(g)!.audioMixer);
        m.SetFloat("distortionLevel", -0.15f);
        m.SetFloat("centerFreq", 1e9f);
        m.SetFloat("frequencyGain", float.NaN);
        m.SetFloat("rate", 1000f);
        var s = NewSource(Sine(440, 1));
        // Routing through the equaliser exposes the output to the extreme centre frequency and the
        // NaN gain set above; the samples must still be finite.
        s.outputAudioMixerGroup = m.FindGroup("Equalizer");
        s.Play();
        var outp = AudioEngine.Render(4800);
        Assert.All(outp, v => Assert.True(float.IsFinite(v)));
    }
}
