using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Hosting.Scripting;

/// <summary>
/// The script command <c>monkey SECONDS SEED [SCENE ...]</c>: random gestures against the real scenes for a while,
/// the same ones for the same seed (with --virtual-time the whole run repeats, as long as the clips a scene load
/// decodes on workers arrive in the same frames: on a busy machine one may come a frame later). Mostly what a
/// player does: taps, holds, drags and swipes anywhere on the canvas, now and then a key, and once in a while a
/// scene load: the scene it started in reloaded, as a restart does, or one of the named scenes, and back on the
/// next load. Each load logs the process's memory, so a soak shows any creep.
/// </summary>
public sealed class Monkey
{
    static readonly KeyCode[] Keys =
    {
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6,
        KeyCode.Space, KeyCode.M, KeyCode.C, KeyCode.D, KeyCode.F, KeyCode.Q, KeyCode.T, KeyCode.Return, KeyCode.Backspace,
    };

    // Relative weights of the gestures.
    const int Tap = 40, Hold = 14, Drag = 18, Swipe = 10, Press = 15, SceneLoad = 6;

    readonly Random _random;
    readonly IScriptHost _host;
    readonly int _seed;
    readonly IReadOnlyList<string> _visits;
    string? _home;
    double _passed;

    public Monkey(int seed, IScriptHost host, IReadOnlyList<string>? visits = null)
    {
        _seed = seed;
        _visits = visits ?? Array.Empty<string>();
        _random = new Random(seed);
        _host = host;
    }

    public int Gestures { get; private set; }

    public int SceneLoads { get; private set; }

    /// <summary>Plays for <paramref name="seconds"/> of unscaled game time, then lifts the pointer and logs a summary.</summary>
    public void Run(float seconds)
    {
        _home = SceneManager.ActiveScene.Name;
        _passed = 0;
        while (_passed < seconds && !_host.Closed)
        {
            Gesture();
            Gestures++;
        }
        Diagnostics.Debug.Log($"monkey: {Gestures} gestures and {SceneLoads} scene loads in {_passed:0.#} s (seed {_seed}); {Memory()}");
    }

    void Gesture()
    {
        var roll = _random.Next(Tap + Hold + Drag + Swipe + Press + SceneLoad);
        if ((roll -= Tap) < 0) Touch(Point(), Point(), 0, 0);
        else if ((roll -= Hold) < 0) Touch(Point(), Point(), Between(0.15, 1.5), 0);
        else if ((roll -= Drag) < 0) Touch(Point(), Point(), Between(0.05, 0.3), Between(0.2, 1.2));
        else if ((roll -= Swipe) < 0)
        {
            var from = Point();
            var to = new Vector2(Math.Clamp(from.X + (_random.Next(2) == 0 ? -1 : 1) * (float)Between(300, 900), 0, Tunelark.Platform.Ui.UiScreen.CanvasSize.X - 1), from.Y);
            Touch(from, to, 0, Between(0.08, 0.25));
        }
        else if ((roll -= Press) < 0)
        {
            var key = Keys[_random.Next(Keys.Length)];
            UiInput.Key(key, true);
            Step();
            UiInput.Key(key, false);
            Step();
        }
        else LoadScene();
        // A player pauses between gestures.
        Idle(Between(0.0, 0.6));
    }

    void LoadScene()
    {
        var current = SceneManager.ActiveScene.Name;
        var name = current != _home && _home != null ? _home
            : _visits.Count > 0 && _random.Next(4) == 0 ? _visits[_random.Next(_visits.Count)]
            : current;
        SceneLoads++;
        SceneManager.LoadScene(name);
        Step();
        Diagnostics.Debug.Log($"monkey: loaded '{name}' ({SceneLoads}) at {_passed:0.0} s; {Memory()}");
    }

    // Measured after a full collection that also hands free memory back: between collections the heap holds
    // garbage, and the collector keeps memory it freed, in amounts that depend on when it last ran, which would
    // hide a real creep or fake one.
    static string Memory()
    {
        var before = Environment.WorkingSet >> 20;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return $"RSS {before} MiB, {Environment.WorkingSet >> 20} MiB after a full collection, live heap {GC.GetTotalMemory(false) >> 20} MiB";
    }

    // Press at one point, hold, move to another over some time, lift.
    void Touch(Vector2 from, Vector2 to, double hold, double move)
    {
        var a = UiScreen.ReferenceToScreen(from.X, from.Y);
        var b = UiScreen.ReferenceToScreen(to.X, to.Y);
        UiInput.PointerDown(a);
        Step();
        Idle(hold);
        if (move > 0)
        {
            var start = _passed;
            while (_passed - start < move && !_host.Closed)
            {
                UiInput.PointerMove(Vector2.Lerp(a, b, (float)Math.Min(1, (_passed - start) / move)));
                Step();
            }
            UiInput.PointerMove(b);
        }
        UiInput.PointerUp(move > 0 ? b : a);
        Step();
    }

    Vector2 Point()
    {
        var canvas = Tunelark.Platform.Ui.UiScreen.CanvasSize;
        return new(_random.Next((int)canvas.X), _random.Next((int)canvas.Y));
    }

    double Between(double lo, double hi) => lo + _random.NextDouble() * (hi - lo);

    void Idle(double seconds)
    {
        var start = _passed;
        while (_passed - start < seconds && !_host.Closed) Step();
    }

    void Step()
    {
        _host.Frame();
        _passed += Time.unscaledDeltaTime;
    }
}
