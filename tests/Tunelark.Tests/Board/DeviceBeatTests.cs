/*
 * Steps a loaded game frame by frame and compares what a device shows (ring fill, countdown text,
 * scale) with values worked out from the beat clock's grid at the same moment. Tests place loops
 * by tap, then read the devices through the small static helpers, while Grid and Now supply the
 * expected side. A loop tapped after the first beat has passed waits for the next bar, which is
 * how a test gets a waiting device or two loops that started a bar apart. xUnit builds a new
 * instance per test, so no board state carries over.
 */
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Tests.GameScene;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Tests.Board;

/// <summary>Devices in time with the beat clock: waiting counts down to the bar, playing pulses on the beat, stopped is empty.</summary>
public sealed class DeviceBeatTests : IDisposable
{
    readonly GameHarness _game = new GameHarness(new TestPack()).Load();

    public void Dispose() => _game.Dispose();

    static float Ring(LoopController item) => item.deviceState.GetComponent<DeviceTile>()!._progress.fillAmount;

    static float Scale(LoopController item) => item.Node.Rect.localScale.X;

    /// <summary>The device's countdown as shown, or null while it is hidden.</summary>
    static string? Countdown(LoopController item)
    {
        var node = item.deviceState.FindDeep(SceneDescriptions.GameSceneDevice.COUNTDOWN)!;
        return node.activeInHierarchy ? node.GetComponentInChildren<Text>()!.text : null;
    }

    // The clock as the frame's updates saw it: the harness renders the frame's audio after them.
    static double Now => AudioEngine.dspSampleClock - GameHarness.FramesPerStep;

    /// <summary>
    /// Fails the test when the clock has no grid to give, so callers can use the result unchecked.
    /// </summary>
    BeatGrid Grid()
    {
        Assert.True(_game.Clock.TryReadGrid(out var grid));
        return grid;
    }

    [Fact]
    public void A_waiting_device_counts_its_bar_down_with_its_placeholder_and_starts_as_it_ends()
    {
        var first = _game.Item(0);
        _game.TapItem(first);
        _game.StepSeconds(0.7f); // past the bar's first beat, so the next loop waits for the next bar
        var waiting = _game.Item(1);
        _game.TapItem(waiting);
        Assert.Equal(States.WAIT, waiting.State);

        // Starts above a full ring, so the first pass through the loop meets the falling check
        // below.
        var previous = 2f;
        var frames = 0;
        // Seeded the wrong way round on purpose: the first alpha read replaces both ends of the
        // range.
        var (dimmest, brightest) = (1f, 0f);
        while (waiting.State == States.WAIT)
        {
            var alpha = waiting.deviceState.GetComponent<DeviceTile>()!._progress.color.a;
            (dimmest, brightest) = (Math.Min(dimmest, alpha), Math.Max(brightest, alpha));
            var left = (float)Grid().BarRemaining(Now);
            var ring = Ring(waiting);
            // Strictly less: a ring that stands still for even one frame fails.
            Assert.True(ring < previous, $"the ring went from {previous} to {ring} while waiting");
            Assert.Equal(left, ring, 4);
            Assert.Equal(ring, waiting.ActiveLoopProgress!.fillAmount);
            Assert.Equal(1f, Scale(waiting)); // still: only playing devices pulse
            // Quarters of a bar still to go, rounded up: 0.6 of a bar is 2.4, shown as "in 3". The
            // small subtraction keeps an exact 0.5 at "in 2" when float error lifts it slightly,
            // and the lower limit keeps the last instant at "in 1", not "in 0".
            Assert.Equal("in " + Math.Max(1, (int)Math.Ceiling(left * 4 - 1e-6)), Countdown(waiting));
            previous = ring;
            _game.Step();
            Assert.True(++frames < 200, "the waiting loop never started");
        }
        Assert.Equal(States.PLAY, waiting.State);
        Assert.Null(Countdown(waiting));
        Assert.Null(Countdown(first));
        // The last ring read before the start frame, so it shows how close to the bar line the
        // loop began.
        Assert.True(previous < 0.05f, $"it started with {previous} of the bar still on its ring");
        // Its ring flashed with the beats it waited through.
        Assert.True(dimmest < 0.5f && brightest > 0.9f, $"the waiting ring's alpha stayed within {dimmest} to {brightest}");
    }

    [Fact]
    public void Playing_devices_pulse_together_on_every_beat_and_rest_between()
    {
        var a = _game.Item(0);
        _game.TapItem(a);
        _game.StepSeconds(0.7f);
        var b = _game.Item(1);
        _game.TapItem(b);
        _game.StepWhile(() => b.State != States.PLAY, "the second loop never started a bar later", 240);

        // Counted so that the test cannot pass when no frame falls into either phase window.
        var swelled = 0;
        var rested = 0;
        for (var f = 0; f < 120; f++)
        {
            _game.Step();
            // Exact equality, although the two loops began at different times: the pulse has to
            // follow the shared beat, not each loop's own position.
            Assert.Equal(Scale(a), Scale(b));
            var phase = Grid().BeatPhase(Now);
            if (phase > 0.01 && phase < 0.3) { Assert.True(Scale(a) > 1.01f, $"no swell at beat phase {phase}"); swelled++; }
            // Phases from 0.3 to 0.5 are left unjudged, as the swell may still be settling there.
            if (phase > 0.5) { Assert.Equal(1f, Scale(a)); rested++; }
        }
        Assert.True(swelled > 10 && rested > 40, $"{swelled} frames swelled, {rested} rested");
    }

    [Fact]
    public void After_Space_every_ring_agrees_with_its_device()
    {
        var items = Enumerable.Range(0, 3).Select(_game.Item).ToArray();
        foreach (var item in items) _game.TapItem(item);
        _game.StepSeconds(4.5f); // all three play, well into their loops
        Assert.All(items, i => Assert.Equal(States.PLAY, i.State));
        // Rings must be above zero first, or the zeros checked after Space would prove nothing.
        Assert.All(items, i => Assert.True(Ring(i) > 0f));

        _game.Key(KeyCode.Space);

        // No step comes between the key press and these checks, so state, ring, progress and scale
        // must all be reset by the time Key returns.
        Assert.All(items, i => Assert.Equal(States.STOP, i.State));
        Assert.All(items, i => Assert.Equal(0f, Ring(i)));
        Assert.All(items, i => Assert.Equal(0f, i.ActiveLoopProgress!.fillAmount));
        Assert.All(items, i => Assert.Equal(1f, Scale(i)));
    }
}
