using Tunelark.Platform.Hosting;

namespace Tunelark.Platform.Tests.Hosting;

/// <summary>Frame pacing on a made-up clock: a period of 100 ticks, frames of a given cost.</summary>
public class FramePacerTests
{
    const long Period = 100;

    /// <summary>Runs frames of the given costs and returns the wait after each.</summary>
    static long[] Waits(params long[] costs)
    {
        var pacer = new FramePacer();
        var now = 1000L;
        var waits = new long[costs.Length];
        for (var i = 0; i < costs.Length; i++)
        {
            now += costs[i];
            waits[i] = pacer.WaitAfterFrame(now, Period);
            now += waits[i];
        }
        return waits;
    }

    [Fact]
    public void Quick_frames_wait_out_the_rest_of_their_period()
    {
        Assert.Equal(new long[] { 100, 70, 90, 0 }, Waits(0, 30, 10, 100));
    }

    [Fact]
    public void Frames_slower_than_the_period_are_followed_at_once()
    {
        // Sleeping a full period after each would halve the frame rate of a machine that is already too slow.
        Assert.Equal(new long[] { 100, 0, 0, 0 }, Waits(0, 250, 250, 250));
    }

    [Fact]
    public void A_stall_is_not_made_up_by_racing_and_pacing_resumes_after_it()
    {
        // 30 ticks late after the 130-tick frame: the next quick frame starts at once, then the rhythm returns.
        Assert.Equal(new long[] { 100, 0, 40, 90 }, Waits(0, 130, 30, 10));
        // Far behind (a debugger pause): the debt is dropped, the next frames are paced from there.
        Assert.Equal(new long[] { 100, 0, 90, 90 }, Waits(0, 5000, 10, 10));
    }
}
