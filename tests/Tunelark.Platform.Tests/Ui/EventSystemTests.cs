/*
 * Checks how pointer input turns into events on nodes: hit testing, bubbling, clicks, drags and
 * drops, selection and touch counts. Each test lays out boxes, steps the host once, then sends
 * pointer input and steps again so that the event system handles it. `Recorder` components write
 * what they receive to the fixture's shared `Log`, as the event, the node's name and the frame
 * number, and the assertions read those lines. Boxes added later lie above earlier siblings, which
 * decides who is hit where they overlap.
 */
using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Tests.Ui;

public sealed class EventSystemTests : UiFixture
{
    /// <summary>
    /// Attaches a recorder that writes to the shared log, so that the order of events across
    /// several nodes can be compared. Update lines are opt-in because they would otherwise come
    /// with every step.
    /// </summary>
    Recorder Rec(Node n, bool updates = false)
    {
        var r = n.AddComponent<Recorder>();
        r.Log = Log;
        r.LogUpdates = updates;
        return r;
    }

    [Fact]
    public void Drop_reaches_the_node_under_the_pointer_before_the_frames_updates()
    {
        var root = Root();
        var source = Box(root, "Source", 100, 100, 200, 200);
        var target = Box(root, "Target", 600, 100, 200, 200);
        Rec(source);
        var dropTarget = Rec(target, updates: true);
        // The dragged node follows the pointer and takes no hits, as a dragged loop item does.
        var follower = Box(root, "Follower", 100, 100, 100, 100);
        // The follower is the last box and moves with the pointer, so if it took hits it would
        // cover the target and receive the drop itself.
        follower.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Host.Step();

        Host.PointerDown(200, 200);
        Host.Step();
        // Thirteen moves, one per frame, end at x = 700, inside the target's 600 to 800.
        for (var x = 220; x <= 700; x += 40)
        {
            Host.PointerMove(x, 200);
            // `is var w` matches any value, so it only names the converted point for use in the
            // same expression; the `default` branch is never taken.
            follower.Rect.position = Camera.main.ScreenToWorldPoint(Input.mousePosition) is var w ? new Vector2(w.X, w.Y) : default;
            Host.Step();
        }
        // Drops the lines of the press and the moves, leaving just the release frame to compare.
        Log.Clear();
        Host.PointerUp(700, 200);
        Host.Step();

        // Read after the step, so it is the number of the frame that handled the release. All four
        // lines must carry it, with the target's update last.
        var frame = Time.frameCount;
        Assert.Equal(new[] { $"up Source {frame}", $"drop Target {frame}", $"enddrag Source {frame}", $"update Target {frame}" },
            Log.Where(l => !l.StartsWith("exit")).ToArray());
        Assert.Equal(source, dropTarget.LastDropSource);
    }

    [Fact]
    public void Release_without_a_drag_delivers_no_drop_and_a_drag_is_no_click()
    {
        var root = Root();
        var a = Box(root, "A", 100, 100, 400, 400);
        Rec(a);
        Host.Step();
        Host.Tap(200, 200);
        Assert.Contains(Log, l => l.StartsWith("click A"));
        Assert.DoesNotContain(Log, l => l.StartsWith("drop"));

        Log.Clear();
        // The drag starts and ends inside A (100 to 500), so A is both the source and the drop
        // target, and still gets no click.
        Host.Drag(150, 150, 350, 150, frames: 5);
        Assert.Contains(Log, l => l.StartsWith("begindrag A"));
        Assert.Contains(Log, l => l.StartsWith("drop A"));
        Assert.DoesNotContain(Log, l => l.StartsWith("click"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Hits_pass_through_a_group_that_takes_no_hits(bool overlayBlocks, bool buttonClicked)
    {
        var root = Root();
        var buttonNode = Box(root, "Button", 100, 100, 300, 300);
        var clicks = 0;
        buttonNode.AddComponent<Button>().onClick.AddListener(() => clicks++);
        // Added after the button and covering the whole screen, so it is above the button at the
        // tapped point.
        var overlay = Box(root, "Overlay", 0, 0, 1080, 1920);
        overlay.AddComponent<CanvasGroup>().blocksRaycasts = overlayBlocks;
        // A child of the group inherits the flag.
        Box(overlay, "Overlay Child", 100, 100, 300, 300);
        Host.Step();

        Host.Tap(200, 200);

        Assert.Equal(buttonClicked ? 1 : 0, clicks);
    }

    [Fact]
    public void Interactable_off_blocks_clicks_and_selection()
    {
        var root = Root();
        var clicks = 0;
        var own = Box(root, "Own Flag", 100, 100, 200, 200).AddComponent<Button>();
        own.onClick.AddListener(() => clicks++);
        own.interactable = false;
        var group = Box(root, "Group", 400, 100, 400, 400);
        group.AddComponent<CanvasGroup>().interactable = false;
        // This button's own flag stays on, so only the group above it can block the click. It
        // spans 450 to 650 across and 150 to 350 down, which contains the tap at (500, 200).
        var inGroup = Box(group, "In Group", 50, 50, 200, 200).AddComponent<Button>();
        inGroup.onClick.AddListener(() => clicks++);
        Host.Step();

        Host.Tap(200, 200);
        Assert.Null(EventSystem.current.currentSelected);
        Host.Tap(500, 200);
        Assert.Null(EventSystem.current.currentSelected);
        Assert.Equal(0, clicks);

        // The same tap now counts, which shows that the earlier one did land on the button and was
        // refused because of the flag.
        own.interactable = true;
        Host.Tap(200, 200);
        Assert.Equal(1, clicks);
        Assert.Equal(own.Node, EventSystem.current.currentSelected);
    }

    [Fact]
    public void Selection_follows_the_press()
    {
        var root = Root();
        // Has no `Selectable`, so a press on it finds nothing to select.
        Box(root, "Background", 0, 0, 1080, 1920);
        var a = Box(root, "A", 100, 100, 200, 200);
        a.AddComponent<Selectable>();
        var b = Box(root, "B", 400, 100, 300, 300);
        b.AddComponent<Selectable>();
        // Lies at 450 to 550 across and 150 to 250 down on the screen, so the tap at (475, 175)
        // hits it and not B directly.
        Box(b, "B Child", 50, 50, 100, 100);
        Host.Step();

        Host.Tap(150, 150);
        Assert.Equal(a, EventSystem.current.currentSelected);
        Host.Tap(475, 175); // on B's child: the nearest selectable above it
        Assert.Equal(b, EventSystem.current.currentSelected);
        Host.PointerDown(50, 1500); // on the background: nothing selectable
        Host.Step();
        // Checked before the release: the press alone clears the selection.
        Assert.Null(EventSystem.current.currentSelected);
        Host.PointerUp(50, 1500);
        Host.Step();
    }

    [Fact]
    public void A_press_on_a_child_bubbles_to_the_nearest_handler_and_the_release_goes_to_the_pressed_node()
    {
        var root = Root();
        var parent = Box(root, "Parent", 100, 100, 400, 400);
        Rec(parent);
        // Has no recorder of its own, so the press at (200, 200), which hits it, must climb to
        // Parent to be logged.
        var child = Box(parent, "Child", 50, 50, 100, 100);
        Host.Step();

        Host.PointerDown(200, 200);
        Host.Step();
        Host.PointerMove(205, 700); // leaves the parent; it has no drag handler, so this is no drag
        Host.Step();
        // Released at y = 700, below Parent's lower edge at 500. Parent gets the `up` all the same
        // because it took the press, but no click.
        Host.PointerUp(205, 700);
        Host.Step();

        Assert.Contains(Log, l => l.StartsWith("down Parent"));
        Assert.Contains(Log, l => l.StartsWith("up Parent"));
        Assert.Contains(Log, l => l.StartsWith("exit Parent"));
        Assert.DoesNotContain(Log, l => l.StartsWith("click"));
        Assert.NotNull(child);
    }

    [Fact]
    public void Inactive_nodes_take_no_hits()
    {
        var root = Root();
        var under = Box(root, "Under", 100, 100, 300, 300);
        Rec(under);
        var over = Box(root, "Over", 100, 100, 300, 300);
        Rec(over);
        // Over covers the same area and would win the hit while active. Switched off, it must not
        // appear in the log at all.
        over.SetActive(false);
        Host.Step();
        Host.Tap(200, 200);
        Assert.Contains(Log, l => l.StartsWith("click Under"));
        Assert.DoesNotContain(Log, l => l.Contains("Over"));
    }

    [Fact]
    public void Touch_count_counts_the_primary_pointer_and_other_fingers()
    {
        Root();
        Host.Step();
        Host.PointerDown(10, 10);
        Host.Step();
        Assert.Equal(1, Input.touchCount);
        Assert.True(Input.GetMouseButton(0));
        // The primary pointer is still held, so the extra finger brings the count to two.
        UiInput.SecondaryFinger(true);
        Host.Step();
        Assert.Equal(2, Input.touchCount);
        UiInput.SecondaryFinger(false);
        // Both fingers are lifted before a single step, so that frame shows no touches and also
        // reports the button as just released.
        Host.PointerUp(10, 10);
        Host.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.True(Input.GetMouseButtonUp(0));
    }
}
