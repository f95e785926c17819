using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>The distortion's four-times oversampling: its filters against their wanted bands, and the round trip.</summary>
public unsafe class OversamplerTests
{
    const int Rate = 48000;

    static Oversampler Make() => new(Rate, f => 1 / Math.Sqrt(1 + f * f / (5000.0 * 5000.0)));

    [Fact]
    public void A_quiet_signal_comes_back_eight_times_over_and_delayed_by_the_latency_whatever_the_call_sizes()
    {
        // Where the curve is a straight line (|g x| far under its knee) the round trip is the input, delayed, times
        // the curve's 8; within the passband's ripple (a twentieth of a dB) up to 15 kHz.
        const int frames = 9600;
        var x = new float[2 * frames];
        for (var i = 0; i < frames; i++)
        {
            x[2 * i] = (float)(1e-4 * Math.Sin(2 * Math.PI * 1000 * i / Rate));
            x[2 * i + 1] = (float)(1e-4 * Math.Sin(2 * Math.PI * 15000 * i / Rate));
        }
        var drive = new float[2 * (Oversampler.MaxFrames + 4)];
        Array.Fill(drive, 1 / SoftClip.Knee);
        foreach (var call in new[] { 1, 7, 64 })
        {
            var o = Make();
            var y = new float[x.Length];
            fixed (float* px = x, py = y, pd = drive)
                for (var at = 0; at < frames; at += call)
                {
                    var n = Math.Min(call, frames - at);
                    o.Up(px + 2 * at, n, pd);
                    o.Down(py + 2 * at, n);
                }
            var worst = 0.0;
            for (var i = 1000; i < frames; i++)
                for (var c = 0; c < 2; c++) worst = Math.Max(worst, Math.Abs(y[2 * i + c] / 8 - x[2 * (i - Oversampler.Latency) + c]));
            Assert.True(worst < 6e-7, $"calls of {call}: off by {worst / 1e-4:P2} of the signal");
        }
    }

    [Theory]
    // the last stage, flat: the band to 15 kHz kept (0.4 dB down at 16), everything from 24 kHz (which would fold
    // back) 45 dB down
    [InlineData(0, 100, -0.1, 0.1)]
    [InlineData(0, 15000, -0.15, 0.15)]
    [InlineData(0, 16000, -0.5, 0)]
    [InlineData(0, 24000, -200, -45)]
    [InlineData(0, 30000, -200, -45)]
    [InlineData(0, 47000, -200, -45)]
    // and with the tone's low-pass folded in: 3 dB down at 5 kHz, 7 at 10 kHz
    [InlineData(1, 100, -0.1, 0.1)]
    [InlineData(1, 5000, -3.3, -2.7)]
    [InlineData(1, 10000, -7.3, -6.7)]
    [InlineData(1, 24000, -200, -45)]
    public void The_last_stage_keeps_within_its_bands(int dark, double hz, double lowDb, double highDb)
    {
        var (flat, toned) = Make().LastStage(hz, Rate);
        var db = 20 * Math.Log10((dark == 1 ? toned : flat) + 1e-12);
        Assert.InRange(db, lowDb, highDb);
    }

    [Fact]
    public void Half_band_designs_are_flat_in_their_passband_and_deep_in_their_stopband()
    {
        // The 48 to 96 kHz stage: flat to 16 kHz, 50 dB down from 32 kHz, where the images of that band lie.
        var c = FirDesign.HalfBand(5, 96000, 16000, 100);
        var h = new double[4 * c.Length - 1];
        h[h.Length / 2] = 0.5;
        for (var i = 0; i < c.Length; i++) h[h.Length / 2 + 2 * i + 1] = h[h.Length / 2 - 2 * i - 1] = c[i];
        for (var f = 0.0; f <= 16000; f += 500) Assert.InRange(20 * Math.Log10(FirDesign.Magnitude(h, 96000, f)), -0.05, 0.05);
        for (var f = 32000.0; f <= 48000; f += 500) Assert.True(20 * Math.Log10(FirDesign.Magnitude(h, 96000, f) + 1e-12) < -50, $"{f} Hz");
        // A half-band filter is half at a quarter of its rate.
        Assert.Equal(0.5, FirDesign.Magnitude(h, 96000, 24000), 9);
    }
}
