using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Tests.Ui;

public sealed class RecyclingListTests : UiFixture
{
    /// <summary>A 1000 x 1000 view; rows are a quarter of it high; cells show "Item N" in their names.</summary>
    (RecyclingList list, ScrollRect scroll, List<string> made) Grid(int columns, int count, Func<Node, bool>? keep = null)
    {
        var view = Box(Root(), "View", 40, 100, 1000, 1000);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.inertia = false;
        var content = new Node("Content", view);
        content.Rect.pivot = new Vector2(0.5f, 1);
        scroll.content = content;
        var made = new List<string>();
        var list = view.AddComponent<RecyclingList>();
        list.scroll = scroll;
        list.columns = columns;
        list.rowShare = 0.25f;
        list.makeCell = parent =>
        {
            made.Add("cell " + made.Count);
            return new Node("Cell", parent);
        };
        list.bindCell = (cell, index) => cell.Name = "Item " + index;
        list.releaseCell = cell => cell.Name = "Free";
        list.keepCell = keep;
        list.SetCount(count);
        Host.Step();
        return (list, scroll, made);
    }

    static int[] Shown(RecyclingList list) => list.Cells.Select(c => int.Parse(c.Value.Name[5..])).ToArray();

    [Theory]
    // Four rows fill the view and one more below it is made ahead; at the end, one above.
    [InlineData(1, 1000, 1f, 0, 4)]
    [InlineData(1, 1000, 0f, 995, 999)]
    [InlineData(3, 1000, 1f, 0, 14)]
    [InlineData(3, 1000, 0f, 987, 999)]
    // Fewer items than the view holds: each has its cell, the content rests at the top.
    [InlineData(3, 5, 1f, 0, 4)]
    public void Only_the_cells_in_view_are_made_and_each_sits_in_its_share_of_the_content(int columns, int count, float position, int first, int last)
    {
        var (list, scroll, _) = Grid(columns, count);
        scroll.verticalNormalizedPosition = position;
        Host.Step();
        Assert.Equal(Enumerable.Range(first, last - first + 1), Shown(list));
        var rows = (count + columns - 1) / columns;
        var content = scroll.content!.Rect.WorldRect;
        Assert.Equal(0.25f * rows * 1000, content.height, 0.1f);
        foreach (var (index, cell) in list.Cells)
        {
            var r = cell.Rect.WorldRect;
            Assert.Equal(content.x + index % columns * content.width / columns, r.x, 0.1f);
            Assert.Equal(content.y + content.height - (index / columns + 1) * 250f, r.y, 0.1f);
            Assert.Equal(content.width / columns, r.width, 0.1f);
        }
    }

    [Fact]
    public void A_scroll_through_reuses_the_same_cells_and_a_kept_cell_stays_with_its_item()
    {
        var (list, scroll, made) = Grid(1, 1000, keep: c => c.Name == "Item 2");
        var kept = list.CellAt(2)!;
        var madeAtTop = made.Count;
        for (var step = 100; step >= 0; step--)
        {
            scroll.verticalNormalizedPosition = step / 100f;
            Host.Step();
        }
        // Four rows in view, five when a row straddles an edge, one made ahead either side, and the kept one.
        Assert.InRange(made.Count, madeAtTop, 8);
        Assert.Same(kept, list.CellAt(2));
        Assert.Equal(new[] { 2, 995, 996, 997, 998, 999 }, Shown(list));

        // Shown on demand out of view, and gone at the next update once nothing keeps it.
        var far = list.Show(500);
        Assert.Equal("Item 500", far.Name);
        Host.Step();
        Assert.Null(list.CellAt(500));
        Assert.Equal("Free", far.Name);

        list.SetCount(0);
        Host.Step();
        Assert.Empty(list.Cells);
        Assert.Equal(made.Count, list.CellsMade);
    }
}
