/*
 * Checks onset detection, grid timing, band power and correlation on synthetic signals whose right
 * answers follow from how they are built. Positions are in samples at 48 kHz, so 48 samples make
 * one millisecond and 24 the half millisecond allowed for an onset. The tests share only the step
 * length and can run in any order.
 */
using Tunelark.PackForge.Analysis;
using static Tunelark.PackForge.Tests.Analysis.Synthetic;

namespace Tunelark.PackForge.Tests.Analysis;

public class OnsetAndMixTests
{
    const int Step = 6000; // a sixteenth at 120 bpm

    [Fact]
    public void Onsets_are_found_where_the_hits_start_to_half_a_millisecond_once_each_round_the_wrap()
    {
        var at = new[] { 0.0, 2 * Step + 240, 4 * Step - 480, 7 * Step + 1500, 12 * Step + 0.5 * 48 };
        // The hit at 0 sits on the loop's seam, so the equal count below also rules out a second
        // report of it at the end.
        var found = Onsets.Find(Hits(16 * Step, at));
        Assert.True(at.Length == found.Count, string.Join(", ", found));
        foreach (var (want, got) in at.Zip(found))
            Assert.True(got >= want && got - want < 24, $"onset at {got}, placed at {want}");
    }

    [Fact]
    public void The_cycles_of_a_low_decaying_note_are_not_onsets()
    {
        Assert.Single(Onsets.Find(Hits(16 * Step, new[] { 100.0 }, hz: 45, decay: 0.4)));
    }

    [Fact]
    public void Grid_fit_separates_push_and_pull_on_the_even_sixteenths_from_swing_on_the_odd_ones()
    {
        // Even sixteenths 5 ms late then 5 ms early in turn; odd ones a third of a step late.
        var even = Enumerable.Range(0, 8).Select(k => 2 * k * Step + (k % 2 == 0 ? 240.0 : -240.0));
        var odd = Enumerable.Range(0, 8).Select(k => (2 * k + 1) * Step + Step / 3.0);
        // Grid gets the two streams merged in time order. Four evens at +5 ms and four at -5 ms
        // average 0, with a spread of sqrt(8 * 25 / 7), about 5.35 ms.
        var fit = Onsets.Grid(even.Concat(odd).Order().ToList(), Step);
        Assert.Equal(16, fit.Count);
        Assert.InRange(fit.MeanMs, -0.01, 0.01);
        Assert.InRange(fit.SpreadMs, 5.0, 5.7); // sample deviation of eight values of +-5
        Assert.InRange(fit.OffLateSteps, 0.33, 0.34);
    }

    [Fact]
    public void Band_shares_split_the_power_of_sines_by_band()
    {
        // One sine per band at equal amplitude, so each of the five shares should be 0.2.
        var s = Sines(2, new[] { (40.0, 0.2), (100.0, 0.2), (1000.0, 0.2), (3000.0, 0.2), (10000.0, 0.2) });
        var shares = Measures.BandShares(s);
        Assert.All(shares, b => Assert.InRange(b, 0.19, 0.21));
        Assert.InRange(Measures.BandShares(Sine(2, 3000, -20))[3], 0.999, 1.0);
    }

    [Fact]
    public void Correlation_is_one_for_the_same_loop_and_falls_as_other_parts_join()
    {
        var rng = new Rng(3);
        // Only the left channel carries noise. Each call draws further from the same generator, so
        // the two results differ.
        Signal Noise() => new(Enumerable.Range(0, 48000).Select(_ => rng.Noise()).ToArray(), new float[48000]);
        var kick = Noise();
        var other = Noise();
        var negated = new Signal(kick.L.Select(v => -v).ToArray(), kick.R);
        var half = Signal.Mix(new[] { kick, other }, 1f);

        Assert.InRange(Measures.Correlation(kick, kick), 0.9999, 1.0);
        Assert.InRange(Measures.Correlation(kick, negated), -1.0, -0.9999);
        Assert.InRange(Measures.Correlation(kick, other), -0.02, 0.02);
        Assert.InRange(Measures.Correlation(half, kick), 0.69, 0.72); // equal power: 1 / sqrt 2
    }
}
