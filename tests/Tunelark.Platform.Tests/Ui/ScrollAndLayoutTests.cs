/*
 * Drives scroll views with simulated pointer input and checks layout groups and reparenting by
 * comparing world rectangles with hand-computed numbers. The horizontal scroll tests share the
 * Palette tree, whose content is 1000 units wider than its viewport, so a normalised position of
 * 0.1 equals 100 units. Layout results and scroll motion appear only as frames run, so the tests
 * step the host after building or changing a tree and before reading it. Boxes are placed with y
 * down from the top, while WorldRect has y up, hence the 1920 - yMax conversions.
 */
using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Platform.Ui.Layout;

namespace Tunelark.Platform.Tests.Ui;

public sealed class ScrollAndLayoutTests : UiFixture
{
    /// <summary>A 1000-unit viewport over 2000 units of content at reference x 40..1040, y 500..700.</summary>
    (ScrollRect scroll, Node content) Palette()
    {
        var root = Root();
        var view = Box(root, "View", 40, 500, 1000, 200);
        var scroll = view.AddComponent<ScrollRect>();
        var content = new Node("Content", view);
        // Anchored to the viewport's left edge with the pivot on that edge, the content grows to
        // the right when it is fitted, so its start stays at x 40.
        content.Rect.anchorMin = new Vector2(0, 0);
        content.Rect.anchorMax = new Vector2(0, 1);
        content.Rect.pivot = new Vector2(0, 0.5f);
        content.Rect.sizeDelta = new Vector2(100, 0);
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 0;
        // The fitter replaces the placeholder width of 100 with the row's preferred width, 10
        // items of 200 units = 2000.
        content.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        for (var i = 0; i < 10; i++) Box(content, $"Item {i}", 0, 0, 200, 200).AddComponent<Selectable>();
        scroll.content = content;
        // One frame lets layout size the content; without it the callers would measure the
        // placeholder width.
        Host.Step();
        return (scroll, content);
    }

    [Fact]
    public void Dragging_an_item_scrolls_the_view_and_normalised_positions_follow()
    {
        var (scroll, content) = Palette();
        Assert.Equal(2000, content.Rect.size.X, 3);
        Assert.Equal(0, scroll.horizontalNormalizedPosition, 3);

        // Press on an item (it has no drag handler: the drag bubbles to the scroll view) and drag 300 units left.
        Host.PointerDown(600, 600);
        Host.Step();
        // Ten moves of 30 units add up to 300, and 300 / (2000 - 1000) gives the 0.3 expected
        // below. Stepping after each move gives the scroll view a velocity to report per frame.
        for (var i = 1; i <= 10; i++)
        {
            Host.PointerMove(600 - 30 * i, 600);
            Host.Step();
            Assert.True(scroll.velocity.X < 0, "velocity while dragging left");
        }
        Assert.Equal(0.3f, scroll.horizontalNormalizedPosition, 2);
        Host.PointerUp(300, 600);
        Host.Step();

        // Inertia carries on and dies out; the content never passes its ends.
        var after = scroll.horizontalNormalizedPosition;
        // Five seconds is long enough for the velocity to reach exactly zero, not merely a small
        // value.
        Host.StepSeconds(5);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.True(scroll.horizontalNormalizedPosition > after);
        Assert.InRange(scroll.horizontalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void A_press_on_coasting_content_catches_it()
    {
        var (scroll, _) = Palette();
        // The swipe covers 600 of the 1000 units, so the content still has room to coast when the
        // finger lifts.
        Host.Drag(900, 600, 300, 600, frames: 5);
        Host.Step();
        Assert.True(scroll.velocity.X < 0, "the swipe left the content coasting");

        // A tap must reach a still palette, not one that keeps drifting for seconds.
        Host.PointerDown(600, 600);
        Host.Step();
        Assert.Equal(Vector2.Zero, scroll.velocity);
        var held = scroll.horizontalNormalizedPosition;
        // The finger stays down without moving, so a change in position here could only come from
        // leftover motion.
        Host.StepFrames(10);
        Assert.Equal(held, scroll.horizontalNormalizedPosition, 4);
        Host.PointerUp(600, 600);
        Host.Step();
    }

    [Fact]
    public void Normalised_positions_write_and_clamp_at_the_ends()
    {
        var (scroll, content) = Palette();
        scroll.horizontalNormalizedPosition = 0.5f;
        // Half of the 1000-unit range moves the content's left edge 500 units left of the
        // viewport's edge at 40, to -460.
        Assert.Equal(40 - 500, content.Rect.WorldRect.x, 2);
        Assert.Equal(0.5f, scroll.horizontalNormalizedPosition, 3);

        scroll.horizontalNormalizedPosition = 1;
        // The position is already 1, so this pull goes beyond the end, and the two seconds that
        // follow give the content time to settle back.
        Host.Drag(200, 600, 100, 600, frames: 5); // drag further right than the end
        Host.StepSeconds(2);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);

        // From position 1 the finger itself covers 900 of the 1000 units, so reaching 0 also needs
        // the motion that continues after the release.
        Host.Drag(100, 600, 1000, 600, frames: 5); // and far past the start
        Host.StepSeconds(2);
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Vertical_lists_start_at_the_top_and_scroll_with_the_finger()
    {
        var root = Root();
        var view = Box(root, "List", 100, 200, 600, 1000);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        var content = new Node("Content", view);
        // Anchored along the viewport's top edge with the pivot there too, the list takes the
        // viewport's width and grows downwards from a fixed top.
        content.Rect.anchorMin = new Vector2(0, 1);
        content.Rect.anchorMax = new Vector2(1, 1);
        content.Rect.pivot = new Vector2(0.5f, 1);
        content.Rect.sizeDelta = new Vector2(0, 100);
        content.AddComponent<VerticalLayoutGroup>().childControlCrossAxis = true;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 30; i++) Box(content, $"Row {i}", 0, 0, 10, 100);
        scroll.content = content;
        Host.Step();
        // 30 rows of 100 units make 3000. The rows were built 10 wide, and 600 shows that the
        // group stretched them across the list.
        Assert.Equal(3000, content.Rect.size.Y, 2);
        Assert.Equal(600, content.Children[0].Rect.size.X, 2);
        // The vertical position runs from 1 at the top to 0 at the bottom, so scrolling down
        // lowers it: 1 - 500 / 2000 = 0.75 after the drag below.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // Pulling the finger up by 500 units shows rows further down: a quarter of the 2000-unit range.
        Host.PointerDown(400, 1000);
        Host.Step();
        for (var i = 1; i <= 10; i++)
        {
            Host.PointerMove(400, 1000 - 50 * i);
            Host.Step();
        }
        Assert.Equal(0.75f, scroll.verticalNormalizedPosition, 3);
        Host.PointerUp(400, 500);
        Host.Step();
        // Clears the speed left by the drag before the position is written, so the jump to the end
        // starts from rest.
        scroll.StopMovement();
        scroll.verticalNormalizedPosition = 0;
        // WorldRect.y is the lower edge, so at position 0 the bottoms of list and content meet.
        Assert.Equal(view.Rect.WorldRect.y, content.Rect.WorldRect.y, 2);
    }

    [Fact]
    public void The_viewport_clips_hits_of_scrolled_out_items()
    {
        var (scroll, content) = Palette();
        scroll.horizontalNormalizedPosition = 1;
        Host.Step();
        // Item 0 now lies left of the viewport, under nothing visible.
        var item0 = content.Children[0];
        // At the far end the content has moved 1000 units left, so item 0 spans x -960 to -760.
        Assert.True(item0.Rect.WorldRect.xMax < 40);
        Assert.Null(EventSystem.current.RaycastScreen(UiScreen.WorldToScreen(item0.Rect.WorldRect.center)));
    }

    [Fact]
    public void Layout_groups_apply_padding_spacing_and_alignment()
    {
        var root = Root();
        var row = Box(root, "Row", 0, 0, 1000, 300);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        // The four values act as left, right, top and bottom: the inner width is 1000 - 10 - 20 =
        // 970 and the inner height 300 - 30 - 40 = 230.
        h.padding = new Padding(10, 20, 30, 40);
        h.spacing = 5;
        h.childAlignment = TextAnchor.MiddleCenter;
        var a = Box(row, "A", 0, 0, 100, 50);
        var b = Box(row, "B", 0, 0, 200, 100);
        var col = Box(root, "Column", 0, 400, 400, 800);
        var v = col.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.childAlignment = TextAnchor.UpperRight;
        var c = Box(col, "C", 0, 0, 100, 100);
        var d = Box(col, "D", 0, 0, 50, 50);
        var grid = Box(root, "Grid", 0, 1300, 700, 500);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(200, 100);
        g.spacing = new Vector2(10, 20);
        g.constraintCount = 3;
        var cells = Enumerable.Range(0, 4).Select(i => Box(grid, $"Cell {i}", 0, 0, 1, 1)).ToArray();
        Host.Step();

        // Row: inner width 970, used 305, centred: starts at 10 + (970 - 305) / 2.
        var x0 = 10 + (970 - 305) / 2f;
        Assert.Equal(x0, a.Rect.WorldRect.x, 2);
        // B follows A's width of 100 plus the spacing of 5.
        Assert.Equal(x0 + 105, b.Rect.WorldRect.x, 2);
        // Vertically centred in the inner height 230 below a top padding of 30 (reference y down).
        Assert.Equal(30 + (230 - 50) / 2f, 1920 - a.Rect.WorldRect.yMax, 2);
        // Column: right-aligned, top to bottom.
        Assert.Equal(300, c.Rect.WorldRect.x, 2);
        // Right alignment in a column 400 wide puts the 50-wide box at 350; it lies 110 down,
        // after C's height of 100 and the spacing of 10.
        Assert.Equal(350, d.Rect.WorldRect.x, 2);
        Assert.Equal(400 + 110, 1920 - d.Rect.WorldRect.yMax, 2);
        // Grid: three columns, cell size imposed.
        Assert.Equal(new Vector2(200, 100), cells[3].Rect.WorldSize);
        // A column step is 200 + 10 = 210. The fourth cell wraps to the second row, back at x 0
        // and 100 + 20 = 120 further down.
        Assert.Equal(210, cells[1].Rect.WorldRect.x, 2);
        Assert.Equal(0, cells[3].Rect.WorldRect.x, 2);
        Assert.Equal(1300 + 120, 1920 - cells[3].Rect.WorldRect.yMax, 2);

        // Inactive children leave no gap.
        a.SetActive(false);
        Host.Step();
        // With A and its spacing gone, only B's 200 units are centred: 10 + 385 = 395.
        Assert.Equal(10 + (970 - 200) / 2f, b.Rect.WorldRect.x, 2);
    }

    [Theory]
    [InlineData(1.0f, 1.0f)]
    [InlineData(2.0f, 1.0f)]
    [InlineData(0.5f, 2.0f)]
    public void Moving_a_node_under_another_parent_keeps_its_place_and_size_on_screen(float parentScale, float otherScale)
    {
        var root = Root();
        var a = Box(root, "A", 100, 100, 500, 500);
        a.Rect.localScale = new Vector3(parentScale, parentScale, 1);
        var b = Box(root, "B", 600, 900, 300, 300);
        b.Rect.localScale = new Vector3(otherScale, otherScale, 1);
        var item = Box(a, "Item", 40, 60, 120, 80);
        item.Rect.pivot = new Vector2(0.5f, 0.5f);
        // Read after the pivot change, so both measurements use the same pivot. With a parent
        // scale of 2 the 120 by 80 item measures 240 by 160 here.
        var before = item.Rect.WorldRect;

        // Keeping the size means making up for the ratio of the two scales: going from 0.5 to 2,
        // the item must shrink to a quarter in its new parent's terms.
        item.SetParent(b, keepWorldPosition: true);

        var after = item.Rect.WorldRect;
        Assert.Equal(before.x, after.x, 3);
        Assert.Equal(before.y, after.y, 3);
        Assert.Equal(before.width, after.width, 3);
        Assert.Equal(before.height, after.height, 3);

        // A position set afterwards wins.
        item.Rect.position = new Vector2(300, 400);
        Assert.Equal(new Vector2(300, 400), item.Rect.position);
    }
}
