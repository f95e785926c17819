using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Tests.Ui;

public sealed class RecyclingListRelayoutTests : UiFixture
{
    [Theory]
    // From a list to a grid of three and back: the row that held the first item in view comes to the top.
    [InlineData(1, 0.25f, 10, 3, 0.5f, 9)]
    [InlineData(3, 0.5f, 9, 1, 0.25f, 9)]
    // Near the end there is not a view's worth below: the list rests at its end instead.
    [InlineData(1, 0.25f, 26, 3, 0.5f, 24)]
    [InlineData(1, 0.25f, 0, 4, 0.4f, 0)]
    public void A_new_layout_keeps_its_cells_items_and_the_first_row_in_view_at_the_top(int columns, float share, int top, int newColumns, float newShare, int expectedTop)
    {
        var view = Box(Root(), "View", 40, 100, 1000, 1000);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        var content = new Node("Content", view);
        content.Rect.pivot = new Vector2(0.5f, 1);
        scroll.content = content;
        var list = view.AddComponent<RecyclingList>();
        list.scroll = scroll;
        list.columns = columns;
        list.rowShare = share;
        list.makeCell = parent => new Node("Cell", parent);
        list.bindCell = (cell, index) => cell.Name = "Item " + index;
        list.SetCount(30);
        Host.Step();
        content.Rect.anchoredPosition = new Vector2(0, top / columns * share * 1000);
        Host.Step();

        list.columns = newColumns;
        list.rowShare = newShare;
        list.Relayout();
        Host.Step();

        var viewTop = view.Rect.WorldRect.yMax;
        var atTop = list.Cells.Where(c => MathF.Abs(c.Value.Rect.WorldRect.yMax - viewTop) < 0.5f).Select(c => c.Key).Min();
        Assert.Equal(expectedTop, atTop);
        foreach (var (index, cell) in list.Cells)
        {
            Assert.Equal("Item " + index, cell.Name);
            var r = cell.Rect.WorldRect;
            Assert.Equal(newShare * 1000, r.height, 0.1f);
            Assert.Equal(1000f / newColumns, r.width, 0.1f);
        }
    }
}
