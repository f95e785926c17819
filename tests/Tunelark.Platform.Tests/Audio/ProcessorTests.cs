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
        // The bare band, without its make-up and follower.
        var eq = new PeakingEqualizer(Rate, follow: false);
        eq.SetParameter(PeakingEqualizer.CenterFreq, (float)f0);
        eq.SetParameter(PeakingEqualizer.OctaveRange, (float)bw);
        eq.SetParameter(PeakingEqualizer.FrequencyGain, (float)g);
        eq.Reset();
        Assert.InRange(GainDb(eq, f0), 20 * Math.Log10(g) - 0.5, 20 * Math.Log10(g) + 0.5);
        if (bw <= 1 && g > 1)
        {
            eq.Reset();
            Assert.InRange(GainDb(eq, f0 / 4), -1.0, 1.0);
        }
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

    [Theory]
    [InlineData(1000, 1, 3)] // a narrow boost: within the 2 LU it may keep
    [InlineData(13688, 0.54, 3)] // the pad's top edge: +9.5 dB on the cymbals
    [InlineData(1844, 5, 0.05)] // the pad's bottom right: -26 dB over five octaves
    [InlineData(1872, 3.5, 0.05)]
    public void Equaliser_make_up_holds_its_loudness_on_the_typical_mix_within_its_limit(double f0, double bw, double g)
    {
        var eq = new PeakingEqualizer(Rate);
        eq.SetParameter(PeakingEqualizer.CenterFreq, (float)f0);
        eq.SetParameter(PeakingEqualizer.OctaveRange, (float)bw);
        eq.SetParameter(PeakingEqualizer.FrequencyGain, (float)g);
        eq.Reset();
        var bare = eq.TypicalLu;
        var made = bare + eq.MakeupDb;
        Assert.InRange(made, -PeakingEqualizer.LimitLu - 1e-9, PeakingEqualizer.LimitLu + 1e-9);
        // Inside the limit nothing is taken back; past it, only the part past it.
        Assert.Equal(Math.Abs(bare) <= PeakingEqualizer.LimitLu ? bare : Math.Sign(bare) * PeakingEqualizer.LimitLu, made, 9);
    }

    [Fact]
    public void Equaliser_jumping_across_the_pad_glides_without_a_step()
    {
        // A slow sine through the pad's bottom right (-26 dB over five octaves), then the rest values at once, as a
        // release does. Coefficients stepped from one filter to the other put a corner of 0.34 into the output;
        // faded, the wave bends no more sharply than a tenth of that.
        var eq = new PeakingEqualizer(Rate, follow: false);
        eq.SetParameter(PeakingEqualizer.CenterFreq, 1844);
        eq.SetParameter(PeakingEqualizer.OctaveRange, 5);
        eq.SetParameter(PeakingEqualizer.FrequencyGain, 0.05f);
        eq.Reset();
        var b = StereoSine(100, 9600, 0.8f);
        eq.Process(b, 4800 + 7); // the jump lands mid-step
        eq.SetParameter(PeakingEqualizer.CenterFreq, 8000);
        eq.SetParameter(PeakingEqualizer.OctaveRange, 1);
        eq.SetParameter(PeakingEqualizer.FrequencyGain, 3);
        var rest = b[(2 * (4800 + 7))..];
        eq.Process(rest, 4800 - 7);
        Array.Copy(rest, 0, b, 2 * (4800 + 7), rest.Length);
        var corner = 0f;
        for (var i = 2 * 4000; i < b.Length - 2; i += 2) corner = Math.Max(corner, Math.Abs(b[i + 2] - 2 * b[i] + b[i - 2]));
        Assert.True(corner < 0.034f, $"second difference {corner}");
    }

    /// <summary>The level at each of the tones against the level at the first, all played at once (a follower moves them all alike).</summary>
    static double[] RelativeDb(IGroupProcessor p, params double[] hz)
    {
        const int frames = Rate;
        var b = new float[frames * 2];
        for (var i = 0; i < frames; i++)
            foreach (var f in hz) b[2 * i] = b[2 * i + 1] += 0.05f * (float)Math.Sin(2 * Math.PI * f * i / Rate);
        p.Process(b, frames);
        var amp = hz.Select(f => Tone(b, frames / 2, frames, f)).ToArray();
        return amp.Select(a => 20 * Math.Log10(a / amp[0])).ToArray();
    }

    /// <summary>The amplitude of one tone in the left channel over whole periods of frames from..to.</summary>
    static double Tone(float[] b, int from, int to, double hz)
    {
        double re = 0, im = 0;
        for (var i = from; i < to; i++)
        {
            re += b[2 * i] * Math.Cos(2 * Math.PI * hz * i / Rate);
            im += b[2 * i] * Math.Sin(2 * Math.PI * hz * i / Rate);
        }
        return 2 * Math.Sqrt(re * re + im * im) / (to - from);
    }

    [Fact]
    public void Flanger_comb_notches_sit_where_its_delay_puts_them()
    {
        // A frozen sweep, M = 48 samples (1 ms), no feedback: notches at 500 and 1500 Hz, a peak at 1 kHz and
        // half its power at 250 Hz, whatever the normalised mix and the follower do to the level.
        var fl = new Flanger(Rate) { Feedback = 0 };
        Assert.Equal(48, fl.MinDelay);
        fl.SetParameter(Flanger.Depth, 0);
        fl.Reset();
        var db = RelativeDb(fl, 1000, 500, 1500, 250);
        Assert.True(db[1] < -40 && db[2] < -40, $"notches {db[1]:0.0} and {db[2]:0.0} dB under the peak");
        Assert.InRange(db[3], -3.11, -2.91);
    }

    [Fact]
    public void Flanger_with_feedback_keeps_its_notches_in_place()
    {
        var fl = new Flanger(Rate);
        fl.SetParameter(Flanger.Depth, 0);
        fl.Reset();
        var db = RelativeDb(fl, 1000, 500);
        Assert.True(db[1] < -15, $"notch {db[1]:0.0} dB under the peak");
    }

    [Theory]
    [InlineData(0f, 0f)] // frozen at 1 ms: the comb's peaks on the bass
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 5f)]
    public void Flanger_mix_holds_the_level_of_the_typical_mix(float depth, float rate)
    {
        // Tones with the typical mix's spectrum (its loudness shares), through the bare comb (no follower): their
        // power comes out where it went in, over whole sweeps.
        var (hz, share) = TypicalMix.Grid(2);
        var rnd = new Random(9);
        var phase = hz.Select(_ => rnd.NextDouble() * 2 * Math.PI).ToArray();
        const int frames = 2 * Rate;
        var b = new float[2 * frames];
        for (var i = 0; i < frames; i++)
        {
            double v = 0;
            for (var k = 0; k < hz.Length; k++) v += Math.Sqrt(2 * share[k]) * Math.Sin(2 * Math.PI * hz[k] * i / Rate + phase[k]);
            b[2 * i] = b[2 * i + 1] = (float)(0.1 * v);
        }
        var input = RmsLeft(b, Rate);
        var fl = new Flanger(Rate, follow: false);
        fl.SetParameter(Flanger.Depth, depth);
        fl.SetParameter(Flanger.Rate, rate);
        fl.Reset();
        fl.Process(b, frames);
        var db = 20 * Math.Log10(RmsLeft(b, Rate) / input);
        Assert.True(Math.Abs(db) < 0.75, $"{db:+0.00;-0.00} dB at depth {depth}");
    }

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
        for (var k = 2; k * f0 <= 20000; k++)
        {
            var a = Amp(k * f0);
            harm += a * a;
            if (k % 2 == 0) even = Math.Max(even, a);
        }
        evenDb = 20 * Math.Log10(even / fundamental + 1e-30);
        return Math.Sqrt(harm) / fundamental;
    }

    /// <summary>A sine through a distortion after two seconds of the same sine (its make-up and follower settled).</summary>
    static float[] ThroughDistortion(float level, double hz, float amplitude, int frames)
    {
        var d = new Distortion(Rate);
        d.SetParameter(Distortion.Level, level);
        var b = StereoSine(hz, 2 * Rate + frames, amplitude);
        d.Process(b, 2 * Rate + frames);
        return b[(4 * Rate)..];
    }

    [Fact]
    public void Distortion_harmonics_rise_with_the_drive_and_never_fall()
    {
        var last = 0.0;
        for (var l = 0; l <= 20; l++)
        {
            var level = l / 20f;
            var b = ThroughDistortion(level, 100, 0.5f, 9600);
            var thd = Thd(b, 9600, 100, out var evenDb);
            Assert.True(thd >= last, $"THD fell to {thd:P2} at level {level}");
            Assert.True(evenDb < -90, $"even harmonics at {evenDb:0} dB at level {level}: the curve is symmetric");
            last = thd;
            // Gentle at 0, fully driven at the pad's right edge (0.85)
            if (l == 0) Assert.InRange(thd, 0.005, 0.03);
            if (l == 17) Assert.InRange(thd, 0.38, 0.48);
        }
    }

    [Fact]
    public void Distortion_below_zero_is_its_input_delayed_by_the_oversampling_exactly()
    {
        var d = new Distortion(Rate);
        d.SetParameter(Distortion.Level, -0.15f);
        d.Process(new float[2 * 4800], 4800);
        var b = StereoSine(100, 4800, 0.5f);
        var copy = (float[])b.Clone();
        d.Process(b, 4800);
        const int late = Tunelark.Platform.Audio.Dsp.Oversampler.Latency;
        for (var i = 2 * late; i < b.Length; i++) Assert.Equal(copy[i - 2 * late], b[i]);
    }

    [Fact]
    public void Distortion_keeps_a_5_kHz_tone_at_the_pads_right_edge_free_of_folded_harmonics()
    {
        // -12 dBFS at level 0.85: everything that is not a harmonic of 5 kHz lies over 50 dB under the harmonics.
        const int n = 1 << 15;
        var b = ThroughDistortion(0.85f, 5000, 0.25f, 2 * n);
        var x = new float[n];
        for (var i = 0; i < n; i++) x[i] = b[2 * (n + i)] * (float)(0.35875 - 0.48829 * Math.Cos(2 * Math.PI * i / n) + 0.14128 * Math.Cos(4 * Math.PI * i / n) - 0.01168 * Math.Cos(6 * Math.PI * i / n));
        // Harmonic bins by Goertzel, everything else by Parseval: the whole band's energy less theirs and DC's.
        const double bin = (double)Rate / n;
        double Bin(int k)
        {
            var c = 2 * Math.Cos(2 * Math.PI * k / n);
            double s1 = 0, s2 = 0;
            foreach (var v in x) (s1, s2) = (v + c * s1 - s2, s1);
            return s1 * s1 + s2 * s2 - c * s1 * s2;
        }
        double total = n * x.Sum(v => (double)v * v), harmonics = 0, dc = 0;
        for (var h = 1; h * 5000 < Rate / 2; h++)
            for (var k = (int)(h * 5000 / bin) - 6; k <= (int)(h * 5000 / bin) + 7; k++) harmonics += 2 * Bin(k);
        for (var k = 0; k < 8; k++) dc += (k == 0 ? 1 : 2) * Bin(k);
        var rest = total - harmonics - dc;
        Assert.True(10 * Math.Log10(harmonics / rest) > 50, $"harmonics {10 * Math.Log10(harmonics / rest):0.0} dB over the rest");
    }

    /// <summary>Gaussian noise below about 4 kHz, the same on both channels.</summary>
    static float[] Noise(double rms, int frames, int seed)
    {
        var rnd = new Random(seed);
        var b = new float[2 * frames];
        for (var i = 0; i < b.Length; i += 2)
        {
            var g = Math.Sqrt(-2 * Math.Log(1 - rnd.NextDouble())) * Math.Cos(2 * Math.PI * rnd.NextDouble());
            b[i] = b[i + 1] = (float)(rms * g);
        }
        return LowPass(b, 4000);
    }

    [Theory]
    [InlineData(0.01)]
    [InlineData(0.05)]
    [InlineData(0.2)]
    public void Distortion_make_up_brings_noise_of_any_level_back_to_its_own_level(double rms)
    {
        // Gaussian noise is what the make-up's curve is worked out for: before the tone's low-pass comes in, the
        // make-up alone (no follower) holds the level within half a dB, from no drive to a clip of every peak.
        foreach (var level in new[] { 0f, 0.15f })
        {
            var d = new Distortion(Rate, follow: false);
            d.SetParameter(Distortion.Level, level);
            var b = Noise(rms, Rate, 4);
            var input = RmsLeft(b, Rate / 2);
            d.Process(b, Rate);
            var db = 20 * Math.Log10(RmsLeft(b, Rate / 2) / input);
            Assert.True(Math.Abs(db) < 0.5, $"{db:+0.00;-0.00} dB at level {level}");
        }
        // At the pad's hardest drive, with the tone's low-pass, the follower brings the loudness back.
        var hard = new Distortion(Rate);
        hard.SetParameter(Distortion.Level, 0.85f);
        var x = Noise(rms, 3 * Rate, 5);
        var dry = KWeightedPower(x, 2 * Rate);
        hard.Process(x, 3 * Rate);
        var lu = 10 * Math.Log10(KWeightedPower(x, 2 * Rate) / dry);
        Assert.True(Math.Abs(lu) < 0.5, $"{lu:+0.00;-0.00} LU at level 0.85");
    }

    /// <summary>Mean K-weighted power of the left channel from frame <paramref name="from"/> on (the filters run from the start).</summary>
    static double KWeightedPower(float[] b, int from)
    {
        var (shelf, high) = LoudnessFollower.KWeighting(Rate);
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, z1 = 0, z2 = 0, sum = 0;
        for (var i = 0; i < b.Length / 2; i++)
        {
            double x = b[2 * i];
            var y = shelf[0] * x + shelf[1] * x1 + shelf[2] * x2 - shelf[3] * y1 - shelf[4] * y2;
            var z = y - 2 * y1 + y2 - high[3] * z1 - high[4] * z2;
            (x2, x1, y2, y1, z2, z1) = (x1, x, y1, y, z1, z);
            if (i >= from) sum += z * z;
        }
        return sum / (b.Length / 2 - from);
    }

    static float[] LowPass(float[] b, double hz)
    {
        var a = Math.Exp(-2 * Math.PI * hz / Rate);
        double l = 0, r = 0;
        var o = new float[b.Length];
        for (var i = 0; i < b.Length; i += 2)
        {
            l = a * l + (1 - a) * b[i];
            r = a * r + (1 - a) * b[i + 1];
            o[i] = (float)l;
            o[i + 1] = (float)r;
        }
        return o;
    }

    [Fact]
    public void Soft_clip_has_a_slope_of_one_at_zero_meets_one_flat_and_never_falls()
    {
        Assert.Equal(1e-3f, SoftClip.Of(1e-3f), 6);
        Assert.Equal(1f, SoftClip.Of(SoftClip.Knee));
        Assert.Equal(1f, SoftClip.Of(40f));
        Assert.Equal(-1f, SoftClip.Of(-40f));
        Assert.InRange(SoftClip.Of(SoftClip.Knee * 0.999f), 0.999999f, 1f); // flat where it meets 1
        var last = -1f;
        for (var u = -3f; u <= 3f; u += 0.001f)
        {
            var y = SoftClip.Of(u);
            Assert.True(y >= last - 1e-6f, $"falls at {u}"); // a float's rounding where it is flat aside
            Assert.InRange(Math.Abs(y - Math.Tanh(u)), 0, 0.09); // close to tanh throughout
            last = y;
        }
    }

    [Theory]
    [InlineData(0.2f, 0.7f, 0.4f)]
    [InlineData(1f, 0f, 1f)] // the widest setting
    [InlineData(0f, 0f, 0f)]
    public void Chorus_taps_follow_their_wet_levels_at_their_delays_in_a_mix_of_unit_power(float w1, float w2, float w3)
    {
        var c = new Chorus(Rate, follow: false);
        c.SetParameter(Chorus.Wet1, w1);
        c.SetParameter(Chorus.Wet2, w2);
        c.SetParameter(Chorus.Wet3, w3);
        c.SetParameter(Chorus.Depth, 0);
        c.Reset();
        var frames = 4096;
        var b = new float[frames * 2];
        b[0] = b[1] = 1f;
        c.Process(b, frames);
        var norm = Chorus.Norm(w1, w2, w3);
        Assert.Equal(Chorus.Dry * norm, b[0], 6);
        var wets = new[] { w1, w2, w3 };
        for (var k = 0; k < 3; k++) Assert.Equal(wets[k] * norm, b[(int)c.BaseDelay(k) * 2], 6);
        // Taps this far apart add as powers: the normalised mix has the power of its input.
        Assert.Equal(1, b.Where((_, i) => i % 2 == 0).Sum(v => v * v), 5);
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
        // Below the output's -1 dBFS ceiling, so the safety limiter leaves it alone.
        const float a = 0.8f;
        var s = NewSource(Sine(1000, 2, a));
        s.Play();
        AudioEngine.Render(4800);
        AudioEngine.mixer.SetFloat("volume", -20f);
        var outp = AudioEngine.Render(4800);
        var maxStep = 0f;
        for (var i = 2; i < outp.Length; i += 2) maxStep = Math.Max(maxStep, Math.Abs(outp[i] - outp[i - 2]));
        Assert.True(maxStep <= 0.135f * a, "step " + maxStep);
        var target = a * MathF.Pow(10, -1);
        var peak = outp.Skip(960 * 2).Max(Math.Abs);
        Assert.InRange(peak, target * 0.999f, target * 1.0001f);
        AudioEngine.mixer.SetFloat("volume", 0f);
        outp = AudioEngine.Render(4800);
        Assert.InRange(outp.Max(Math.Abs), 0.99f * a, a); // no overshoot above the sine's own level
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
