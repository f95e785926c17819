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
    SDL_Surface* _surface;
    readonly bool _software;
    SDL_Renderer* _renderer;
    readonly SdlRenderBackend _backend;
    readonly UiRenderer _ui;
    string _title;
    bool _textInput;
    SDL_FingerID _primaryFinger;
    bool _hasPrimaryFinger;
    readonly HashSet<ulong> _fingers = new();
    // The persistent picture of the UI: only dirty regions are drawn into it, and it is copied to the window.
    SDL_Texture* _canvas;
    int _canvasW, _canvasH;
    bool _presentPending;
    bool _tintShown;
    readonly List<PixelRect> _redrawn = new();
    (int W, int H) _minPortrait, _minLandscape;
    CanvasShape? _minShape;
    DesktopRect _normal;
    // The files of a drop in progress (SDL sends them one by one between a begin and a complete).
    readonly List<string> _dropping = new();
    readonly Dictionary<UiCursor, IntPtr> _cursors = new();
    UiCursor _cursor;

    /// <summary>Tints the regions each frame redraws, so anyone can see what is drawn (<c>--show-redraws</c>, F9).</summary>
    public bool ShowRedraws { get; set; }

    /// <summary>Frames that drew something, and dirty pixels drawn in all (for measurements and tests).</summary>
    public long FramesDrawn { get; private set; }

    public long PixelsDrawn { get; private set; }

    /// <summary>Carries the drawing counts of the window this one replaces (a headless resize).</summary>
    internal void CountFrom(SdlWindow old)
    {
        FramesDrawn += old.FramesDrawn;
        PixelsDrawn += old.PixelsDrawn;
    }

    public SdlWindow(int width, int height, bool visible, FontLibrary? fonts, bool vsync)
    {
        _title = Window.title;
        if (!visible && SdlVideo.IsOffscreen)
        {
            // Headless: SDL's software renderer straight into a surface of ours. No window, so no GL driver is
            // loaded (SDL gives new windows GL by default), and the surface keeps its pixels between frames.
            _surface = SDL_CreateSurface(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888);
            if (_surface == null) throw new InvalidOperationException($"SDL could not make a {width}x{height} drawing surface: {SDL_GetError()}");
            _renderer = SDL_CreateSoftwareRenderer(_surface);
            if (_renderer == null)
            {
                var err = SDL_GetError();
                SDL_DestroySurface(_surface);
                throw new InvalidOperationException("SDL could not make a software renderer: " + err);
            }
        }
        else
        {
            // Hidden until it has its size and place (see Show), so it never flashes up somewhere else first.
            var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
            _window = SDL_CreateWindow(_title, width, height, flags);
            if (_window == null) throw new InvalidOperationException("SDL could not open a window: " + SDL_GetError());
            // GL drawn by the CPU (Mesa's llvmpipe, as on machines without a GPU) wakes a pool of threads for every
            // frame and copies the whole window; SDL's own software renderer draws only the dirty rects, on this
            // thread, and shows them through shared memory. Without a GPU device GL can only be that, so it is
            // not even loaded; otherwise GL is asked what it is.
            var chosen = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_RENDER_DRIVER"));
            var software = !chosen && OperatingSystem.IsLinux() && !HasGpuDevice();
            if (software) SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
            _renderer = SDL_CreateRenderer(_window, software ? "software" : null);
            if (_renderer != null && !chosen && !software && OnSoftwareGl())
            {
                // The GL library stays loaded with the window it was made for: start again with a new window.
                SDL_DestroyRenderer(_renderer);
                SDL_DestroyWindow(_window);
                SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
                _window = SDL_CreateWindow(_title, width, height, flags);
                if (_window == null) throw new InvalidOperationException("SDL could not open a window: " + SDL_GetError());
                _renderer = SDL_CreateRenderer(_window, "software");
            }
            if (_renderer == null)
            {
                var err = SDL_GetError();
                SDL_DestroyWindow(_window);
                throw new InvalidOperationException("SDL could not make a renderer: " + err);
            }
            // The software renderer has no vsync of its own: SDL imitates it with a precise delay that spins the
            // CPU for the last millisecond of every frame. The main loop paces frames itself.
            SDL_SetRenderVSync(_renderer, vsync && SDL_GetRendererName(_renderer) != "software" ? 1 : 0);
        }
        _backend = new SdlRenderBackend(_renderer);
        _ui = new UiRenderer(_backend, fonts);
        RendererName = SDL_GetRendererName(_renderer) ?? "?";
        _software = _surface == null && RendererName == "software";
        SyncSize();
    }

    public string RendererName { get; }

    static bool HasGpuDevice()
    {
        if (Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any()) return true;
        return Directory.EnumerateFiles("/dev", "nvidia*").Any();
    }

    /// <summary>Whether the renderer just made draws through a GL that rasterises on the CPU.</summary>
    bool OnSoftwareGl()
    {
        var name = SDL_GetRendererName(_renderer) ?? "";
        if (!name.StartsWith("opengl", StringComparison.Ordinal)) return false;
        var glGetString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
        if (glGetString == null) return false;
        const uint GL_RENDERER = 0x1F01;
        var text = glGetString(GL_RENDERER);
        var renderer = text == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        return renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase) || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
    }

    public bool CloseRequested { get; private set; }

    /// <summary>Reads the drawable size and density into the screen and the canvas scale.</summary>
    public void SyncSize()
    {
        int pw, ph, ww, wh;
        SDL_GetRenderOutputSize(_renderer, &pw, &ph);
        if (_window != null) SDL_GetWindowSize(_window, &ww, &wh);
        else (ww, wh) = (pw, ph);
        var density = ww > 0 ? pw / (float)ww : 1f;
        if (_window != null) ApplyMinimumSize(ww, wh);
        UiScreen.SetDrawableSize(pw, ph, density);
    }

    /// <summary>
    /// The smallest window of each shape (window points); the one of the window's present shape applies. The two
    /// meet where the shape changes, so the window never has to jump when it crosses from one to the other.
    /// </summary>
    public void SetMinimumSizes((int W, int H) portrait, (int W, int H) landscape)
    {
        _minPortrait = portrait;
        _minLandscape = landscape;
        _minShape = null;
        SyncSize();
    }

    void ApplyMinimumSize(int ww, int wh)
    {
        if (_minPortrait.W == 0) return;
        var shape = ScreenState.ShapeOf(ww, wh);
        if (shape == _minShape) return;
        _minShape = shape;
        var (w, h) = shape == CanvasShape.Portrait ? _minPortrait : _minLandscape;
        SDL_SetWindowMinimumSize(_window, w, h);
    }

    /// <summary>The minimum size SDL holds the window to now (tests, the log).</summary>
    public (int W, int H) MinimumSize
    {
        get
        {
            if (_window == null) return (0, 0);
            int w, h;
            SDL_GetWindowMinimumSize(_window, &w, &h);
            return (w, h);
        }
    }

    /// <summary>The usable area of every display (without task bars and docks), in window points.</summary>
    public static List<DesktopRect> UsableDisplays()
    {
        var list = new List<DesktopRect>();
        int count;
        var ids = SDL_GetDisplays(&count);
        if (ids == null) return list;
        for (var i = 0; i < count; i++)
        {
            SDL_Rect r;
            if (SDL_GetDisplayUsableBounds(ids[i], &r) && r.w > 0 && r.h > 0) list.Add(new DesktopRect(r.x, r.y, r.w, r.h));
        }
        SDL_free(ids);
        return list;
    }

    /// <summary>The usable area of the primary display, or null when SDL knows none.</summary>
    public static DesktopRect? PrimaryUsableArea()
    {
        SDL_Rect r;
        if (!SDL_GetDisplayUsableBounds(SDL_GetPrimaryDisplay(), &r) || r.w <= 0 || r.h <= 0) return null;
        return new DesktopRect(r.x, r.y, r.w, r.h);
    }

    /// <summary>Moves the window to a kept place and maximises it if it was; then <see cref="Show"/>.</summary>
    public void Place(WindowPlacement placement)
    {
        if (_window == null) return;
        SDL_SetWindowPosition(_window, placement.X, placement.Y);
        _normal = placement.Frame;
        if (placement.Maximized) SDL_MaximizeWindow(_window);
    }

    /// <summary>Centres the window on the primary display.</summary>
    public void Centre()
    {
        if (_window == null) return;
        var centred = SDL_WINDOWPOS_CENTERED_DISPLAY(SDL_GetPrimaryDisplay());
        SDL_SetWindowPosition(_window, centred, centred);
    }

    /// <summary>Shows the window once it has its size and place.</summary>
    public void Show()
    {
        if (_window == null) return;
        SDL_ShowWindow(_window);
        SDL_SyncWindow(_window);
        PumpEvents();
        RememberNormal();
    }

    /// <summary>What to keep for the next launch: the size and place it has when neither maximised nor full screen, and whether it is maximised.</summary>
    public WindowPlacement? Placement
    {
        get
        {
            if (_window == null || _normal.Width <= 0) return null;
            var maximized = (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_MAXIMIZED) != 0;
            return new WindowPlacement(_normal.X, _normal.Y, _normal.Width, _normal.Height, maximized);
        }
    }

    // The size and place to come back to: only while the window is neither maximised nor full screen.
    void RememberNormal()
    {
        if (_window == null) return;
        var flags = SDL_GetWindowFlags(_window);
        if ((flags & (SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL_WindowFlags.SDL_WINDOW_FULLSCREEN | SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_HIDDEN)) != 0) return;
        int x, y, w, h;
        if (!SDL_GetWindowPosition(_window, &x, &y)) return;
        SDL_GetWindowSize(_window, &w, &h);
        if (w > 0 && h > 0) _normal = new DesktopRect(x, y, w, h);
    }

    /// <summary>Full screen on the window's display and back (F11); the layout follows the new size like any resize.</summary>
    public void ToggleFullscreen()
    {
        if (_window == null) return;
        var on = (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        SDL_SetWindowFullscreen(_window, !on);
    }

    public void SetSize(int width, int height)
    {
        if (_window == null) throw new InvalidOperationException("a headless surface keeps its size; make a new one");
        SDL_SetWindowSize(_window, width, height);
        SDL_SyncWindow(_window);
        // The renderer learns the new size from the window events; deliver them now.
        PumpEvents();
        SyncSize();
    }

    /// <summary>Sleeps for <paramref name="nanoseconds"/>; input that arrives meanwhile waits for the next frame.</summary>
    public void Sleep(long nanoseconds)
    {
        if (nanoseconds > 0) SDL_DelayNS((ulong)nanoseconds);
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
                    RememberNormal();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MOVED:
                    RememberNormal();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    // Uncovered: the picture is still ours, the window system wants it shown again.
                    _presentPending = _window != null;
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
                case SDL_EventType.SDL_EVENT_KEY_DOWN when e.key.scancode == SDL_Scancode.SDL_SCANCODE_F9:
                    if (!e.key.repeat) ShowRedraws = !ShowRedraws;
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN when e.key.scancode == SDL_Scancode.SDL_SCANCODE_F11:
                    if (!e.key.repeat) ToggleFullscreen();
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
                case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                    UiInput.PointerLeft();
                    break;
                case SDL_EventType.SDL_EVENT_DROP_BEGIN:
                    _dropping.Clear();
                    break;
                case SDL_EventType.SDL_EVENT_DROP_FILE:
                {
                    var path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)e.drop.data);
                    if (!string.IsNullOrEmpty(path)) _dropping.Add(path);
                    break;
                }
                case SDL_EventType.SDL_EVENT_DROP_COMPLETE:
                    if (_dropping.Count > 0) UiInput.FilesDropped(_dropping);
                    _dropping.Clear();
                    break;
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
        if (_window == null) return;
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
        var cursor = EventSystem.current.Cursor;
        if (cursor != _cursor)
        {
            _cursor = cursor;
            SDL_SetCursor((SDL_Cursor*)SystemCursor(cursor));
        }
    }

    /// <summary>SDL's system cursor for a shape, made once; the default arrow where a shape is missing.</summary>
    IntPtr SystemCursor(UiCursor cursor)
    {
        if (_cursors.TryGetValue(cursor, out var made)) return made;
        var id = cursor switch
        {
            UiCursor.Hand => SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER,
            UiCursor.Text => SDL_SystemCursor.SDL_SYSTEM_CURSOR_TEXT,
            UiCursor.Crosshair => SDL_SystemCursor.SDL_SYSTEM_CURSOR_CROSSHAIR,
            _ => SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT,
        };
        var c = (IntPtr)SDL_CreateSystemCursor(id);
        _cursors[cursor] = c;
        return c;
    }

    /// <summary>The next <see cref="Render"/> draws everything (benchmarks).</summary>
    public void Invalidate() => _ui.Invalidate();

    /// <summary>Every shape as triangles, without the shape cache (benchmarks compare the two).</summary>
    public bool GeometryOnly
    {
        get => _ui.GeometryOnly;
        set => _ui.GeometryOnly = value;
    }

    /// <summary>Builds this frame's draw list and notes what changed (no pixels).</summary>
    public void Track() => _ui.Track();

    /// <summary>
    /// Draws what changed since the last draw into the persistent canvas; false when nothing had changed (and so
    /// nothing needs presenting).
    /// </summary>
    public bool Render()
    {
        EnsureCanvas();
        _ui.Track();
        if (_ui.Dirty.IsEmpty) return false;
        _redrawn.Clear();
        foreach (var r in _ui.Dirty.Rects) _redrawn.Add(r);
        PixelsDrawn += _ui.Dirty.Area;
        FramesDrawn++;
        _backend.Target = _canvas;
        _ui.RenderDirty();
        _backend.Target = null;
        if (_surface != null) SDL_FlushRenderer(_renderer);
        _presentPending = _window != null;
        return true;
    }

    /// <summary>
    /// Whether the window keeps its pixels by itself: SDL's software renderer draws into the window's own surface,
    /// which nothing else touches, so only GL (whose back buffer is undefined after a swap) and the redraw tint
    /// need a canvas to keep the picture in.
    /// </summary>
    bool KeepsPixels => _surface != null || (_software && !ShowRedraws);

    void EnsureCanvas()
    {
        int w, h;
        SDL_GetRenderOutputSize(_renderer, &w, &h);
        if (KeepsPixels)
        {
            if (_canvas != null)
            {
                _backend.DestroyTexture((IntPtr)_canvas);
                _canvas = null;
                _canvasW = 0;
            }
            if (w == _canvasW && h == _canvasH) return;
            _canvasW = w;
            _canvasH = h;
            _ui.Invalidate();
            return;
        }
        if (_canvas != null && w == _canvasW && h == _canvasH) return;
        if (_canvas != null) _backend.DestroyTexture((IntPtr)_canvas);
        _canvas = (SDL_Texture*)_backend.CreateTarget(Math.Max(1, w), Math.Max(1, h));
        _canvasW = w;
        _canvasH = h;
        _ui.Invalidate();
    }

    /// <summary>The canvas's pixels (a frame with changes is drawn first), into <paramref name="reuse"/> when it fits.</summary>
    public PicturePixels ReadPixels(PicturePixels? reuse = null)
    {
        // A screenshot is kept: what changes size in it is drawn exactly, not stretched for the moment.
        _ui.ExactShapes = true;
        try
        {
            Render();
        }
        finally
        {
            _ui.ExactShapes = false;
        }
        _backend.Target = _canvas;
        try
        {
            return _backend.ReadPixels(reuse);
        }
        finally
        {
            _backend.Target = null;
        }
    }

    /// <summary>Shows the canvas if something was drawn since the last time (a still screen presents nothing).</summary>
    /// <summary>Brings the window to the front (restoring it when minimised), as far as the window system lets an app.</summary>
    public void Raise()
    {
        if (_window == null) return;
        SDL_RestoreWindow(_window);
        SDL_RaiseWindow(_window);
    }

    public void Present()
    {
        if (_window == null || (!_presentPending && !_tintShown)) return;
        _presentPending = false;
        SDL_SetRenderClipRect(_renderer, null);
        if (_canvas != null) SDL_RenderTexture(_renderer, _canvas, null, null);
        _tintShown = false;
        if (ShowRedraws && _redrawn.Count > 0)
        {
            // Shown over this frame only: the next present copies the clean canvas again.
            SDL_SetRenderDrawColor(_renderer, 255, 40, 120, 70);
            foreach (var r in _redrawn)
            {
                var fr = new SDL_FRect { x = r.X, y = r.Y, w = r.W, h = r.H };
                SDL_RenderFillRect(_renderer, &fr);
            }
            _redrawn.Clear();
            _tintShown = true;
        }
        SDL_RenderPresent(_renderer);
    }

    public void Dispose()
    {
        if (_renderer == null) return;
        foreach (var c in _cursors.Values)
            if (c != IntPtr.Zero) SDL_DestroyCursor((SDL_Cursor*)c);
        _cursors.Clear();
        _ui.Dispose();
        _backend.DestroyAll();
        SDL_DestroyRenderer(_renderer);
        if (_window != null) SDL_DestroyWindow(_window);
        if (_surface != null) SDL_DestroySurface(_surface);
        _renderer = null;
        _window = null;
        _surface = null;
    }
}
