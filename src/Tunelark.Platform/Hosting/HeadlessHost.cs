using System.Numerics;
using Tunelark.Platform.Hosting.Scripting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Platform.Ui.Layout;

namespace Tunelark.Platform.Hosting;

/// <summary>
/// Runs scenes without a window for tests: load a scene, inject pointer and key input, step frames with a virtual
/// clock, dump the tree. With <c>pixels: true</c> it draws through SDL's offscreen driver and software renderer
/// so screenshots work without a display. Each host has a runtime of its own (entered on the creating flow), so
/// tests do not share any engine state and may run side by side.
/// </summary>
public sealed class HeadlessHost : IScriptHost, IDisposable
{
    readonly OffscreenCanvas? _canvas;

    /// <param name="app">The app whose scenes and mixer to use; null for a bare engine (a master-only mixer).</param>
    /// <param name="options">Runtime options (the app's mixer replaces theirs).</param>
    public HeadlessHost(int width = 1080, int height = 1920, bool pixels = false, AppDefinition? app = null, RuntimeOptions? options = null)
    {
        Runtime = app != null ? app.CreateRuntime(options) : new EngineRuntime(options);
        UiSystem.Install();
        UiScreen.SetDrawableSize(width, height);
        if (pixels) _canvas = new OffscreenCanvas(width, height);
    }

    /// <summary>This host's runtime.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The input state the frame's input stage fills; tests that drive handlers directly feed it here.</summary>
    public InputState Input => Runtime.Input;

    /// <summary>Seconds per frame of <see cref="Step()"/>.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public bool Closed => Application.QuitRequested;

    /// <summary>Builds the named scene now (it must be registered).</summary>
    public void LoadScene(string name)
    {
        if (!SceneManager.IsRegistered(name)) throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        SceneManager.LoadNow(name);
        LayoutPass.Run();
    }

    /// <summary>Changes the window's pixel size (and density) as a resize would.</summary>
    public void Resize(int width, int height, float density = 1f)
    {
        UiScreen.SetDrawableSize(width, height, density);
        _canvas?.Resize(width, height);
    }

    void IScriptHost.Resize(int width, int height) => Resize(width, height);

    /// <summary>One frame of <paramref name="dt"/> seconds (default: <see cref="FrameSeconds"/>).</summary>
    public void Step(float? dt = null)
    {
        Engine.Frame(dt ?? FrameSeconds);
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> passed.</summary>
    public void StepSeconds(float seconds)
    {
        var n = (int)Math.Ceiling(seconds / FrameSeconds - 1e-4);
        StepFrames(Math.Max(0, n));
    }

    void IScriptHost.Frame() => Step();

    // Pointer input at reference-canvas coordinates (origin top-left, y down, as scripts write them).
    public void PointerDown(float x, float y) => UiInput.PointerDown(UiScreen.ReferenceToScreen(x, y));
    public void PointerMove(float x, float y) => UiInput.PointerMove(UiScreen.ReferenceToScreen(x, y));
    public void PointerUp(float x, float y) => UiInput.PointerUp(UiScreen.ReferenceToScreen(x, y));

    // Pointer input at screen pixels (origin bottom-left).
    public void PointerDownScreen(Vector2 px) => UiInput.PointerDown(px);
    public void PointerMoveScreen(Vector2 px) => UiInput.PointerMove(px);
    public void PointerUpScreen(Vector2 px) => UiInput.PointerUp(px);

    /// <summary>Down, one frame, up, one frame.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        Step();
        PointerUp(x, y);
        Step();
    }

    /// <summary>Press at the first point, move there over <paramref name="frames"/> frames, release.</summary>
    public void Drag(float x1, float y1, float x2, float y2, int frames = 10)
    {
        PointerDown(x1, y1);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            var t = i / (float)frames;
            PointerMove(x1 + (x2 - x1) * t, y1 + (y2 - y1) * t);
            Step();
        }
        PointerUp(x2, y2);
        Step();
    }

    /// <summary>Centre of a node in reference coordinates (origin top-left, y down).</summary>
    public static Vector2 CentreOf(Node node)
    {
        var c = node.Rect.WorldRect.center;
        return new Vector2(c.X, ReferenceCanvas.Size.Y - c.Y);
    }

    public void TapNode(Node node)
    {
        var c = CentreOf(node);
        Tap(c.X, c.Y);
    }

    /// <summary>Press and release a key (an SDL key name such as "Space", a <see cref="KeyCode"/> name, or a chord such as "Shift+Tab").</summary>
    public void Key(string name)
    {
        if (!KeyNames.TryParseChord(name, out var key, out var modifiers)) throw new ArgumentException($"unknown key '{name}'", nameof(name));
        foreach (var m in modifiers) UiInput.Key(m, true);
        UiInput.Key(key, true);
        Step();
        UiInput.Key(key, false);
        foreach (var m in modifiers) UiInput.Key(m, false);
        Step();
    }

    /// <summary>Files or folders dropped on the window, as one drop.</summary>
    public void Drop(params string[] paths)
    {
        UiInput.FilesDropped(paths);
        Step();
    }

    public void Key(KeyCode key)
    {
        UiInput.Key(key, true);
        Step();
        UiInput.Key(key, false);
        Step();
    }

    public void Type(string text)
    {
        UiInput.TextTyped(text);
        Step();
    }

    public string Dump() => TreeDump.ToJson();

    /// <summary>Runs script lines against this host (relative files resolve against <paramref name="baseDir"/>).</summary>
    public void RunScript(IReadOnlyList<string> lines, string baseDir) =>
        new ScriptRunner(this, baseDir).Run(ScriptParser.Parse(lines));

    /// <summary>The current frame's pixels; needs <c>pixels: true</c>.</summary>
    public PicturePixels Capture() =>
        (_canvas ?? throw new InvalidOperationException("this headless host was made without pixels")).Capture();

    public void Shot(string path) => PngFile.Write(path, Capture());

    public void Dispose()
    {
        _canvas?.Dispose();
        Runtime.Dispose();
    }
}
