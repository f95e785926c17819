/*
 * Checks on a loaded game that ChangeVolume brings a source to its target within a second, whether
 * the step leads there or not.
 */
using Tunelark.Tests.GameScene;

namespace Tunelark.Tests.LoopEngine;

public sealed class VolumeRampTests : IDisposable
{
    readonly GameHarness _game = new GameHarness(new TestPack()).Load();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(0.5f, 0f, -0.1f)]
    [InlineData(0.2f, 0.5f, 0.1f)]
    [InlineData(0.5f, 0f, 0.1f)] // points away from the target: settles there instead of ramping for ever
    [InlineData(0.5f, 0.2f, 0f)]
    public void A_ramp_ends_at_its_target_and_clears_the_flag(float from, float to, float step)
    {
        var source = _game.Slots[0].AudioSource;
        source.volume = from;

        _game.Audio.ChangeVolume(source, to, step);
        // A zero step, or 0.1 when going from 0.5 down to 0, can never arrive, so no ramp may be
        // flagged as running.
        var reachable = step != 0 && Math.Sign(step) == Math.Sign(to - from);
        Assert.Equal(reachable, _game.Audio.IsFaded);
        _game.StepSeconds(1f);

        Assert.Equal(to, source.volume, 3);
        Assert.False(_game.Audio.IsFaded);
    }
}
