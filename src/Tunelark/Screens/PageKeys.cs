using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Screens;

/// <summary>Left and Right turn the pages of a paged sheet while the focus is in it.</summary>
public class PageKeys : Component, IMoveHandler
{
    public Action? Previous;
    public Action? Next;

    public bool OnMove(MoveDirection direction)
    {
        var turn = direction switch { MoveDirection.Left => Previous, MoveDirection.Right => Next, _ => null };
        if (turn == null) return false;
        turn();
        return true;
    }
}
