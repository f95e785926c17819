using Tunelark.LoopEngine;

namespace Tunelark.Tests.LoopEngine;

/// <summary>Reading the beat clock between its publications: 4/4 at 1000 samples a beat, the next beat at 10000.</summary>
public sealed class BeatGridTests
{
    [Theory]
    // accent (the beat under way), sample, beat phase, part of the bar left
    [InlineData(1, 9000, 0.0, 0.0)] // on the bar's first beat
    [InlineData(1, 9500, 0.5, 0.875)]
    [InlineData(3, 9750, 0.75, 0.3125)] // a beat and a quarter before the next bar
    [InlineData(4, 9999, 0.999, 0.00025)] // just before a bar
    // Beats the audio thread has not published yet are stepped over: at 10000 the fourth beat is under way, then the bar.
    [InlineData(3, 10000, 0.0, 0.25)]
    [InlineData(3, 11250, 0.25, 0.9375)] // the next bar began at 11000
    public void Phase_and_bar_left_follow_the_published_grid(int accent, double sample, double phase, double barLeft)
    {
        var grid = new BeatGrid(10000, accent, 1000, 4);
        Assert.Equal(phase, grid.BeatPhase(sample), 6);
        Assert.Equal(barLeft, grid.BarRemaining(sample), 6);
    }
}
