using System.Numerics;
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Tests.GameScene;

namespace Tunelark.Tests.Board;

/// <summary>
/// A swipe on the palette is a scroll, never a placement: also against an end, where the strip cannot move and
/// its velocity stays 0.
/// </summary>
public sealed class SwipeTests : IDisposable
{
    readonly GameHarness _game = new GameHarness(new TestPack()).Load();

    public void Dispose() => _game.Dispose();

    ScrollRect Strip => LoopScrollManager.Instance._scrollRect.GetComponent<ScrollRect>()!;

    /// <summary>Press on the item, move sideways over a few frames, lift, then wait out several hold times.</summary>
    void Swipe(LoopController item, float dx, int frames)
    {
        var from = GameHarness.CentreOf(item.Node);
        _game.PressAt(from);
        _game.MoveTo(from + new Vector2(dx, 0), frames);
        _game.Release();
        _game.StepSeconds(GameHarness.DragHandler(item).holdTime * 4);
    }

    void AssertBoardEmpty()
    {
        Assert.All(_game.Slots, s => Assert.True(s.IsEmpty));
        Assert.Empty(Haptics.Pulses);
        Assert.Null(DragHandler.itemBeingDragged);
    }

    [Theory]
    // At the left end a swipe to the right cannot move the strip; at the right end a swipe to the left cannot.
    [InlineData(0f, 0, 500f)]
    [InlineData(1f, 11, -500f)]
    public void A_swipe_against_an_end_places_nothing_and_the_next_tap_places_exactly_its_loop(float end, int index, float dx)
    {
        Strip.horizontalNormalizedPosition = end;
        _game.Step();
        var item = _game.Item(index);

        Swipe(item, dx, 6);
        Assert.Equal(end, Strip.horizontalNormalizedPosition, 3);
        AssertBoardEmpty();

        // A second swipe at the same end, then a tap: the tap is heard, and it is the only placement.
        Swipe(item, dx, 6);
        AssertBoardEmpty();

        _game.TapItem(item);
        Assert.Same(item.Node, _game.Slots[0].LoopInSlot);
        Assert.All(_game.Slots.Skip(1), s => Assert.True(s.IsEmpty));
        Assert.Single(Haptics.Pulses);
    }

    [Fact]
    public void A_flick_that_starts_and_ends_between_two_frames_is_a_scroll_too()
    {
        var item = _game.Item(0);
        var from = GameHarness.CentreOf(item.Node);
        _game.PressAt(from);
        _game.Hold(from + new Vector2(400, 0));
        _game.Release();
        _game.StepSeconds(GameHarness.DragHandler(item).holdTime * 4);

        AssertBoardEmpty();
    }

    [Fact]
    public void A_finger_that_settles_within_the_drag_threshold_still_places_its_loop()
    {
        var item = _game.Item(2);
        var from = GameHarness.CentreOf(item.Node);
        _game.PressAt(from);
        // A few pixels of drift at 1080 x 1920, below the event system's drag threshold of 10.
        _game.MoveTo(from + new Vector2(6, 3), 4);
        _game.Release();
        _game.StepSeconds(GameHarness.DragHandler(item).holdTime);

        Assert.Same(item.Node, _game.Slots[0].LoopInSlot);
    }
}
