/*
 * Follows a tapped loop from WAIT to PLAY to STOP and checks the audio manager's waiting list,
 * active list and main source at each stage. A waiting loop starts on the next frame when nothing
 * is playing; otherwise it stays queued until the clock's canPlay is true. Several tests set
 * canPlay by hand to open or close that gate without stepping through a whole bar. Frame counts
 * matter throughout, because the harness's tap helpers step frames themselves and a state may have
 * passed by the time they return.
 */
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Tests.GameScene;

/// <summary>How queued loops start: at once when nothing plays, on the bar otherwise, always at the main position.</summary>
public sealed class SynchronisedStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so slots, queues and a hand-set canPlay do not
    /// carry over.
    /// </summary>
    readonly GameHarness _game = new GameHarness(new TestPack()).Load();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Presses and releases by hand instead of calling TapItem, which steps past the hold time and
    /// would miss the single frame in which the loop is placed but still silent.
    /// </summary>
    [Fact]
    public void A_tap_places_the_loop_in_the_lowest_empty_slot_after_the_hold_time_and_starts_it_the_next_frame()
    {
        var item = _game.Item(4);
        var hold = GameHarness.DragHandler(item).holdTime;
        _game.Press(item);
        var pressedAt = Time.time;
        _game.Release();

        _game.StepWhile(() => item.Node.Parent == _game.Palette, "the tapped loop stayed in the palette", 120);
        var placedAfter = Time.time - pressedAt;
        var slot = _game.SlotOf(item);

        Assert.Same(_game.Slots[0], slot);
        // Placement falls on a whole frame, so it can come up to one frame (1/60 s) after the hold
        // time; 1e-4 absorbs float error.
        Assert.InRange(placedAfter, hold - 1e-4, hold + GameHarness.Dt + 1e-4);
        Assert.Equal(new[] { HapticPulse.Selection }, Haptics.Pulses);
        Assert.Equal(States.WAIT, item.State);
        Assert.Equal(0f, slot.AudioSource.volume);
        Assert.False(_game.Clock.enabled);

        _game.Step();

        Assert.Equal(States.PLAY, item.State);
        Assert.Equal(0.5f, slot.AudioSource.volume);
        Assert.Same(slot.AudioSource, _game.Audio.MainSource);
        Assert.True(_game.Clock.enabled);
        Assert.NotNull(_game.Palette.FindDeep("Active Loop " + item.Node.Name));
    }

    [Fact]
    public void A_second_loop_waits_for_the_next_bar_of_the_clock_and_then_takes_the_main_position()
    {
        var first = _game.Item(0);
        var second = _game.Item(1);
        _game.TapItem(first);
        var main = _game.SlotOf(first).AudioSource;
        Assert.True(_game.Clock.enabled);
        // The second tap must find the gate closed, or the loop could start at once and never be
        // seen waiting.
        _game.StepWhile(() => _game.Clock.canPlay, "the clock never left the first beat of the bar", 120);

        _game.TapItem(second);
        var source = _game.SlotOf(second).AudioSource;
        var waited = 0;
        while (!_game.Clock.canPlay)
        {
            Assert.Equal(States.WAIT, second.State);
            Assert.Equal(new[] { source }, _game.Audio.WaitingSources);
            _game.Step();
            Assert.True(++waited <= 120, "the next bar never came: a bar at 120 bpm is 120 frames");
        }
        // If the gate were already open, the loop above would run zero times and its WAIT checks
        // would be skipped unnoticed.
        Assert.True(waited >= 1, "the second loop did not wait for the bar");

        // The step that opens the gate leaves the loop queued; it starts in the step after.
        _game.Step();

        Assert.Equal(States.PLAY, second.State);
        Assert.Equal(0.5f, source.volume);
        Assert.Equal(main.timeSamples, source.timeSamples);
        Assert.Same(main, _game.Audio.MainSource);
        // The first comparison covers the starting frame itself, this one the frames after it,
        // where the re-synchronisation that follows a change in the number of sources takes place.
        _game.Step(2);
        Assert.Equal(main.timeSamples, source.timeSamples);
    }

    [Fact]
    public void Three_loops_queued_in_one_bar_start_in_one_frame_in_queue_order_and_are_resynchronised_once()
    {
        _game.TapItem(_game.Item(0));
        // Each tap takes several frames, so the gate is closed by hand to let all three loops
        // gather in the queue.
        _game.Clock.canPlay = false;
        var queued = new[] { _game.Item(1), _game.Item(2), _game.Item(3) };
        foreach (var item in queued) _game.TapItem(item);
        var sources = queued.Select(i => _game.SlotOf(i).AudioSource).ToArray();
        Assert.Equal(sources, _game.Audio.WaitingSources);
        Assert.All(queued, i => Assert.Equal(States.WAIT, i.State));

        _game.Clock.canPlay = true;
        _game.Step();
        _game.Clock.canPlay = false;

        Assert.All(queued, i => Assert.Equal(States.PLAY, i.State));
        Assert.Empty(_game.Audio.WaitingSources);
        var main = _game.Audio.MainSource!;
        // The main source stays first and the newcomers follow in the order they were tapped.
        Assert.Equal(new[] { main }.Concat(sources), _game.Audio.ActiveSources);

        // The frame after the count changed re-synchronises once; later frames leave positions alone.
        foreach (var src in sources) src.time = 0.2f;
        _game.Step(2);
        Assert.All(sources, src => Assert.Equal(main.timeSamples, src.timeSamples));
        foreach (var src in sources) src.time = 0.5f;
        _game.Step(3);
        Assert.All(sources, src => Assert.NotEqual(main.timeSamples, src.timeSamples));
    }

    [Fact]
    public void Stopping_the_main_loop_elects_the_earliest_remaining_and_the_last_stop_disables_the_clock()
    {
        var items = new[] { _game.Item(0), _game.Item(1), _game.Item(2) };
        _game.TapItem(items[0]);
        _game.Clock.canPlay = true;
        _game.TapItem(items[1]);
        _game.TapItem(items[2]);
        _game.Step();
        Assert.All(items, i => Assert.Equal(States.PLAY, i.State));
        var slots = items.Select(_game.SlotOf).ToArray();

        // TapNode also steps through the double-click time while the tap is pending, so the stop
        // has been carried out when it returns.
        _game.TapNode(slots[0].Node);
        Assert.Equal(States.STOP, items[0].State);
        // The role passes down in starting order: slot 0 to slot 1, then to slot 2, then to
        // nothing.
        Assert.Same(slots[1].AudioSource, _game.Audio.MainSource);
        Assert.True(_game.Clock.enabled);
        Assert.Null(slots[0].AudioSource.clip);
        Assert.Equal(0f, slots[0].AudioSource.volume);

        _game.TapNode(slots[1].Node);
        Assert.Same(slots[2].AudioSource, _game.Audio.MainSource);
        _game.TapNode(slots[2].Node);
        Assert.Null(_game.Audio.MainSource);
        Assert.False(_game.Clock.enabled);
        Assert.Empty(_game.Audio.ActiveSources);
    }

    [Fact]
    public void Stop_all_silences_the_playing_loops_and_the_waiting_one_starts_on_the_next_frame()
    {
        var a = _game.Item(0);
        var b = _game.Item(1);
        var c = _game.Item(2);
        _game.TapItem(a);
        _game.Clock.canPlay = true;
        _game.TapItem(b);
        _game.Step();
        // Closing the gate keeps the third loop in WAIT while the other two play.
        _game.Clock.canPlay = false;
        _game.TapItem(c);
        Assert.Equal(States.WAIT, c.State);

        // Takes effect within the call: the checks up to the next Step run without a frame in
        // between. The waiting list is left as it was.
        _game.Audio.StopAllSources();

        Assert.Equal(States.STOP, a.State);
        Assert.Equal(States.STOP, b.State);
        Assert.Equal(0f, _game.SlotOf(a).AudioSource.volume);
        Assert.Null(_game.SlotOf(b).AudioSource.clip);
        Assert.Null(_game.Audio.MainSource);
        Assert.Empty(_game.Audio.ActiveSources);
        Assert.Equal(new[] { _game.SlotOf(c).AudioSource }, _game.Audio.WaitingSources);

        // The gate was closed by hand, yet the loop starts: with no active source left, there is
        // no bar to wait for.
        _game.Step();
        Assert.Equal(States.PLAY, c.State);
        Assert.Same(_game.SlotOf(c).AudioSource, _game.Audio.MainSource);
    }

    [Fact]
    public void Stop_all_with_nothing_waiting_leaves_the_clock_off()
    {
        _game.TapItem(_game.Item(0));
        _game.Clock.canPlay = true;
        _game.TapItem(_game.Item(1));
        _game.Step();
        Assert.Equal(2, _game.Audio.ActiveSources.Count);

        _game.Audio.StopAllSources();
        // One frame is enough for a waiting loop to start after a stop, so two frames show that
        // nothing comes back.
        _game.Step(2);

        Assert.False(_game.Clock.enabled);
        Assert.Null(_game.Audio.MainSource);
        Assert.All(_game.Items.Take(2), i => Assert.Equal(States.STOP, i.State));
    }

    [Fact]
    public void A_tap_on_a_stopped_device_queues_it_again()
    {
        var item = _game.Item(0);
        _game.TapItem(item);
        var slot = _game.SlotOf(item);
        _game.TapNode(slot.Node);
        Assert.Equal(States.STOP, item.State);
        Assert.True(item.playButton.activeSelf);
        // Empties the log so that the Wait line found below can come from the second tap alone. By
        // the time TapNode returns the loop is already in PLAY, which leaves the log as the trace
        // of its passing through WAIT.
        Tunelark.Platform.Diagnostics.Debug.ClearCaptured();

        _game.TapNode(slot.Node);
        // Queued again (WAIT) and, with nothing else playing, started on the following frame.
        Assert.Contains(GameHarness.Lines(), l => l == "Switch to state Wait");
        Assert.NotNull(slot.AudioSource.clip);
        Assert.Equal(States.PLAY, item.State);
        Assert.Same(slot.AudioSource, _game.Audio.MainSource);
        Assert.False(item.playButton.activeSelf);
    }

    /// <summary>
    /// The second argument of ToState decides whether the audio manager's lists are updated in the
    /// same call. No frame is stepped between the calls, so each check sees the effect of the call
    /// alone.
    /// </summary>
    [Fact]
    public void Stop_without_update_leaves_the_lists_and_with_update_drops_the_source_at_once()
    {
        var item = _game.Item(0);
        _game.TapItem(item);
        var source = _game.SlotOf(item).AudioSource;

        item.ToState(States.STOP, false);
        Assert.Equal(new[] { source }, _game.Audio.ActiveSources);

        // The loop is already in STOP, but repeating the state still drops its source, so the call
        // is not skipped as a change to the same state.
        item.ToState(States.STOP, true);
        Assert.Empty(_game.Audio.ActiveSources);
        Assert.Null(_game.Audio.MainSource);
    }
}
