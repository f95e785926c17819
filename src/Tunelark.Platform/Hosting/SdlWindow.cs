using System.Numerics;
using SDL;
using Tunelark.Platform.Hosting.Fonts;
using Tunelark.Platform.Hosting.Rendering;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using static SDL.SDL3;

namespace Tunelark.Platform.Hosting;

/// <summary>
/// An SDL window with its renderer and the UI renderer drawing into it; turns SDL events into queued UI input and
/// keeps the screen size, density and title in step.
/// </summary>
public sealed unsafe class SdlWindow : IDisposable
{
    SDL_Window* _window;
    SDL_Renderer* _renderer;
    readonly SdlRenderBackend _backend;
    readonly UiRenderer _ui;
    string _title;
    bool _textInput;
    SDL_FingerID _primaryFinger;
    bool _hasPrimaryFinger;
    readonly HashSet<ulong> _fingers = new();

    public SdlWindow(int width, int height, bool visible, FontLibrary? fonts, bool vsync)
    {
        _title = Window.title;
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (!visible) flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        _window = SDL_CreateWindow(_title, width, height, flags);
        if (_window == null) throw new InvalidOperationException("SDL could not open a window: " + SDL_GetError());
        _renderer = SDL_CreateRenderer(_window, (string?)null);
        if (_renderer == null)
        {
            var err = SDL_GetError();
            SDL_DestroyWindow(_window);
            throw new InvalidOperationException("SDL could not make a renderer: " + err);
        }
        SDL_SetRenderVSync(_renderer, vsync ? 1 : 0);
        _backend = new SdlRenderBackend(_renderer);
        _ui = new UiRenderer(_backend, fonts);
        RendererName = SDL_GetRendererName(_renderer) ?? "?";
        SyncSize();
    }

    public string RendererName { get; }

    public bool CloseRequested { get; private set; }

    /// <summary>Reads the drawable size and density into the screen and the canvas scale.</summary>
    public void SyncSize()
    {
        int pw, ph, ww, wh;
        SDL_GetRenderOutputSize(_renderer, &pw, &ph);
        SDL_GetWindowSize(_window, &ww, &wh);
        var density = ww > 0 ? pw / (float)ww : 1f;
        UiScreen.SetDrawableSize(pw, ph, density);
    }

    /// <summary>
    /// On a display scaled beyond the window's own pixel density (X11 with a scale factor reports density 1), grows
    /// the window by the remaining factor so the phone layout is not drawn tiny; never beyond the usable display.
    /// </summary>
    public void FitToDisplayScale()
    {
        var scale = SDL_GetWindowDisplayScale(_window);
        var density = SDL_GetWindowPixelDensity(_window);
        if (!(scale > 0) || !(density > 0)) return;
        var extra = scale / density;
        int ww, wh;
        SDL_GetWindowSize(_window, &ww, &wh);
        var w = ww * extra;
        var h = wh * extra;
        SDL_Rect usable;
        if (SDL_GetDisplayUsableBounds(SDL_GetDisplayForWindow(_window), &usable) && usable.h > 0 && usable.w > 0)
        {
            var fit = MathF.Min(1f, MathF.Min(usable.w * 0.95f / w, usable.h * 0.9f / h));
            w *= fit;
            h *= fit;
        }
        if (MathF.Abs(w - ww) < 2 && MathF.Abs(h - wh) < 2) return;
        SetSize((int)MathF.Round(w), (int)MathF.Round(h));
    }

    public void SetSize(int width, int height)
    {
        SDL_SetWindowSize(_window, width, height);
        SDL_SyncWindow(_window);
        // The renderer learns the new size from the window events; deliver them now.
        PumpEvents();
        SyncSize();
    }

    /// <summary>Moves pending SDL events into the UI input queue.</summary>
    public void PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    CloseRequested = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                    SyncSize();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                    // The desktop's form of going into the background.
                    Tunelark.Platform.Scenes.Application.NotifyPaused(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                    Tunelark.Platform.Scenes.Application.NotifyPaused(false);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    // Touch screens also send made-up mouse events; the finger events already count.
                    if (e.button.which == SDL_TOUCH_MOUSEID) break;
                    if (e.button.button == 3)
                    {
                        UiInput.SecondaryButton(WindowToScreen(e.button.x, e.button.y), e.button.down);
                        break;
                    }
                    if (e.button.button != 1) break;
                    var bp = WindowToScreen(e.button.x, e.button.y);
                    if (e.button.down) UiInput.PointerDown(bp);
                    else UiInput.PointerUp(bp);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    if (e.motion.which == SDL_TOUCH_MOUSEID) break;
                    UiInput.PointerMove(WindowToScreen(e.motion.x, e.motion.y));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    UiInput.Wheel(WindowToScreen(e.wheel.mouse_x, e.wheel.mouse_y), new Vector2(e.wheel.x, e.wheel.y));
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                    Finger(e.tfinger, down: true);
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                    Finger(e.tfinger, down: false);
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                    if (_hasPrimaryFinger && e.tfinger.fingerID == _primaryFinger)
                        UiInput.PointerMove(FingerToScreen(e.tfinger.x, e.tfinger.y));
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                case SDL_EventType.SDL_EVENT_KEY_UP:
                {
                    var key = KeyNames.FromScancode(e.key.scancode);
                    if (key == KeyCode.None) break;
                    if (e.key.repeat)
                    {
                        // Held keys repeat only where a text field needs it (deleting, moving the caret).
                        if (!e.key.down || key is not (KeyCode.Backspace or KeyCode.Delete or KeyCode.Left or KeyCode.Right)) break;
                        UiInput.Key(key, false);
                    }
                    UiInput.Key(key, e.key.down);
                    break;
                }
                case SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED:
                    Tunelark.Platform.Audio.AudioEngine.NotifyDeviceRemoved();
                    break;
                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                    var text = e.text.GetText();
                    if (!string.IsNullOrEmpty(text)) UiInput.TextTyped(text);
                    break;
            }
        }
    }

    void Finger(in SDL_TouchFingerEvent f, bool down)
    {
        var pos = FingerToScreen(f.x, f.y);
        if (down)
        {
            if (!_fingers.Add((ulong)f.fingerID)) return;
            if (!_hasPrimaryFinger)
            {
                _hasPrimaryFinger = true;
                _primaryFinger = f.fingerID;
                UiInput.PointerDown(pos);
            }
            else UiInput.SecondaryFinger(true);
            return;
        }
        if (!_fingers.Remove((ulong)f.fingerID)) return;
        if (_hasPrimaryFinger && f.fingerID == _primaryFinger)
        {
            _hasPrimaryFinger = false;
            UiInput.PointerUp(pos);
        }
        else UiInput.SecondaryFinger(false);
    }

    Vector2 WindowToScreen(float x, float y)
    {
        // Mouse coordinates are in window points; the drawable may have more pixels (high-DPI).
        var d = Screen.pixelDensity;
        return UiScreen.WindowPixelToScreen(x * d, y * d);
    }

    static Vector2 FingerToScreen(float nx, float ny) => UiScreen.WindowPixelToScreen(nx * Screen.width, ny * Screen.height);

    /// <summary>Applies a new title and turns text input on or off for a focused field.</summary>
    public void SyncState()
    {
        if (Window.title != _title)
        {
            _title = Window.title;
            SDL_SetWindowTitle(_window, _title);
        }
        var wantText = EventSystem.current.IsTextInputFocused;
        if (wantText != _textInput)
        {
            _textInput = wantText;
            if (wantText) SDL_StartTextInput(_window);
            else SDL_StopTextInput(_window);
        }
    }

    /// <summary>Draws the UI tree into the back buffer (not yet shown).</summary>
    public void Render() => _ui.Render();

    public PicturePixels ReadPixels() => _backend.ReadPixels();

    public void Present() => SDL_RenderPresent(_renderer);

    public void Dispose()
    {
        if (_window == null) return;
        _ui.Dispose();
        _backend.DestroyAll();
        SDL_DestroyRenderer(_renderer);
        SDL_DestroyWindow(_window);
        _renderer = null;
        _window = null;
    }
}
