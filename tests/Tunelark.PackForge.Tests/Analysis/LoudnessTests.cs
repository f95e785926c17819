using Tunelark.PackForge.Analysis;
using static Tunelark.PackForge.Tests.Analysis.Synthetic;

namespace Tunelark.PackForge.Tests.Analysis;

public class LoudnessTests
{
    static readonly Dictionary<string, (Func<Signal> Make, double Lufs)> Integrated = new()
    {
        // The meter's own calibration: a full-scale 1 kHz sine in one channel reads -3.01 LUFS.
        ["0 dBFS 1 kHz, left only"] = (() => Sines(5, new[] { (1000.0, 1.0) }, leftOnly: true), -3.01),
        // A stereo 1 kHz sine reads its level per channel.
        ["-23 dBFS 1 kHz stereo"] = (() => Sine(20, 1000, -23), -23.0),
        ["-33 dBFS 1 kHz stereo"] = (() => Sine(20, 1000, -33), -33.0),
        // The relative gate: quiet stretches 13 LU down do not pull the reading under the loud part.
        ["-36 / -23 / -36 dBFS, 10 / 60 / 10 s"] = (() => Concat(Sine(10, 1000, -36), Sine(60, 1000, -23), Sine(10, 1000, -36)), -23.0),
        // The absolute gate: silence around a sound does not count.
        ["-20 dBFS for 10 s, then 30 s of silence"] = (() => Concat(Sine(10, 1000, -20), Silence(30)), -20.0),
        // K-weighting (+0.69 dB at 1 kHz, -1.13 dB at 100 Hz, +4.04 dB at 10 kHz): lows count less, highs more.
        ["-20 dBFS 100 Hz"] = (() => Sine(10, 100, -20), -20.0 - 0.691 - 1.13),
        ["-20 dBFS 10 kHz"] = (() => Sine(10, 10000, -20), -20.0 - 0.691 + 4.04),
    };

    public static TheoryData<string> IntegratedCases => new(Integrated.Keys);

    [Theory]
    [MemberData(nameof(IntegratedCases))]
    public void Gated_loudness_reads_known_signals_at_their_known_level(string what)
    {
        var (make, lufs) = Integrated[what];
        double got = Loudness.Integrated(make());
        Assert.True(Math.Abs(got - lufs) < 0.15, $"{what}: {got:0.000} LUFS, expected {lufs}");
    }

    [Fact]
    public void A_signal_under_the_absolute_gate_has_no_loudness()
    {
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(Sine(5, 1000, -75)));
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(Silence(5)));
    }

    [Fact]
    public void Short_term_loudness_of_a_burst_is_its_three_second_average_and_a_steady_tone_its_own_level()
    {
        // One second at -20 dBFS in ten seconds: the loudest 3 s window holds it whole, a third of the window.
        var burst = Concat(Sine(1, 1000, -20), Silence(9));
        Assert.InRange(Loudness.MaxShortTerm(burst), -20 + 10 * Math.Log10(1 / 3.0) - 0.1, -20 + 10 * Math.Log10(1 / 3.0) + 0.1);
        Assert.InRange(Loudness.MaxShortTerm(Sine(10, 1000, -20)), -20.1, -19.9);
    }

    [Fact]
    public void A_loop_is_measured_round_its_wrap()
    {
        // A burst split across the end and the start is one burst to a loop.
        var split = Concat(Sine(0.5, 1000, -20), Silence(9), Sine(0.5, 1000, -20));
        Assert.InRange(Loudness.MaxShortTerm(split), -20 + 10 * Math.Log10(1 / 3.0) - 0.1, -20 + 10 * Math.Log10(1 / 3.0) + 0.1);
    }
}
