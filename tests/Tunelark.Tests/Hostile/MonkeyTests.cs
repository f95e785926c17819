/*
 * Plays a seeded run of random gestures on a loaded game scene and compares what three runs leave
 * behind. Play collects the scene tree, the rendered sound and the log's summary line; two runs
 * with seed 5 must agree in all three, and seed 6 must differ.
 */
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Tests.GameScene;

namespace Tunelark.Tests.Hostile;

/// <summary>The seeded monkey on the real game scene: the same seed plays the same run, sound and screen alike.</summary>
public sealed class MonkeyTests
{
    static (string Tree, float[] Sound, string Summary) Play(int seed)
    {
        using var game = new GameHarness(new TestPack()).Load();
        game.Output = new List<float>();
        game.SettleLoads = true;
        Debug.Capture = true;
        game.RunScript($"monkey 40 {seed}");
        // Cut at the first semicolon, so the rest of the line takes no part in the comparison. A
        // line without one would throw, since IndexOf then gives -1.
        var summary = Debug.Lines.Last(l => l.StartsWith("monkey: ", StringComparison.Ordinal) && l.Contains("gestures"));
        return (TreeDump.ToJson(), game.Output.ToArray(), summary[..summary.IndexOf(';')]);
    }

    [Fact]
    public void The_same_seed_plays_the_same_run_and_another_seed_another()
    {
        var a = Play(5);
        var b = Play(5);
        var c = Play(6);
        Assert.Contains("gestures and", a.Summary);
        Assert.Equal(a.Summary, b.Summary);
        Assert.Equal(a.Tree, b.Tree);
        Assert.Equal(a.Sound, b.Sound);
        // Joined, so a difference in either the summary or the tree is enough.
        Assert.NotEqual(a.Summary + a.Tree, c.Summary + c.Tree);
        // Without this, two silent runs would pass the sound comparison.
        Assert.Contains(a.Sound, s => s != 0f);
    }
}
