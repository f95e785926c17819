using Tunelark.PackForge.Analysis;
using static Tunelark.PackForge.Tests.Analysis.Synthetic;

namespace Tunelark.PackForge.Tests.Analysis;

/// <summary>The figures a master is judged by, each against a signal whose answer is known.</summary>
public class MasterMeasureTests
{
    static Signal Noise(int seed, double seconds, float amp = 0.1f)
    {
        var rng = new Rng((ulong)seed);
        int n = (int)(seconds * Rate);
        var l = new float[n];
        for (int i = 0; i < n; i++) l[i] = amp * rng.Noise();
        return new Signal(l, (float[])l.Clone());
    }

    [Fact]
    public void True_peak_reads_the_crest_between_samples_that_the_sample_peak_misses()
    {
        // A quarter of the sample rate at 45 degrees: every sample sits at 0.707 of the wave's crest.
        var s = Silence(1);
        for (int i = 0; i < s.Frames; i++) s.L[i] = s.R[i] = (float)(0.5 * Math.Sin(Math.PI / 2 * i + Math.PI / 4));
        double samplePeak = 20 * Math.Log10(s.L.Max(Math.Abs));

        Assert.InRange(samplePeak, -9.1, -8.9);
        Assert.InRange(TruePeak.Dbtp(s), -6.3, -5.8);
        Assert.InRange(TruePeak.Dbtp(Sine(1, 997, -12)), -12.1, -11.9);
    }

    [Fact]
    public void Width_figures_read_mono_as_mono_and_unrelated_channels_as_wide()
    {
        var mono = Noise(1, 4);
        Assert.True(double.IsNegativeInfinity(Stereo.SideOverMidDb(mono)));
        Assert.InRange(Stereo.Correlation(mono), 0.9999, 1.0);
        Assert.InRange(Stereo.MonoCostLu(mono), -0.01, 0.01);

        var wide = new Signal(Noise(1, 4).L, Noise(2, 4).L);
        Assert.InRange(Stereo.SideOverMidDb(wide), -0.1, 0.1);
        Assert.InRange(Stereo.Correlation(wide), -0.02, 0.02);
        Assert.InRange(Stereo.MonoCostLu(wide), 2.9, 3.1);
    }

    [Fact]
    public void Side_lost_in_coding_is_read_apart_from_a_gain_on_the_whole()
    {
        var before = new Signal(Noise(1, 2).L, Noise(2, 2).L);
        // A copy at half the level whose side has lost another half: -6 dB of side once the gain is taken out.
        var after = Silence(2);
        for (int i = 0; i < before.Frames; i++)
        {
            float m = 0.5f * (before.L[i] + before.R[i]), sd = 0.5f * (before.L[i] - before.R[i]);
            after.L[i] = 0.5f * (m + 0.5f * sd);
            after.R[i] = 0.5f * (m - 0.5f * sd);
        }
        Assert.InRange(Stereo.SideChangeDb(before, after), -6.1, -5.9);
        Assert.InRange(Stereo.SideChangeDb(before, before), -0.01, 0.01);
    }

    [Fact]
    public void Loudness_range_spans_a_quiet_and_a_loud_half_and_a_steady_signal_has_none()
    {
        var loud = Noise(3, 10, 0.1f);
        var quiet = Noise(4, 10, 0.0316f); // 10 dB under
        Assert.InRange(Loudness.Range(Concat(quiet, loud), loop: false), 9.3, 10.3);
        Assert.InRange(Loudness.Range(loud), 0, 0.3);
    }

    [Fact]
    public void A_resonance_in_the_presence_band_stands_out_and_broad_noise_does_not()
    {
        var noise = Noise(5, 4);
        Assert.InRange(Measures.PresencePeakDb(noise), -1.5, 1.5);
        var ringing = Signal.Mix(new[] { noise, Sine(4, 3150, -12) }, 1f);
        Assert.True(Measures.PresencePeakDb(ringing) > 10, $"{Measures.PresencePeakDb(ringing):0.0} dB");
    }

    [Fact]
    public void The_kick_over_the_bass_is_read_in_the_low_band_at_the_hits_only()
    {
        // Kicks of 60 Hz at four hits; a steady 50 Hz bass 12 dB under the kick's start; a loud 1 kHz lead that must not count.
        int frames = 4 * Rate;
        var hits = new[] { 0.0, Rate, 2.0 * Rate, 3.0 * Rate };
        var kick = Hits(frames, hits, hz: 60, decay: 0.5);
        var bass = Signal.Mix(new[] { Sine(4, 50, -18), Sine(4, 1000, 0) }, 1f);

        var m = LowEnd.AtHits(kick, bass, hits);

        Assert.Equal(4, m.Hits);
        Assert.InRange(m.MedianDb, 10.5, 13); // 12 dB, less the kick's decay over the window
        Assert.InRange(m.MedianDb - m.MinDb, 0, 0.5);
        Assert.InRange(m.SwingDb, 0, 0.5);
    }
}
