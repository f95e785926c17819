/*
 * Plays three loops of the shipped level 1 pack in the headless harness, then checks their states,
 * slots, progress rings and rendered samples against the clips themselves.
 */
using Tunelark.LoopEngine;
using Tunelark.Platform.Scenes;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Tests.GameScene;

/// <summary>The first shipped pack end to end: three taps, two bars, three devices sounding in phase.</summary>
public sealed class ShippedPackTests : IDisposable
{
    readonly GameHarness _game = new GameHarness(level: 1).Load();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Three_tapped_loops_play_in_phase_with_moving_progress_rings_after_two_bars()
    {
        var items = new[] { _game.Item(0), _game.Item(1), _game.Item(2) };
        foreach (var item in items)
        {
            _game.TapItem(item);
            _game.StepSeconds(0.2f);
        }
        var bar = 4 * 60f / _game.Audio.Bpm;
        // The later taps may have to wait for a bar to begin, so two bars (4 s at 120 bpm) leave
        // time for every start.
        _game.StepSeconds(2 * bar);

        Assert.All(items, i => Assert.Equal(States.PLAY, i.State));
        Assert.Equal(items.Select(i => i.Node), _game.Slots.Take(3).Select(s => s.LoopInSlot));
        var rings = items.Select(i => i.deviceState.GetComponent<Tunelark.Board.DeviceTile>()!._progress).ToArray();
        var before = rings.Select(r => r.fillAmount).ToArray();
        _game.Output = new List<float>();
        _game.Step(12);
        // A ring may wrap during these 12 frames: going from 0.98 to 0.02 is movement too, so a
        // fill near zero also passes.
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(rings[i].fillAmount > before[i] || rings[i].fillAmount < 0.05f));

        var clips = items.Select(i => i.loopAudio!.GetData()).ToArray();
        Assert.True(MixCheck.CommonPosition(_game.Output, clips, 1e-5f) >= 0, "the three loops do not sound at one common position");
        // Without this, a silent third loop would go unnoticed.
        Assert.Equal(-1, MixCheck.CommonPosition(_game.Output, clips.Take(2).ToArray(), 1e-5f));
    }
}
