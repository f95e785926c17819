namespace Tunelark.Platform.Ui.Events;

public enum MoveDirection { Left, Right, Up, Down }

/// <summary>
/// Escape reaches the topmost enabled handler first (the one drawn above the others, or whose subtree is); the first
/// that returns true has closed something and the press goes no further.
/// </summary>
public interface ICancelHandler
{
    bool OnCancel();
}

/// <summary>
/// An arrow key while the focus is on this node or below it. Return true when it was used (pages turned, a value
/// stepped); false lets the focus move to the nearest element in that direction.
/// </summary>
public interface IMoveHandler
{
    bool OnMove(MoveDirection direction);
}

/// <summary>
/// A component that keeps a navigation key for a shortcut of its own while it is enabled (the game screen keeps
/// Space to stop every loop), so that key does not also activate the focused element.
/// </summary>
public interface IShortcutKeys
{
    bool Claims(KeyCode key);
}

/// <summary>The pointer's shape over an element that is not a selectable (a selectable shows the hand).</summary>
public interface ICursorHint
{
    UiCursor Cursor { get; }
}

/// <summary>The system cursors the window shows.</summary>
public enum UiCursor { Default, Hand, Text, Crosshair }

/// <summary>
/// Files or folders dropped on the window (or sent by a script's <c>drop</c>), delivered to every enabled handler
/// once per drop, in the order the files came.
/// </summary>
public interface IFileDropHandler
{
    void OnFilesDropped(IReadOnlyList<string> paths);
}
