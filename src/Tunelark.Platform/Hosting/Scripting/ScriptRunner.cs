using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Hosting.Scripting;

/// <summary>What a script drives: one frame at a time, and screenshots of the current state.</summary>
public interface IScriptHost
{
    /// <summary>Runs one whole frame (input queued so far, update, drawing).</summary>
    void Frame();

    /// <summary>True once the app was asked to quit or its window was closed.</summary>
    bool Closed { get; }

    /// <summary>Draws the current state and writes it as a PNG file.</summary>
    void Shot(string path);

    /// <summary>Resizes the window to this many pixels, as a person dragging its edge would.</summary>
    void Resize(int width, int height) => throw new NotSupportedException("this host has no window to resize");
}

/// <summary>
/// Runs parsed script commands against a host. Coordinates are units of the canvas in use (the layout the window
/// shows at that moment) with the origin at the top-left, converted to the screen's pixels under the current fit.
/// </summary>
public sealed class ScriptRunner
{
    readonly IScriptHost _host;
    readonly string _baseDir;

    public ScriptRunner(IScriptHost host, string baseDir)
    {
        _host = host;
        _baseDir = baseDir;
    }

    /// <summary>Runs the commands; throws <see cref="ScriptException"/> with exit code 3 on a failed expectation.</summary>
    public void Run(IReadOnlyList<Command> commands)
    {
        foreach (var c in commands)
        {
            if (_host.Closed) return;
            if (Execute(c)) return;
        }
    }

    /// <summary>Runs one command; true when it ends the run.</summary>
    bool Execute(Command c)
    {
        var n = c.Numbers;
        switch (c.Op)
        {
            case Op.Wait: Wait(n[0]); break;
            case Op.Frames:
                for (var i = 0; i < (int)n[0] && !_host.Closed; i++) _host.Frame();
                break;
            case Op.Down: UiInput.PointerDown(Ref(n[0], n[1])); _host.Frame(); break;
            case Op.Move: UiInput.PointerMove(Ref(n[0], n[1])); _host.Frame(); break;
            case Op.Up: UiInput.PointerUp(Ref(n[0], n[1])); _host.Frame(); break;
            case Op.Tap: Hold(Ref(n[0], n[1]), 0); break;
            case Op.Hold: Hold(Ref(n[0], n[1]), n[2]); break;
            case Op.Drag: Drag(Ref(n[0], n[1]), Ref(n[2], n[3]), n[4]); break;
            case Op.Wheel: UiInput.Wheel(Ref(n[0], n[1]), new Vector2(0, n[2])); _host.Frame(); break;
            case Op.RightDrag: RightDrag(Ref(n[0], n[1]), Ref(n[2], n[3]), n[4]); break;
            case Op.TapNode: Hold(NodeCentre(c, c.Names[0]), 0); break;
            case Op.HoldNode: Hold(NodeCentre(c, c.Names[0]), n[0]); break;
            case Op.DragNode: Drag(NodeCentre(c, c.Names[0]), NodeCentre(c, c.Names[1]), n[0]); break;
            case Op.Key:
                foreach (var m in c.Modifiers ?? Array.Empty<KeyCode>()) UiInput.Key(m, true);
                UiInput.Key(c.Key, true);
                _host.Frame();
                UiInput.Key(c.Key, false);
                foreach (var m in c.Modifiers ?? Array.Empty<KeyCode>()) UiInput.Key(m, false);
                _host.Frame();
                break;
            case Op.Drop:
                // As a window hears a drop: every file of it at once, full paths.
                UiInput.FilesDropped(c.Names.Select(n => Path.GetFullPath(ScriptParser.ResolvePath(_baseDir, n))).ToArray());
                _host.Frame();
                break;
            case Op.Text:
                if (!EventSystem.current.IsTextInputFocused)
                    Diagnostics.Debug.Log($"script line {c.Line}: no text field has the focus; the text goes nowhere");
                UiInput.TextTyped(c.Names[0]);
                _host.Frame();
                break;
            case Op.Window:
                _host.Resize((int)n[0], (int)n[1]);
                _host.Frame();
                // The window may not take the size asked for (its minimum, the display's size).
                Diagnostics.Debug.Log($"script line {c.Line}: window {n[0]}x{n[1]} asked, {Screen.width}x{Screen.height} px now, {UiScreen.Shape.ToString().ToLowerInvariant()} layout");
                break;
            case Op.Shot: Write(c, path => _host.Shot(path)); break;
            case Op.Dump: Write(c, TreeDump.WriteFile); break;
            case Op.Load:
                if (!SceneManager.IsRegistered(c.Names[0])) throw new ScriptException(2, c.Line, $"unknown scene '{c.Names[0]}'");
                SceneManager.LoadScene(c.Names[0]);
                _host.Frame();
                break;
            case Op.Monkey:
                foreach (var scene in c.Names)
                    if (!SceneManager.IsRegistered(scene)) throw new ScriptException(2, c.Line, $"'monkey': unknown scene '{scene}'");
                new Monkey((int)n[1], _host, c.Names).Run(n[0]);
                break;
            case Op.ExpectScene:
                if (SceneManager.ActiveScene.Name != c.Names[0])
                    throw new ScriptException(3, c.Line, $"expected scene '{c.Names[0]}', the active scene is '{SceneManager.ActiveScene.Name}'");
                break;
            case Op.ExpectNode:
                if (FindActive(c.Names[0]) == null)
                    throw new ScriptException(3, c.Line, $"expected an active node named '{c.Names[0]}', found none");
                break;
            case Op.Log: Diagnostics.Debug.Log(c.Names[0]); break;
            case Op.Quit: return true;
        }
        return false;
    }

    // The paths were checked before the run; a disk that fills or a folder that goes since is still one clear line.
    void Write(Command c, Action<string> write)
    {
        var path = ScriptParser.ResolvePath(_baseDir, c.Names[0]);
        try
        {
            write(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException(2, c.Line, $"cannot write '{path}': {e.Message}");
        }
    }

    static Vector2 Ref(float x, float y) => UiScreen.ReferenceToScreen(x, y);

    void Wait(float seconds)
    {
        var passed = 0.0;
        // The small tolerance keeps 60 frames of 1/60 s from falling a rounding error short of one second.
        while (passed < seconds - 1e-6 && !_host.Closed)
        {
            _host.Frame();
            passed += Time.unscaledDeltaTime;
        }
    }

    void Hold(Vector2 at, float seconds)
    {
        UiInput.PointerDown(at);
        _host.Frame();
        // A tap holds for exactly one frame; a hold for the time asked, counted from the press frame on.
        if (seconds > 0) Wait(seconds - Time.unscaledDeltaTime);
        UiInput.PointerUp(at);
        _host.Frame();
    }

    void Drag(Vector2 from, Vector2 to, float seconds)
    {
        UiInput.PointerDown(from);
        _host.Frame();
        MoveOver(from, to, seconds);
        UiInput.PointerMove(to);
        UiInput.PointerUp(to);
        _host.Frame();
    }

    /// <summary>Moves the pointer from one point to the other in per-frame steps over the time given.</summary>
    void MoveOver(Vector2 from, Vector2 to, float seconds)
    {
        var passed = 0.0;
        while (passed < seconds - 1e-6 && !_host.Closed)
        {
            var t = seconds <= 0 ? 1f : (float)Math.Min(1.0, (passed + Time.unscaledDeltaTime) / seconds);
            UiInput.PointerMove(Vector2.Lerp(from, to, t));
            _host.Frame();
            passed += Time.unscaledDeltaTime;
        }
    }

    void RightDrag(Vector2 from, Vector2 to, float seconds)
    {
        UiInput.PointerMove(from);
        UiInput.SecondaryButton(from, true);
        _host.Frame();
        MoveOver(from, to, seconds);
        UiInput.SecondaryButton(to, false);
        _host.Frame();
    }

    Vector2 NodeCentre(Command c, string name)
    {
        var node = FindActive(name) ?? throw new ScriptException(3, c.Line, $"no active node named '{name}'");
        return UiScreen.WorldToScreen(node.Rect.WorldRect.center);
    }

    /// <summary>The first active node of that name, depth first, in the active scene and then the surviving one.</summary>
    public static Node? FindActive(string name)
    {
        foreach (var r in SceneManager.ActiveScene.RootNodes)
        {
            var f = Find(r, name);
            if (f != null) return f;
        }
        foreach (var r in EngineRuntime.Current.SceneRuntime.PersistentScene.RootNodes)
        {
            var f = Find(r, name);
            if (f != null) return f;
        }
        return null;
    }

    static Node? Find(Node n, string name)
    {
        if (!n.activeSelf || n.IsDestroyed) return null;
        if (n.Name == name) return n;
        foreach (var c in n.Children)
        {
            var f = Find(c, name);
            if (f != null) return f;
        }
        return null;
    }
}
