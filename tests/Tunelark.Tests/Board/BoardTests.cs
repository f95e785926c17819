/*
 * Plays the board through simulated touches and checks slots, palette, audio sources and haptic
 * pulses. Each test gets its own loaded game from GameHarness, then presses, holds and releases
 * frame by frame, because the outcome depends on how long a press lasts. With an empty slot, a
 * press on a palette item places it there. With all six slots taken, a press held for twice the
 * hold time picks the item up for dragging, so the drag tests call FillBoard first. A placeholder
 * named "Active Loop" plus the item's name keeps the palette position while an item is away.
 */
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Tests.GameScene;
using Utils;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Tests.Board;

/// <summary>Slots, long press and removal, full-board drag and drop, restart.</summary>
public sealed class BoardTests : IDisposable
{
    readonly GameHarness _game = new GameHarness(new TestPack()).Load();

    /// <summary>
    /// Number of pulses to skip in the Haptics list. The list is not cleared; moving this mark
    /// hides the earlier pulses.
    /// </summary>
    int _pulseMark;

    public void Dispose() => _game.Dispose();

    /// <summary>The haptic pulses since the last <see cref="ForgetPulses"/>.</summary>
    IReadOnlyList<HapticPulse> Pulses => Haptics.Pulses.Skip(_pulseMark).ToArray();

    void ForgetPulses() => _pulseMark = Haptics.Pulses.Count;

    /// <summary>
    /// Holds for 0.55 seconds, a little over the half second that separates a tap from a long
    /// press.
    /// </summary>
    void LongPress(Slot slot)
    {
        _game.PressAt(GameHarness.CentreOf(slot.Node));
        for (var t = 0f; t < 0.55f; t += GameHarness.Dt) _game.Hold();
        _game.Release();
    }

    /// <summary>
    /// Items 0 to 5 go to the six slots, so tests take their dragged item from index 6 upwards. The
    /// pulses made by the taps are dropped, so that later checks count from zero.
    /// </summary>
    void FillBoard()
    {
        for (var i = 0; i < 6; i++) _game.TapItem(_game.Item(i));
        Assert.Null(GridManager.Instance.GetEmptySlot());
        ForgetPulses();
    }

    /// <summary>Presses an item and holds it long enough to be taken for dragging.</summary>
    DragHandler PressAndDrag(LoopController item)
    {
        // Needs a full board, since a held press would otherwise place the item. Holding for 2.5
        // times the hold time passes the take at twice that time with room to spare. The finger is
        // still down on return, and the caller has to end the drag.
        var drag = GameHarness.DragHandler(item);
        _game.Press(item);
        for (var t = 0f; t < drag.holdTime * 2.5f; t += GameHarness.Dt) _game.Hold();
        Assert.True(drag.IsDragged);
        return drag;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Quick_taps_on_one_palette_item_after_another_each_place_theirs_in_order(int framesApart)
    {
        // Taps well inside the hold time of each other: each take is due after the next tap. Out of the palette's
        // order, so the board shows the order of the taps, not of the items.
        var items = new[] { _game.Item(2), _game.Item(0), _game.Item(1) };
        // With framesApart 1 no extra frame runs between one release and the next press; with 4,
        // three do.
        foreach (var item in items)
        {
            _game.Press(item);
            _game.Release();
            _game.Step(framesApart - 1);
        }
        // A second quick tap on a placed item places nothing more.
        _game.Press(items[2]);
        _game.Release();
        // Twice the hold time lets all the pending takes fall due before the board is read.
        _game.StepSeconds(GameHarness.DragHandler(items[0]).holdTime * 2);

        // The slots fill from the lowest, so slots 0, 1 and 2 must hold items 2, 0 and 1, and the
        // repeated tap must leave slot 3 empty.
        Assert.Equal(items.Select(i => i.Node), _game.Slots.Take(3).Select(s => s.LoopInSlot));
        Assert.All(_game.Slots.Skip(3), s => Assert.Null(s.LoopInSlot));
    }

    /// <summary>
    /// While the remove button is shown, a short tap on the slot closes it and does not stop the
    /// loop: the state stays PLAY and no second pulse comes.
    /// </summary>
    [Fact]
    public void A_long_press_shows_the_remove_button_once_and_the_next_short_tap_only_hides_it()
    {
        var item = _game.Item(0);
        _game.TapItem(item);
        var slot = _game.SlotOf(item);
        ForgetPulses();

        LongPress(slot);
        Assert.True(slot.IsRemoveButtonShown);
        Assert.Equal(new[] { HapticPulse.Selection }, Pulses);
        Assert.Equal(States.PLAY, item.State);

        _game.TapNode(slot.Node);
        Assert.False(slot.IsRemoveButtonShown);
        Assert.Equal(States.PLAY, item.State);
        Assert.Single(Pulses);
    }

    /// <summary>Presses of half a second give or take a frame, from the frame of the press to the frame of the release.</summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void A_press_of_half_a_second_or_more_shows_the_remove_button_and_a_shorter_one_is_a_tap(int framesPastHalfASecond, bool longPress)
    {
        var item = _game.Item(0);
        _game.TapItem(item);
        var slot = _game.SlotOf(item);
        ForgetPulses();
        // Rounded, because 0.5 / Dt may land just below a whole number and a plain cast would lose
        // a frame. With a Dt of 1/60 the three cases would be 29, 30 and 31 frames.
        var frames = (int)Math.Round(0.5 / GameHarness.Dt) + framesPastHalfASecond;

        _game.PressAt(GameHarness.CentreOf(slot.Node));
        // Starts at 1 because the press and the release account for the remaining frame.
        for (var f = 1; f < frames; f++) _game.Hold();
        _game.Release();
        _game.StepSeconds(Slot.DOUBLE_CLICK); // a tap acts once no second click can follow

        Assert.Equal(longPress, slot.IsRemoveButtonShown);
        // A tap stops the playing loop, whereas a long press leaves it playing and gives one
        // pulse.
        Assert.Equal(longPress ? States.PLAY : States.STOP, item.State);
        Assert.Equal(longPress ? new[] { HapticPulse.Selection } : Array.Empty<HapticPulse>(), Pulses);
    }

    /// <summary>
    /// Two loops are placed, so the freed slot is the second one, and the first must stay taken for
    /// slot 1 to be the lowest empty slot afterwards.
    /// </summary>
    [Fact]
    public void Removal_returns_the_item_to_its_place_and_empties_the_slot()
    {
        _game.TapItem(_game.Item(0));
        var item = _game.Item(3);
        _game.TapItem(item);
        var slot = _game.SlotOf(item);
        Assert.Same(_game.Slots[1], slot);
        var background = slot.GetComponent<Image>()!;
        // The slot's background is fully transparent while a loop covers it and must show again
        // after the removal.
        Assert.Equal(0f, background.color.a);

        LongPress(slot);
        // The button can be tapped only after the long press has shown it.
        _game.TapNode(slot._removeButton);
        _game.Step();

        Assert.True(slot.IsEmpty);
        Assert.Null(slot.LoopInSlot);
        Assert.Null(slot.AudioSource.clip);
        Assert.True(background.color.a > 0f);
        Assert.Same(slot, GridManager.Instance.GetEmptySlot());
        Assert.Same(_game.Palette, item.Node.Parent);
        // Index 3 is right even though item 0 is still on the board, because that item's
        // placeholder holds its position. The placeholder of the removed item has to go, or the
        // items behind it would shift by one.
        Assert.Equal(3, item.Node.SiblingIndex);
        Assert.Null(_game.Palette.FindDeep("Active Loop " + item.Node.Name));
        Assert.Equal(States.LOOP, item.State);
        // The item must take touches again, or it could not be placed a second time.
        Assert.True(item.GetComponent<CanvasGroup>()!.interactable);
        Assert.True(item.GetComponent<CanvasGroup>()!.blocksRaycasts);
        Assert.DoesNotContain(slot.AudioSource, _game.Audio.ActiveSources);
        Assert.Contains(GameHarness.Lines(), l => l == Slot.TAG + " Remove Loop: " + item.Node.Name);
    }

    [Fact]
    public void A_tap_on_an_empty_slot_plays_its_hint_and_changes_nothing_else()
    {
        var slot = _game.Slots[2];
        var hint = slot.GetComponentInChildren<Tunelark.Platform.Ui.Animation>()!;
        Assert.False(hint.isPlaying);

        _game.TapNode(slot.Node);

        Assert.True(hint.isPlaying);
        Assert.True(slot.IsEmpty);
        // No source is waiting either, so the tap did not queue a loop.
        Assert.Empty(_game.Audio.WaitingSources);
    }

    /// <summary>
    /// The two loops hold for 1.5 and then 2.5 times the hold time in all, on either side of the
    /// take at twice the hold time.
    /// </summary>
    [Fact]
    public void With_a_full_board_a_held_press_detaches_the_item_after_twice_the_hold_time_and_a_release_elsewhere_returns_it()
    {
        FillBoard();
        var item = _game.Item(7);
        var drag = GameHarness.DragHandler(item);
        var scroll = LoopScrollManager.Instance._scrollRect.GetComponent<ScrollRect>()!;

        _game.Press(item);
        // Dragging pins the palette to its scroll position from the press: the test pushes it to
        // 0.9, and the next move must bring it back.
        var remembered = scroll.horizontalNormalizedPosition;
        for (var t = 0f; t < drag.holdTime * 1.5f; t += GameHarness.Dt) _game.Hold();
        Assert.Same(_game.Palette, item.Node.Parent);
        for (var t = 0f; t < drag.holdTime; t += GameHarness.Dt) _game.Hold();

        Assert.True(drag.IsDragged);
        // The item moves to the drag layer and a placeholder takes over index 7, so the other
        // palette items do not close the gap.
        Assert.Equal(SceneDescriptions.GameScene.DRAG_LAYER, item.Node.Parent!.Name);
        var placeholder = _game.Palette.FindDeep("Active Loop " + item.Node.Name)!;
        Assert.Equal(7, placeholder.SiblingIndex);
        Assert.Equal(new[] { HapticPulse.Selection }, Pulses);

        scroll.horizontalNormalizedPosition = 0.9f;
        _game.MoveTo(new(500, 1000));
        Assert.Equal(remembered, scroll.horizontalNormalizedPosition, 3);
        // The item is drawn at 60 percent opacity while dragged and must be fully opaque again
        // once it is home.
        Assert.Equal(0.6f, item.GetComponent<Image>()!.color.a, 3);
        Assert.Equal(500f, item.Node.Rect.position.X, 1);

        _game.Release();
        _game.Step();

        Assert.Same(_game.Palette, item.Node.Parent);
        Assert.Equal(7, item.Node.SiblingIndex);
        Assert.Equal(1f, item.GetComponent<Image>()!.color.a);
        // The placeholder must be gone when the item takes back index 7; if it stayed, the palette
        // would have one entry too many.
        Assert.True(placeholder.IsDestroyed);
        Assert.Equal(States.LOOP, item.State);
        Assert.False(drag.IsDragged);
    }

    [Fact]
    public void Dropping_a_dragged_item_on_an_occupied_slot_replaces_its_loop()
    {
        FillBoard();
        // Fetched before the drop, as the slot refers to the new loop afterwards.
        var old = _game.Slots[4].LoopInSlot!.GetComponent<LoopController>()!;
        var item = _game.Item(9);
        PressAndDrag(item);

        _game.ReleaseOver(_game.Slots[4]);
        _game.Step();

        Assert.Same(item.Node, _game.Slots[4].LoopInSlot);
        Assert.Equal(1, item.Node.SiblingIndex);
        // The child count shows that the old loop left the slot and was not merely covered by the
        // new one.
        Assert.Equal(3, _game.Slots[4].Node.ChildCount);
        // The new loop waits for its turn instead of sounding at once, so its clip is set while
        // the source is not yet among the active ones.
        Assert.Equal(States.WAIT, item.State);
        Assert.Same(item.loopAudio, _game.Slots[4].AudioSource.clip);
        Assert.Same(_game.Palette, old.Node.Parent);
        // The replaced loop goes back to the palette index it remembers, not to the end of the
        // palette.
        Assert.Equal(old.SublingIndex, old.Node.SiblingIndex);
        Assert.Null(_game.Palette.FindDeep("Active Loop " + old.Node.Name));
        Assert.Equal(States.LOOP, old.State);
        Assert.DoesNotContain(_game.Slots[4].AudioSource, _game.Audio.ActiveSources);
    }

    [Fact]
    public void A_drag_marks_the_slot_it_would_land_in_shows_the_item_large_and_leaves_its_name_in_the_palette()
    {
        FillBoard();
        var item = _game.Item(9);
        PressAndDrag(item);
        // Includes inactive nodes, because the marker is hidden whenever the finger is not over a
        // slot.
        var marker = SceneQuery.FindNode(SceneDescriptions.GameScenePalette.DROP_TARGET, includeInactive: true)!;
        var placeholder = _game.Palette.FindDeep("Active Loop " + item.Node.Name)!;
        Assert.Equal(item.GetComponentInChildren<Text>(true)!.text, placeholder.GetComponentInChildren<Text>(true)!.text);

        // Two slots in turn show that the marker follows the finger and does not stay where it
        // first appeared.
        foreach (var index in new[] { 1, 4 })
        {
            var slot = _game.Slots[index];
            _game.MoveTo(GameHarness.CentreOf(slot.Node));
            Assert.True(marker.activeInHierarchy);
            var around = marker.Rect.WorldRect;
            var target = slot.Node.Rect.WorldRect;
            // Centres are compared rather than corners, since the marker is larger than the slot
            // and frames it.
            Assert.Equal(target.x + target.width / 2, around.x + around.width / 2, 1);
            Assert.Equal(target.y + target.height / 2, around.y + around.height / 2, 1);
            Assert.True(around.width > target.width && around.height > target.height);
            Assert.True(item.Node.Rect.localScale.X > 1.2f);
        }

        // Between the slots nothing is marked; let go there, the item goes home at its palette size.
        _game.MoveTo(new(540, 1500));
        Assert.False(marker.activeInHierarchy);
        _game.Release();
        _game.Step();
        Assert.Same(_game.Palette, item.Node.Parent);
        Assert.Equal(1f, item.Node.Rect.localScale.X);
        Assert.False(marker.activeInHierarchy);
    }

    /// <summary>
    /// The finished drag comes first to show that nothing left over from it lets a quick tap take
    /// the next item. The wait of three hold times goes past the moment a held press would have
    /// been taken.
    /// </summary>
    [Fact]
    public void A_quick_tap_on_a_full_board_takes_nothing_even_after_a_finished_drag()
    {
        FillBoard();
        PressAndDrag(_game.Item(7));
        _game.Release();
        _game.Step();
        ForgetPulses();

        var item = _game.Item(8);
        _game.Press(item);
        _game.Release();
        _game.StepSeconds(GameHarness.DragHandler(item).holdTime * 3);

        Assert.Same(_game.Palette, item.Node.Parent);
        Assert.False(GameHarness.DragHandler(item).IsDragged);
        Assert.Empty(Pulses);
    }

    [Fact]
    public void A_palette_drag_released_over_a_slot_leaves_placed_loops_where_they_are()
    {
        var item = _game.Item(3);
        _game.Press(item);
        // The finger rests until the tap places the loop in the lowest empty slot (moving sooner would make the
        // press a scroll), then wanders up onto the board.
        _game.StepSeconds(GameHarness.DragHandler(item).holdTime);
        Assert.Same(item.Node, _game.Slots[0].LoopInSlot);
        // The press has already done its work by placing the loop, so moving on to slot 2 must
        // neither shift the loop nor start a second source.
        _game.MoveTo(GameHarness.CentreOf(_game.Slots[2].Node), 20);
        _game.Release();
        _game.Step(2);

        Assert.Same(item.Node, _game.Slots[0].LoopInSlot);
        Assert.Same(_game.Slots[0].Node, item.Node.Parent);
        Assert.True(_game.Slots[2].IsEmpty);
        Assert.Null(_game.Slots[2].AudioSource.clip);
        Assert.Equal(new[] { _game.Slots[0].AudioSource }, _game.Audio.ActiveSources);
    }

    /// <summary>
    /// No release is sent: the second finger alone must end the drag and send the item back to its
    /// palette index.
    /// </summary>
    [Fact]
    public void A_second_finger_during_a_drag_ends_it_as_a_release()
    {
        FillBoard();
        var item = _game.Item(8);
        var drag = PressAndDrag(item);

        _game.Hold(secondFinger: true);
        _game.Step();

        Assert.False(drag.IsDragged);
        Assert.Same(_game.Palette, item.Node.Parent);
        Assert.Equal(8, item.Node.SiblingIndex);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Scrolling_the_palette_fast_either_way_during_the_hold_cancels_the_take(float direction)
    {
        FillBoard();
        var item = _game.Item(10);
        var drag = GameHarness.DragHandler(item);
        var scroll = LoopScrollManager.Instance._scrollRect.GetComponent<ScrollRect>()!;
        _game.Press(item);
        // At 1.3 times the hold time the take is still pending. The scroll speed then goes 50 over
        // the limit, with either sign, so the limit must apply to the size of the velocity and not
        // its direction.
        for (var t = 0f; t < drag.holdTime * 1.3f; t += GameHarness.Dt) _game.Hold();
        scroll.velocity = new(direction * (drag.maxScrollVelocityInDrag + 50), 0);
        // Brings the total to 3.3 hold times, well past the usual take, to show that it was
        // cancelled and not just delayed.
        for (var t = 0f; t < drag.holdTime * 2; t += GameHarness.Dt) _game.Hold();

        Assert.False(drag.IsDragged);
        Assert.Same(_game.Palette, item.Node.Parent);
        Assert.Empty(Pulses);
    }

    [Fact]
    public void Restart_reloads_the_scene_with_an_empty_board_and_clears_track_played()
    {
        _game.TapItem(_game.Item(0));
        _game.TapItem(_game.Item(1));
        Prefs.SetInt(PrefsUtils.TRACK_PLAYED, 1);

        RestartButton.Instance.Restart();
        _game.Step();
        // The reloaded scene loads its clips again, so the checks wait for them.
        _game.WaitForClips();

        Assert.Equal(0, Prefs.GetInt(PrefsUtils.TRACK_PLAYED));
        Assert.Equal(6, _game.Slots.Count);
        Assert.All(_game.Slots, s => Assert.True(s.IsEmpty));
        // All twelve items are back in the palette, including the two that were on the board.
        Assert.Equal(12, _game.Palette.Children.Count(c => c.GetComponent<LoopController>() != null));
        Assert.Empty(_game.Audio.ActiveSources);
        // This field is static and outlives the scene, so a reference left in it would point into
        // the old one.
        Assert.Null(DragHandler.itemBeingDragged);
    }
}
