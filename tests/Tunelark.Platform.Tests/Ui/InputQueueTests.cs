/*
 * Checks how UiInputQueue merges pointer moves: a run collapses into its last position, and a
 * press, key or release in between ends the run.
 */
using System.Numerics;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Tests.Ui;

public sealed class InputQueueTests
{
    /// <summary>
    /// Only moves show their X, which tells which position was kept.
    /// </summary>
    static string Queued(UiInputQueue q) =>
        string.Join(" ", Enumerable.Range(0, q.Count).Select(i => q.At(i).Kind + (q.At(i).Kind == UiInputQueue.Kind.PointerMove ? "@" + q.At(i).Position.X : "")));

    [Fact]
    public void Moves_in_a_row_are_one_move_to_the_last_place_and_nothing_else_merges()
    {
        var q = new UiInputQueue();
        q.PointerDown(new Vector2(1, 0));
        // 299 moves, from 2 to 300, must leave one entry at 300.
        for (var x = 2; x <= 300; x++) q.PointerMove(new Vector2(x, 0));
        q.Key(KeyCode.Space, true);
        q.PointerMove(new Vector2(301, 0));
        q.PointerMove(new Vector2(302, 0));
        q.PointerUp(new Vector2(302, 0));
        q.PointerMove(new Vector2(303, 0));
        Assert.Equal("PointerDown PointerMove@300 Key PointerMove@302 PointerUp PointerMove@303", Queued(q));
    }
}
