using System.Numerics;

namespace Tunelark.Platform.Ui.Events;

/// <summary>
/// The input a host collected for one runtime's next frame, in arrival order. The window host fills it from SDL events, the
/// headless host and scripted runs from their own calls; the frame's input stage feeds it to <see cref="Input"/> and
/// the event system, before any component update. Positions are screen pixels, origin bottom-left.
/// </summary>
public sealed class UiInputQueue
{
    public enum Kind { PointerDown, PointerMove, PointerUp, Wheel, Key, Text, FingerDown, FingerUp, SecondaryDown, SecondaryUp, PointerLeave, FilesDropped }

    public struct Item
    {
        public Kind Kind;
        public Vector2 Position;
        public Vector2 Wheel;
        public KeyCode Key;
        public bool Down;
        public string? Text;
        public string[]? Paths;
    }

    Item[] _items = new Item[64];
    int _count;

    internal int Count => _count;

    internal ref Item At(int i) => ref _items[i];

    internal void Clear() => _count = 0;

    void Add(in Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = item;
    }

    public void PointerDown(Vector2 screen) => Add(new Item { Kind = Kind.PointerDown, Position = screen });

    /// <summary>
    /// The pointer moved. Moves that follow each other with nothing between are one move to where the last went:
    /// a frame handles where the pointer is, not each step of how it got there.
    /// </summary>
    public void PointerMove(Vector2 screen)
    {
        if (_count > 0 && _items[_count - 1].Kind == Kind.PointerMove) _items[_count - 1].Position = screen;
        else Add(new Item { Kind = Kind.PointerMove, Position = screen });
    }

    public void PointerUp(Vector2 screen) => Add(new Item { Kind = Kind.PointerUp, Position = screen });

    public void Wheel(Vector2 screen, Vector2 steps) => Add(new Item { Kind = Kind.Wheel, Position = screen, Wheel = steps });

    /// <summary>The secondary (right) mouse button went down or up; moves in between come as pointer moves.</summary>
    public void SecondaryButton(Vector2 screen, bool down) => Add(new Item { Kind = down ? Kind.SecondaryDown : Kind.SecondaryUp, Position = screen });

    public void Key(KeyCode key, bool down) => Add(new Item { Kind = Kind.Key, Key = key, Down = down });

    public void TextTyped(string text) => Add(new Item { Kind = Kind.Text, Text = text });

    /// <summary>A touch that is not the primary pointer went down or up (it only counts towards the touch count).</summary>
    public void SecondaryFinger(bool down) => Add(new Item { Kind = down ? Kind.FingerDown : Kind.FingerUp });

    /// <summary>The pointer left the window: nothing is hovered any more.</summary>
    public void PointerLeft() => Add(new Item { Kind = Kind.PointerLeave });

    /// <summary>Files or folders dropped on the window, all of one drop.</summary>
    public void FilesDropped(IReadOnlyList<string> paths) => Add(new Item { Kind = Kind.FilesDropped, Paths = paths.ToArray() });
}

/// <summary>Queues input for the current runtime's next frame (see <see cref="UiInputQueue"/>).</summary>
public static class UiInput
{
    static UiInputQueue Queue => EngineRuntime.Current.UiInput;

    public static void PointerDown(Vector2 screen) => Queue.PointerDown(screen);

    public static void PointerMove(Vector2 screen) => Queue.PointerMove(screen);

    public static void PointerUp(Vector2 screen) => Queue.PointerUp(screen);

    public static void Wheel(Vector2 screen, Vector2 steps) => Queue.Wheel(screen, steps);

    public static void SecondaryButton(Vector2 screen, bool down) => Queue.SecondaryButton(screen, down);

    public static void Key(KeyCode key, bool down) => Queue.Key(key, down);

    public static void TextTyped(string text) => Queue.TextTyped(text);

    public static void SecondaryFinger(bool down) => Queue.SecondaryFinger(down);

    public static void PointerLeft() => Queue.PointerLeft();

    public static void FilesDropped(IReadOnlyList<string> paths) => Queue.FilesDropped(paths);
}
