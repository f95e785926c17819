using System.Numerics;
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Utils;

namespace Tunelark.Tests.GameScene;

/// <summary>Loads the real "Game Scene" over a test pack and steps it frame by frame.</summary>
public sealed class GameHarness : IDisposable
{
    public const float Dt = 1f / 60f;
    public const int FramesPerStep = TestPack.Rate / 60;
    readonly float[] _buffer = new float[FramesPerStep * 2];

    /// <summary>When set, every rendered buffer is appended here (interleaved stereo).</summary>
    public List<float>? Output;
    readonly string _savedAssets = AppPaths.assetsPath;

    public TestPack Pack { get; }

    public GameHarness(TestPack pack, int level = 1, int seed = 1)
    {
        Pack = pack;
        Engine.ResetForTests();
        AudioEngine.InitializeOffline(TestPack.Rate);
        Prefs.ResetInMemory();
        Input.Reset();
        Haptics.Reset();
        EventSystem.current.SetSelected(null);
        Debug.EchoToConsole = false;
        Debug.Capture = true;
        DeviceScript.Rng = new Random(seed);
        AppPaths.assetsPath = pack.Root;
        JsonHandler.ResetForTests(pack.CatalogPath);
        // Cached assets are keyed by their path inside the assets folder, and every pack here has its own folder.
        Resources.ResetForTests();
        TestClipLoader.EnsureRegistered();
        Prefs.SetInt(PrefsUtils.LEVEL, level);
        SceneManager.Register(Scenes.GAME_SCENE, SceneDescriptions.GameScene.Build);
    }

    /// <summary>Builds the scene and runs frames until no clip is loading (or a generous limit).</summary>
    public GameHarness Load(bool waitForClips = true)
    {
        SceneManager.LoadNow(Scenes.GAME_SCENE);
        Step();
        if (waitForClips) WaitForClips();
        return this;
    }

    public void WaitForClips()
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (Items.Any(i => i.IsLoading))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("loop clips did not finish loading");
            Thread.Sleep(1);
            Step();
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Input.BeginFrame();
            Frame();
        }
    }

    /// <summary>One frame of the engine, then exactly that frame's audio, as the lockstep host does.</summary>
    void Frame()
    {
        Engine.Frame(Dt);
        AudioEngine.Render(_buffer, FramesPerStep);
        Output?.AddRange(_buffer);
    }

    /// <summary>One frame with a press (and the item made the selection, as a press on it does).</summary>
    public void Press(Node? selected, Vector2? at = null)
    {
        Input.BeginFrame();
        Input.FeedTouchCount(1);
        Input.FeedPrimaryDown(at ?? Vector2.Zero);
        EventSystem.current.SetSelected(selected);
        Frame();
    }

    public void Release(Vector2? at = null)
    {
        Input.BeginFrame();
        Input.FeedTouchCount(0);
        Input.FeedPrimaryUp(at ?? Vector2.Zero);
        Frame();
    }

    /// <summary>One frame in which a key goes down (it is released on the next frame).</summary>
    public void Key(KeyCode key)
    {
        Input.BeginFrame();
        Input.FeedKey(key, true);
        Frame();
        Input.BeginFrame();
        Input.FeedKey(key, false);
        Frame();
    }

    /// <summary>One frame with the pointer held (optionally moved, optionally with a second finger down).</summary>
    public void Hold(Vector2? at = null, int touches = 1)
    {
        Input.BeginFrame();
        Input.FeedTouchCount(touches);
        if (at != null) Input.FeedPrimaryMove(at.Value);
        Frame();
    }

    /// <summary>
    /// Releases a drag over a slot: the drop reaches the slot during the frame's input stage, before the items'
    /// updates, as the event system delivers it.
    /// </summary>
    public void ReleaseOver(Slot slot)
    {
        void Drop()
        {
            Engine.RemoveHook(FramePhase.Input, Drop);
            slot.OnDrop(new PointerEventData { pointerDrag = LoopScrollManager.Instance._scrollRect, pointerCurrentRaycast = slot.Node });
        }
        Engine.AddHook(FramePhase.Input, Drop);
        Release();
    }

    /// <summary>Press, release on the next frame, then frames until the take is due and the queued loop started.</summary>
    public void TapItem(LoopController item)
    {
        Press(item.Node);
        Release();
        StepSeconds(DragHandler(item).holdTime);
    }

    public void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds / Dt) + 1);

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

    public void Dispose()
    {
        Engine.ResetForTests();
        AudioEngine.Shutdown();
        Input.Reset();
        Debug.Capture = false;
        DeviceScript.Rng = Random.Shared;
        TestClipLoader.Restore();
        AppPaths.assetsPath = _savedAssets;
        JsonHandler.ResetForTests();
        Prefs.ResetInMemory();
        Pack.Dispose();
    }
}

/// <summary>Reads the test pack's float WAV files when no audio decoder is registered yet.</summary>
static class TestClipLoader
{
    static ManualResetEventSlim? _gate;

    public static void EnsureRegistered()
    {
        if (Resources.HasLoader<AudioClip>()) return;
        Resources.RegisterLoader(Read, ".wav");
    }

    /// <summary>Clip loads block on their worker until <see cref="Open"/>: a slow disk, made deterministic.</summary>
    public static void Hold()
    {
        _gate = new ManualResetEventSlim(false);
        var gate = _gate;
        Resources.RegisterLoader(f => { gate.Wait(TimeSpan.FromSeconds(20)); return Read(f); }, ".wav");
    }

    public static void Open() => _gate?.Set();

    /// <summary>Back to the normal loader after <see cref="Hold"/>.</summary>
    public static void Restore()
    {
        if (_gate == null) return;
        _gate.Set();
        _gate = null;
        Resources.ResetForTests();
        EnsureRegistered();
    }

    static AudioClip Read(string file)
    {
        var bytes = File.ReadAllBytes(file);
        if (bytes.Length < 44 || System.Text.Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
            throw new InvalidDataException("not a WAVE file");
        var channels = BitConverter.ToInt16(bytes, 22);
        var rate = BitConverter.ToInt32(bytes, 24);
        var count = BitConverter.ToInt32(bytes, 40) / 4;
        var data = new float[count];
        Buffer.BlockCopy(bytes, 44, data, 0, count * 4);
        return new AudioClip(Path.GetFileNameWithoutExtension(file), data, channels, rate);
    }
}
