using System.Numerics;

namespace Tunelark.Platform.Ui;

/// <summary>Keys the app reacts to (the host maps SDL keys onto these).</summary>
public enum KeyCode
{
    None,
    Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, Alpha0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Return, Escape, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End,
    VolumeUp, VolumeDown, Mute, Minus, Equals, PageUp, PageDown,
    LeftControl, RightControl,
}

/// <summary>
/// Per-frame input state, as the host fills it at the start of each frame. The mouse is the primary touch;
/// positions are screen pixels, origin bottom-left, y up.
/// </summary>
public static class Input
{
    static readonly HashSet<KeyCode> Held = new();
    static readonly HashSet<KeyCode> Down = new();
    static readonly HashSet<KeyCode> Up = new();
    static bool _primaryHeld, _primaryDown, _primaryUp;

    /// <summary>Number of touches on the screen (the held mouse button counts as one).</summary>
    public static int touchCount { get; internal set; }

    /// <summary>Primary pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector3 mousePosition { get; internal set; }

    public static bool GetMouseButtonDown(int button) => button == 0 && _primaryDown;

    public static bool GetMouseButtonUp(int button) => button == 0 && _primaryUp;

    public static bool GetMouseButton(int button) => button == 0 && _primaryHeld;

    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => Up.Contains(key);

    public static bool GetKey(KeyCode key) => Held.Contains(key);

    // Host side: called by the window host or the headless host while collecting a frame's input.

    /// <summary>Clears the per-frame edges; call once at the start of each frame before feeding events.</summary>
    public static void BeginFrame()
    {
        Down.Clear();
        Up.Clear();
        _primaryDown = _primaryUp = false;
    }

    public static void FeedPrimaryDown(Vector2 screenPos)
    {
        mousePosition = new Vector3(screenPos, 0);
        _primaryDown = true;
        _primaryHeld = true;
    }

    public static void FeedPrimaryMove(Vector2 screenPos) => mousePosition = new Vector3(screenPos, 0);

    public static void FeedPrimaryUp(Vector2 screenPos)
    {
        mousePosition = new Vector3(screenPos, 0);
        _primaryUp = true;
        _primaryHeld = false;
    }

    public static void FeedTouchCount(int count) => touchCount = count;

    public static void FeedKey(KeyCode key, bool pressed)
    {
        if (pressed)
        {
            if (Held.Add(key)) Down.Add(key);
        }
        else if (Held.Remove(key))
        {
            Up.Add(key);
        }
    }

    /// <summary>Forgets all input (tests).</summary>
    public static void Reset()
    {
        Held.Clear();
        Down.Clear();
        Up.Clear();
        _primaryHeld = _primaryDown = _primaryUp = false;
        touchCount = 0;
        mousePosition = default;
    }
}

/// <summary>The window's drawable size in pixels.</summary>
public static class Screen
{
    public static int width { get; set; } = 1080;

    public static int height { get; set; } = 1920;

    /// <summary>Display pixels per window point (high-DPI).</summary>
    public static float pixelDensity { get; set; } = 1f;
}
