using Tunelark.Platform.Hosting.Rendering;

namespace Tunelark.Platform.Tests.Hosting;

public sealed class TextureBudgetTests
{
    [Theory]
    [InlineData(540, 960, 3_110_400)]
    [InlineData(1080, 1920, 12_441_600)]
    [InlineData(100, 100, 2_000_000)] // a small window keeps the floor
    public void The_budget_is_frames_of_the_window_s_pixels(int w, int h, long limit)
    {
        var budget = new TextureBudget(frames: 6, floor: 2_000_000);
        budget.SetWindow(w, h);
        Assert.Equal(limit, budget.Limit);
    }

    [Fact]
    public void Room_is_made_from_the_least_recently_used_and_only_as_much_as_needed()
    {
        var budget = new TextureBudget(frames: 1, floor: 1000);
        // Ten textures of 100 pixels: the budget is full; their frames of last use are shuffled.
        var used = new Dictionary<string, int> { ["a"] = 5, ["b"] = 1, ["c"] = 9, ["d"] = 3, ["e"] = 7, ["f"] = 2, ["g"] = 8, ["h"] = 4, ["i"] = 6, ["j"] = 10 };
        budget.Pixels = 1000;
        var dropped = new List<string>();
        budget.MakeRoom(100, used.Keys.ToList(), k => used[k], k =>
        {
            dropped.Add(k);
            budget.Pixels -= 100;
        });
        // Down to three quarters of the budget less the new one (650): the four used longest ago go, oldest first.
        Assert.Equal(new[] { "b", "f", "d", "h" }, dropped);
        Assert.Equal(600, budget.Pixels);
        foreach (var k in dropped) used.Remove(k);

        dropped.Clear();
        budget.MakeRoom(100, used.Keys.ToList(), k => used[k], k => dropped.Add(k));
        Assert.Empty(dropped); // it fits now
    }
}
