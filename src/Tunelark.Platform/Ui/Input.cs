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
    LeftControl, RightControl, LeftShift, RightShift, LeftAlt, RightAlt,
}

/// <summary>
/// Per-frame input state of one runtime, as the host fills it at the start of each frame (read through <see cref="Input"/>). The mouse is the primary touch;
/// positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    readonly HashSet<KeyCode> _held = new();
    readonly HashSet<KeyCode> _down = new();
    readonly HashSet<KeyCode> _up = new();
    bool _primaryHeld, _primaryDown, _primaryUp;

    /// <summary>Number of touches on the screen (the held mouse button counts as one).</summary>
    public int touchCount { get; internal set; }

    /// <summary>Primary pointer position in screen pixels, origin bottom-left.</summary>
    public Vector3 mousePosition { get; internal set; }

    public bool GetMouseButtonDown(int button) => button == 0 && _primaryDown;

    public bool GetMouseButtonUp(int button) => button == 0 && _primaryUp;

    public bool GetMouseButton(int button) => button == 0 && _primaryHeld;

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    public bool GetKeyUp(KeyCode key) => _up.Contains(key);

    public bool GetKey(KeyCode key) => _held.Contains(key);

    public bool ShiftHeld => _held.Contains(KeyCode.LeftShift) || _held.Contains(KeyCode.RightShift);

    public bool ControlHeld => _held.Contains(KeyCode.LeftControl) || _held.Contains(KeyCode.RightControl);

    public bool AltHeld => _held.Contains(KeyCode.LeftAlt) || _held.Contains(KeyCode.RightAlt);

    /// <summary>
    /// Takes this frame's press of a key away from everyone who polls it: the focus moved, a button was activated
    /// or a sheet closed on it, and nothing else may act on the same press.
    /// </summary>
    public void Consume(KeyCode key) => _down.Remove(key);

    // Host side: called by the window host or the headless host while collecting a frame's input.

    /// <summary>Clears the per-frame edges; call once at the start of each frame before feeding events.</summary>
    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        _primaryDown = _primaryUp = false;
    }

    public void FeedPrimaryDown(Vector2 screenPos)
    {
        mousePosition = new Vector3(screenPos, 0);
        _primaryDown = true;
        _primaryHeld = true;
    }

    public void FeedPrimaryMove(Vector2 screenPos) => mousePosition = new Vector3(screenPos, 0);

    public void FeedPrimaryUp(Vector2 screenPos)
    {
        mousePosition = new Vector3(screenPos, 0);
        _primaryUp = true;
        _primaryHeld = false;
    }

    public void FeedTouchCount(int count) => touchCount = count;

    public void FeedKey(KeyCode key, bool pressed)
    {
        if (pressed)
        {
            if (_held.Add(key)) _down.Add(key);
        }
        else if (_held.Remove(key))
        {
            _up.Add(key);
        }
    }

}

/// <summary>Per-frame input of the current runtime (see <see cref="InputState"/>).</summary>
public static class Input
{
    static InputState State => EngineRuntime.Current.Input;

    public static int touchCount => State.touchCount;

    public static Vector3 mousePosition => State.mousePosition;

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static bool GetKey(KeyCode key) => State.GetKey(key);
}

/// <summary>The current runtime's window drawable size in pixels (see <see cref="ScreenState"/>).</summary>
public static class Screen
{
    public static int width => EngineRuntime.Current.Screen.Width;

    public static int height => EngineRuntime.Current.Screen.Height;

    /// <summary>Display pixels per window point (high-DPI).</summary>
    public static float pixelDensity => EngineRuntime.Current.Screen.PixelDensity;
}
