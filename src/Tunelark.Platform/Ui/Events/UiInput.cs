using System.Numerics;

namespace Tunelark.Platform.Ui.Events;

/// <summary>
/// The input a host collected for the next frame, in arrival order. The window host fills it from SDL events, the
/// headless host and scripted runs from their own calls; the frame's input stage feeds it to <see cref="Input"/> and
/// the event system, before any component update. Positions are screen pixels, origin bottom-left.
/// </summary>
public static class UiInput
{
    public enum Kind { PointerDown, PointerMove, PointerUp, Wheel, Key, Text, FingerDown, FingerUp }

    public struct Item
    {
        public Kind Kind;
        public Vector2 Position;
        public Vector2 Wheel;
        public KeyCode Key;
        public bool Down;
        public string? Text;
    }

    static Item[] _items = new Item[64];
    static int _count;

    internal static int Count => _count;

    internal static ref Item At(int i) => ref _items[i];

    internal static void Clear() => _count = 0;

    static void Add(in Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = item;
    }

    public static void PointerDown(Vector2 screen) => Add(new Item { Kind = Kind.PointerDown, Position = screen });

    public static void PointerMove(Vector2 screen) => Add(new Item { Kind = Kind.PointerMove, Position = screen });

    public static void PointerUp(Vector2 screen) => Add(new Item { Kind = Kind.PointerUp, Position = screen });

    public static void Wheel(Vector2 screen, Vector2 steps) => Add(new Item { Kind = Kind.Wheel, Position = screen, Wheel = steps });

    public static void Key(KeyCode key, bool down) => Add(new Item { Kind = Kind.Key, Key = key, Down = down });

    public static void TextTyped(string text) => Add(new Item { Kind = Kind.Text, Text = text });

    /// <summary>A touch that is not the primary pointer went down or up (it only counts towards the touch count).</summary>
    public static void SecondaryFinger(bool down) => Add(new Item { Kind = down ? Kind.FingerDown : Kind.FingerUp });

    /// <summary>Drops everything queued and every held state (tests).</summary>
    public static void Reset() => _count = 0;
}
