using System.Numerics;
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Decoding;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Hosting.Scripting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Tests.Shared;
using Utils;

namespace Tunelark.Tests.GameScene;

/// <summary>
/// Loads the real "Game Scene" over a test pack in a headless host: pointer and key input go through the event
/// system, and every frame renders exactly its own samples offline, as the lockstep host does.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Dt = 1f / 60f;
    public const int FramesPerStep = TestPack.Rate / 60;
    readonly float[] _buffer = new float[FramesPerStep * 2];
    readonly HeadlessHost _host;
    Vector2 _pointer;
    bool _secondFinger;

    /// <summary>When set, every rendered buffer is appended here (interleaved stereo).</summary>
    public List<float>? Output;

    public TestPack Pack => _pack ?? throw new InvalidOperationException("this harness runs the shipped content");

    readonly TestPack? _pack;

    /// <summary>The shipped assets beside the test binary.</summary>
    public static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    readonly bool _lockstep;

    /// <summary>
    /// Over a test pack. With <paramref name="capture"/>, the audio runs as under --virtual-time --capture-audio:
    /// the lockstep device renders each frame's samples and the capture file gets what the device plays.
    /// </summary>
    public GameHarness(TestPack pack, int level = 1, int seed = 1, string? capture = null)
        : this(pack, pack.Root, pack.CatalogPath, level, seed, capture)
    {
    }

    /// <summary>Over the shipped catalogue and loops.</summary>
    public GameHarness(int level, int seed = 1)
        : this(null, ShippedAssets, Path.Combine(ShippedAssets, "Preset", "Preset.json"), level, seed, null)
    {
    }

    GameHarness(TestPack? pack, string assetsRoot, string catalog, int level, int seed, string? capture)
    {
        _pack = pack;
        _host = new HeadlessHost(app: TunelarkApp.Definition, options: new RuntimeOptions { SampleRate = TestPack.Rate, RandomSeed = seed });
        _lockstep = capture != null;
        if (_lockstep) AudioEngine.StartDevice(lockstep: true, capturePath: capture);
        Debug.EchoToConsole = false;
        Debug.Capture = true;
        AppPaths.assetsPath = assetsRoot;
        // A data folder of its own, as the app always has one (recordings, the records list).
        AppPaths.persistentDataPath = _dataFolder;
        JsonHandler.GetInstance().internalConfig = catalog;
        Prefs.SetInt(PrefsUtils.LEVEL, level);
    }

    /// <summary>This harness's headless host.</summary>
    public HeadlessHost Host => _host;

    /// <summary>Builds the scene and runs frames until no clip is loading (or a generous limit).</summary>
    public GameHarness Load(bool waitForClips = true)
    {
        _host.LoadScene(Scenes.GAME_SCENE);
        Step();
        if (waitForClips) WaitForClips();
        return this;
    }

    /// <summary>Builds another of the app's scenes now (the start-up flow, the menu).</summary>
    public GameHarness LoadScene(string name)
    {
        _host.LoadScene(name);
        Step();
        return this;
    }

    /// <summary>The name of the scene on screen.</summary>
    public static string SceneName => SceneManager.ActiveScene.Name;

    /// <summary>Steps frames until the named scene is on screen; fails naming the scene shown instead when it does not come within the time.</summary>
    public void StepUntilScene(string name, float maxSeconds)
    {
        for (var i = 0; i < (int)(maxSeconds / Dt) && SceneName != name; i++) Step();
        if (SceneName != name) throw new TimeoutException($"\"{name}\" did not open within {maxSeconds} s; \"{SceneName}\" is on screen");
    }

    /// <summary>
    /// Steps frames while a condition on the app's clock holds (a bar to come, a tap to be decided) and returns how
    /// many; fails with <paramref name="what"/> after <paramref name="maxFrames"/>. Work on workers waits with <see cref="StepUntil"/>.
    /// </summary>
    public int StepWhile(Func<bool> condition, string what, int maxFrames = 600)
    {
        var frames = 0;
        while (condition())
        {
            if (frames == maxFrames) throw new TimeoutException($"{what} (still so after {maxFrames} frames)");
            Step();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Steps frames (waiting a moment between them for workers) until the condition holds; fails with
    /// <paramref name="what"/> and what <paramref name="shown"/> tells then when it does not in time.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, Func<string>? shown = null) => Waits.Until(condition, what, () => Step(), shown);

    public void WaitForClips() => StepUntil(() => !Items.Any(i => i.IsLoading), "loop clips did not finish loading");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.Step(Dt);
            if (_lockstep)
            {
                AudioEngine.RenderLockstep(FramesPerStep);
                continue;
            }
            AudioEngine.Render(_buffer, FramesPerStep);
            Output?.AddRange(_buffer);
        }
    }

    public void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds / Dt) + 1);

    /// <summary>Resizes the window (pixels) and lays the screen out again.</summary>
    public void Resize(int width, int height)
    {
        _host.Resize(width, height);
        Step();
    }

    /// <summary>Centre of a node in reference coordinates (origin top-left, y down), as scripts give them.</summary>
    public static Vector2 CentreOf(Node node) => HeadlessHost.CentreOf(node);

    /// <summary>Scrolls the palette so the item is in view (a programmatic scroll has no velocity).</summary>
    public void Reveal(LoopController item)
    {
        if (item.Node.Parent != Palette) return;
        var scroll = LoopScrollManager.Instance._scrollRect.GetComponent<ScrollRect>()!;
        var x = CentreOf(item.Node).X;
        if (x > 80 && x < 1000) return;
        var content = Palette.Rect.WorldRect;
        var view = scroll.Node.Rect.WorldRect;
        var range = content.width - view.width;
        var offset = Math.Clamp(x - view.x - (content.x - view.x) - view.width / 2, 0, range);
        scroll.horizontalNormalizedPosition = offset / range;
        Step();
    }

    /// <summary>One frame with a press at a point (reference coordinates).</summary>
    public void PressAt(Vector2 at)
    {
        _pointer = at;
        _host.PointerDown(at.X, at.Y);
        Step();
    }

    /// <summary>One frame with a press on the item (scrolled into view first).</summary>
    public void Press(LoopController item)
    {
        Reveal(item);
        PressAt(CentreOf(item.Node));
    }

    public void Release()
    {
        if (_secondFinger)
        {
            UiInput.SecondaryFinger(false);
            _secondFinger = false;
        }
        _host.PointerUp(_pointer.X, _pointer.Y);
        Step();
    }

    /// <summary>One frame with the pointer held (optionally moved, optionally with a second finger put down).</summary>
    public void Hold(Vector2? at = null, bool secondFinger = false)
    {
        if (at != null)
        {
            _pointer = at.Value;
            _host.PointerMove(_pointer.X, _pointer.Y);
        }
        if (secondFinger && !_secondFinger)
        {
            UiInput.SecondaryFinger(true);
            _secondFinger = true;
        }
        Step();
    }

    /// <summary>Moves the held pointer to a point over a few frames.</summary>
    public void MoveTo(Vector2 to, int frames = 6)
    {
        var from = _pointer;
        for (var i = 1; i <= frames; i++) Hold(Vector2.Lerp(from, to, i / (float)frames));
    }

    /// <summary>Drags the held item to the slot and lets go there.</summary>
    public void ReleaseOver(Slot slot)
    {
        MoveTo(CentreOf(slot.Node));
        Release();
    }

    /// <summary>Press on the item, release on the next frame, then frames until the take is due.</summary>
    public void TapItem(LoopController item)
    {
        Press(item);
        Release();
        StepSeconds(DragHandler(item).holdTime);
    }

    /// <summary>A short tap on a node's centre; a device's tap is decided once the double-click time has passed.</summary>
    public void TapNode(Node node)
    {
        PressAt(CentreOf(node));
        Release();
        if (node.GetComponent<Slot>() is { IsTapPending: true }) StepSeconds(Slot.DOUBLE_CLICK);
    }

    /// <summary>One frame in which a key goes down, and the next in which it comes up.</summary>
    public void Key(KeyCode key)
    {
        UiInput.Key(key, true);
        Step();
        UiInput.Key(key, false);
        Step();
    }

    /// <summary>Runs script lines (the scripted-run commands) frame by frame through this harness.</summary>
    public void RunScript(params string[] lines) => new ScriptRunner(new ScriptFrames(this), "").Run(ScriptParser.Parse(lines));

    /// <summary>
    /// Script frames wait for the loops' decodes, so a run that loads scenes repeats frame for frame whatever
    /// the machine's load (a decode otherwise ends in whichever frame its worker finishes).
    /// </summary>
    public bool SettleLoads;

    sealed class ScriptFrames(GameHarness game) : IScriptHost
    {
        public bool Closed => Application.QuitRequested;

        public void Frame()
        {
            game.Step();
            if (!game.SettleLoads) return;
            foreach (var item in game.Items)
                item.WaitUntilLoaded();
        }

        public void Shot(string path) => throw new NotSupportedException("this harness draws no pixels");
    }

    public AudioManager Audio => AudioManager.Instance;

    public static IReadOnlyList<string> Lines() => Debug.Lines;

    public Metronome Clock => Audio.GetComponent<Metronome>()!;

    public IReadOnlyList<Slot> Slots => GridManager.Instance.Slots;

    public Node Palette => LoopScrollManager.Instance.LoopsParent;

    /// <summary>Every loop item in palette order, wherever it is now.</summary>
    public List<LoopController> Items =>
        SceneQuery.FindAll<LoopController>().Where(c => !c.IsDestroyed).OrderBy(c => c.SublingIndex).ToList();

    public LoopController Item(int index) => Items.First(i => i.SublingIndex == index);

    public static DragHandler DragHandler(LoopController item) => item.GetComponent<DragHandler>()!;

    public Slot SlotOf(LoopController item) => item.Node.Parent!.GetComponent<Slot>()!;

    readonly ManualResetEventSlim _clipGate = new(true);

    /// <summary>Clip loads block on their worker until <see cref="OpenClipLoads"/>: a slow disk, made deterministic.</summary>
    public void HoldClipLoads()
    {
        _clipGate.Reset();
        var gate = _clipGate;
        Resources.RegisterLoader(f => { gate.Wait(TimeSpan.FromSeconds(20)); return AudioClipDecoder.Load(f); }, ".ogg", ".wav");
    }

    public void OpenClipLoads() => _clipGate.Set();

    readonly string _dataFolder = Directory.CreateTempSubdirectory("tunelark-game-data-").FullName;

    public void Dispose()
    {
        _clipGate.Set();
        _host.Dispose();
        try { Directory.Delete(_dataFolder, true); } catch (IOException) { }
        _pack?.Dispose();
    }
}
