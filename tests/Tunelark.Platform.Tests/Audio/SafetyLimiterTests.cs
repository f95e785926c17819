using Tunelark.Platform.Audio.Dsp;
using Tunelark.Tests.Support;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>The output's safety limiter on its own: transparent below -1 dBFS, a smooth true-peak wall above it.</summary>
public sealed class SafetyLimiterTests
{
    const int Rate = 48000;
    static readonly float Ceiling = MathF.Pow(10f, SafetyLimiter.CeilingDb / 20f);

    /// <summary>Interleaved stereo: the same wave on both channels unless <paramref name="right"/> is given.</summary>
    static float[] Signal(int frames, Func<int, double> left, Func<int, double>? right = null)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            s[2 * i] = (float)left(i);
            s[2 * i + 1] = (float)(right ?? left)(i);
        }
        return s;
    }

    static double Sine(int i, double hz, double amplitude, double phase = 0) => amplitude * Math.Sin(2 * Math.PI * hz * i / Rate + phase);

    static float[] Run(SafetyLimiter limiter, float[] input, int block)
    {
        var buffer = (float[])input.Clone();
        var chunk = new float[block * 2];
        for (var at = 0; at < input.Length / 2; at += block)
        {
            var n = Math.Min(block, input.Length / 2 - at);
            Array.Copy(buffer, at * 2, chunk, 0, n * 2);
            limiter.Process(chunk, n);
            Array.Copy(chunk, 0, buffer, at * 2, n * 2);
        }
        return buffer;
    }

    public static TheoryData<string> Quiet => new() { "sines at 0.85", "noise at 0.3", "loud and quiet halves" };

    static float[] QuietSignal(string name)
    {
        var rnd = new Random(3);
        return name switch
        {
            // Above the level where inter-sample peaks are checked, yet whose true peak stays under the ceiling.
            "sines at 0.85" => Signal(Rate, i => Sine(i, 220, 0.6) + Sine(i, 1330, 0.25, 1), i => Sine(i, 97, 0.85)),
            "noise at 0.3" => Signal(Rate, _ => 0.3 * (rnd.NextDouble() * 2 - 1)),
            _ => Signal(Rate, i => i % 12000 < 6000 ? Sine(i, 440, 0.88) : Sine(i, 440, 0.1)),
        };
    }

    [Theory]
    [MemberData(nameof(Quiet))]
    public void Below_the_ceiling_the_signal_passes_bit_for_bit_one_latency_late(string name)
    {
        var input = QuietSignal(name);
        var limiter = new SafetyLimiter(Rate);
        var output = Run(limiter, input, 480);

        var latency = limiter.LatencyFrames;
        Assert.InRange(latency, 1, Rate / 400); // a couple of milliseconds at most
        for (var i = 0; i < latency * 2; i++) Assert.Equal(0f, output[i]);
        for (var i = latency * 2; i < output.Length; i++) Assert.Equal(input[i - latency * 2], output[i]);
        Assert.Equal(1f, limiter.LowestGain);
    }

    /// <summary>
    /// Loud signals and how far over -1 dBFS their output's true peak may read. The limiter's interpolator (4x, 16
    /// taps a phase) under-reads the ringing of hard steps, whose energy reaches the Nyquist frequency, by about 0.2 dB.
    /// </summary>
    public static TheoryData<string, double> Loud => new()
    {
        { "square at full scale", 0.25 },
        { "sine at 1.5", 0.1 },
        { "a spike of 4", 0.1 },
        { "inter-sample peaks", 0.1 },
        { "one loud channel", 0.1 },
    };

    static float[] LoudSignal(string name) => name switch
    {
        // What distortion at the pad's right edge makes of a loop: a hard square wave.
        "square at full scale" => Signal(Rate / 4, i => i / 60 % 2 == 0 ? 1 : -1),
        "sine at 1.5" => Signal(Rate / 4, i => Sine(i, 100, 1.5)),
        "a spike of 4" => Signal(Rate / 4, i => i == 10000 ? 4 : Sine(i, 300, 0.2)),
        // A quarter of the rate at 45 degrees: every sample is at 0.85, under the ceiling; the wave between them reaches 1.2.
        "inter-sample peaks" => Signal(Rate / 4, i => Sine(i, Rate / 4.0, 1.2, Math.PI / 4)),
        _ => Signal(Rate / 4, i => Sine(i, 60, 0.2), i => Sine(i, 60, 1.3)),
    };

    [Theory]
    [MemberData(nameof(Loud))]
    public void Above_the_ceiling_the_true_peak_is_held_at_minus_1_dBFS_with_a_gain_that_never_steps(string name, double toleranceDb)
    {
        var input = LoudSignal(name);
        var limiter = new SafetyLimiter(Rate);
        var output = Run(limiter, input, 512);
        var latency = limiter.LatencyFrames;

        Assert.True(output.Max(Math.Abs) <= Ceiling * 1.000001f, "sample peak " + output.Max(Math.Abs));
        // Measured by a finer interpolator than the limiter's own.
        var truePeak = Math.Max(ReferenceTruePeak(output, 0), ReferenceTruePeak(output, 1));
        Assert.True(20 * Math.Log10(truePeak) <= SafetyLimiter.CeilingDb + toleranceDb, $"true peak {20 * Math.Log10(truePeak):0.000} dBFS");
        Assert.True(limiter.LowestGain < 1f);

        // Output = delayed input x gain; both channels share the gain, and it moves by at most one ramp step a frame.
        var step = 1.0 / (latency - TruePeakFilter.Delay) + 1e-4;
        var gains = Gains(input, output, latency);
        for (var k = 1; k < gains.Count; k++)
        {
            var (f0, g0) = gains[k - 1];
            var (f1, g1) = gains[k];
            Assert.True(Math.Abs(g1 - g0) <= step * (f1 - f0), $"the gain jumps from {g0} to {g1} between frames {f0} and {f1}");
        }
    }

    /// <summary>A slow sine a fraction of a decibel either side of -1 dBFS, the ceiling written out rather than read from the limiter.</summary>
    [Theory]
    [InlineData(-0.9, true)]
    [InlineData(-1.1, false)]
    public void A_sine_just_over_minus_1_dBFS_is_held_at_it_and_one_just_under_passes(double levelDb, bool limited)
    {
        const double minusOneDbfs = 0.891251; // 10^(-1/20)
        var input = Signal(Rate / 2, i => Sine(i, 100, Math.Pow(10, levelDb / 20)));
        var limiter = new SafetyLimiter(Rate);
        var output = Run(limiter, input, 512);

        var peak = output.Max(Math.Abs);
        if (limited)
        {
            Assert.InRange(peak, minusOneDbfs * 0.999, minusOneDbfs * 1.000001);
            Assert.True(limiter.LowestGain < 1f, "the limiter never acted");
        }
        else
        {
            Assert.Equal(1f, limiter.LowestGain);
            Assert.Equal(input.Max(Math.Abs), peak);
        }
    }

    /// <summary>Output frame and gain (output over delayed input) where the input is loud enough to measure it.</summary>
    static List<(int Frame, double Gain)> Gains(float[] input, float[] output, int latency)
    {
        var gains = new List<(int, double)>();
        for (var f = latency; f < output.Length / 2; f++)
        {
            var l = input[(f - latency) * 2];
            var r = input[(f - latency) * 2 + 1];
            if (Math.Abs(r) < 0.05) continue;
            var gain = output[f * 2 + 1] / (double)r;
            Assert.InRange(gain, 0, 1);
            if (Math.Abs(l) > 0.05) Assert.True(Math.Abs(gain - output[f * 2] / (double)l) < 1e-5, $"the channels' gains differ at {f}");
            gains.Add((f, gain));
        }
        return gains;
    }

    [Fact]
    public void The_gain_ramps_down_before_a_peak_and_comes_back_to_exactly_1()
    {
        // A steady tone with one loud second in it, then the tone alone again.
        var input = Signal(3 * Rate, i => Sine(i, 200, i >= Rate / 2 && i < Rate ? 1.6 : 0.4));
        var limiter = new SafetyLimiter(Rate);
        var output = Run(limiter, input, 256);
        var latency = limiter.LatencyFrames;

        // The loud part starts at input frame Rate / 2: the gain is already down when it arrives, not after.
        var onset = Rate / 2 + latency;
        var gains = Gains(input, output, latency);
        var before = gains.Where(g => g.Frame >= onset - latency / 2 && g.Frame < onset).ToList();
        Assert.NotEmpty(before);
        Assert.All(before, g => Assert.True(g.Gain < 0.99, $"gain {g.Gain} at {g.Frame}, {onset - g.Frame} frames before the peak"));
        Assert.True(output.Skip(onset * 2).Take(Rate / 2 * 2).Max(Math.Abs) <= Ceiling * 1.000001f);
        // A little over a second after the loud part, the tone passes bit for bit again.
        for (var f = Rate * 5 / 2; f < 3 * Rate; f++) Assert.Equal(input[(f - latency) * 2], output[f * 2]);
    }

    [Fact]
    public void The_result_does_not_depend_on_how_the_audio_is_cut_into_buffers()
    {
        var input = Signal(Rate, i => Sine(i, 150, i % 9000 < 3000 ? 1.4 : 0.5) + Sine(i, 5100, 0.2), i => Sine(i, 90, 1.1));
        var reference = Run(new SafetyLimiter(Rate), input, 4096);
        foreach (var block in new[] { 1, 7, 64, 480 })
            Assert.Equal(reference, Run(new SafetyLimiter(Rate), input, block));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(1e30f)]
    [InlineData(-3e5f)]
    public void A_good_signal_keeps_sounding_whatever_lands_beside_it(float bad)
    {
        // A tone at half scale, and every 997th frame (one channel or both) a value no mix can make.
        var input = Signal(Rate * 2, i => Sine(i, 330, 0.5));
        for (var f = 500; f < Rate; f += 997)
        {
            input[2 * f] = bad;
            if (f % 2 == 1) input[2 * f + 1] = bad;
        }
        var output = Run(new SafetyLimiter(Rate), input, 480);
        var latency = new SafetyLimiter(Rate).LatencyFrames;
        Assert.All(output, v => Assert.True(float.IsFinite(v)));
        // The tone at its own level throughout, one latency late; only the bad samples themselves are silent.
        for (var i = latency * 2; i < output.Length; i++)
        {
            var was = input[i - latency * 2];
            Assert.Equal(MathF.Abs(was) <= 1000f ? was : 0f, output[i]);
        }
    }

    [Fact]
    public void Limiting_allocates_nothing()
    {
        var limiter = new SafetyLimiter(Rate);
        var loud = LoudSignal("sine at 1.5");
        var buffer = new float[1024];
        Array.Copy(loud, buffer, buffer.Length);
        limiter.Process(buffer, 512);
        var k = 0;
        Assert.Equal(0, SteadyAllocation.Measure(() =>
        {
            Array.Copy(loud, (k++ % 20) * 1024, buffer, 0, 1024);
            limiter.Process(buffer, 512);
        }, 100));
    }

    /// <summary>The largest value of one channel at 8 times the rate, by a long windowed-sinc interpolator.</summary>
    static double ReferenceTruePeak(float[] stereo, int channel)
    {
        const int half = 32, over = 8;
        var frames = stereo.Length / 2;
        var peak = 0.0;
        for (var i = half; i < frames - half; i++)
        {
            for (var p = 0; p < over; p++)
            {
                var t = i + p / (double)over;
                var acc = 0.0;
                for (var k = i - half + 1; k <= i + half; k++)
                {
                    var d = t - k;
                    var sinc = Math.Abs(d) < 1e-12 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
                    var w = 0.5 + 0.5 * Math.Cos(Math.PI * d / (half + 1));
                    acc += stereo[k * 2 + channel] * sinc * w;
                }
                peak = Math.Max(peak, Math.Abs(acc));
            }
        }
        return peak;
    }
}
