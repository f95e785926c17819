using Tunelark.Tests.GameScene;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Tests.GameScene;

/// <summary>Rendered output of the real scene, compared sample for sample with the loops' clips.</summary>
public sealed class PhaseTests : IDisposable
{
    readonly GameHarness _game = new GameHarness(new TestPack()).Load();

    public void Dispose() => _game.Dispose();

    static int CommonPosition(IReadOnlyList<float> mix, int[] loops) =>
        MixCheck.CommonPosition(mix, loops.Select(TestPack.Tone).ToArray());

    [Fact]
    public void A_loop_started_on_the_bar_renders_exactly_in_phase_with_the_main_loop()
    {
        var a = _game.Item(0);
        var b = _game.Item(1);
        _game.TapItem(a);
        _game.Step(17); // the main loop moves on to an arbitrary position
        _game.Clock.canPlay = false;
        _game.TapItem(b);
        Assert.Equal(States.WAIT, b.State);
        _game.Clock.canPlay = true;
        _game.Step();
        Assert.Equal(States.PLAY, b.State);

        _game.Step(6); // past the de-click fade-in of the new source
        _game.Output = new List<float>();
        _game.Step(30);

        Assert.True(CommonPosition(_game.Output, new[] { 0, 1 }) >= 0, "the two loops do not play at one common position");
        Assert.Equal(-1, CommonPosition(_game.Output, new[] { 0 }));

        // One sample of phase error is caught.
        var source = _game.SlotOf(b).AudioSource;
        source.timeSamples = source.timeSamples + 1;
        _game.Step(6);
        _game.Output = new List<float>();
        _game.Step(10);
        Assert.Equal(-1, CommonPosition(_game.Output, new[] { 0, 1 }));
    }
}
