using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform;

/// <summary>
/// Everything the engine keeps for one running app: loaded scenes and the live components, the timed step
/// sequences, the frame clock, input, the event system, the screen, the audio engine, the preferences, the
/// log sinks and the service ports. The host makes one; each test makes its own, so tests are independent.
/// <para>
/// The static names the app's logic uses (<c>Time.deltaTime</c>, <c>Prefs.GetInt</c>, <c>Debug.Log</c>, ...) are
/// thin facades over <see cref="Current"/>: the runtime entered on this flow of execution. It flows into worker
/// tasks and threads started from it, so a background load logs and posts to the runtime that started it.
/// The audio thread never reads it.
/// </para>
/// Thread contract: main thread only, except <see cref="Post"/> (any thread).
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    static readonly AsyncLocal<EngineRuntime?> Entered = new();

    // The app's host runs one runtime for the whole process and claims it: a flow that entered no runtime finds the
    // claimed one. While it is the only runtime alive, every facade call finds it with one field read instead of an
    // async-local lookup; another runtime alive beside it ends only that shortcut, never the claim. Tests never
    // claim: each of their flows enters its own.
    static readonly object ClaimGate = new();
    static volatile EngineRuntime? s_claimed;
    static volatile EngineRuntime? s_sole;
    static int s_alive;
    bool _disposed;

    /// <summary>The runtime of this flow of execution, or else the one that claimed the process.</summary>
    /// <exception cref="InvalidOperationException">No runtime was entered here and none claimed the process.</exception>
    public static EngineRuntime Current =>
        s_sole ?? Entered.Value ?? s_claimed ?? throw new InvalidOperationException("No engine runtime is running here: the host (or a test's HeadlessHost) creates one.");

    /// <summary>The runtime of this flow, or null (logging falls back to stderr without one).</summary>
    public static EngineRuntime? CurrentOrNull => s_sole ?? Entered.Value ?? s_claimed;

    /// <summary>
    /// Makes this the runtime of every flow in the process that entered no other, until it is disposed: for a host
    /// that runs one app. A runtime made later (a test's, a benchmark's) runs on its own flows beside it and leaves
    /// the claim as it is.
    /// </summary>
    public void ClaimProcess()
    {
        lock (ClaimGate)
        {
            s_claimed = this;
            s_sole = s_alive == 1 ? this : null;
        }
    }

    /// <summary>True while this runtime holds the process's claim.</summary>
    public bool ClaimsProcess => s_claimed == this;

    internal readonly SceneRuntime SceneRuntime;
    internal readonly Scheduler Scheduler;
    internal readonly FrameHooks Hooks = new();
    internal readonly MainThreadQueue MainThreadQueue = new();
    internal readonly InputState Input = new();
    internal readonly UiInputQueue UiInput = new();
    internal readonly List<Animation> Animations = new();
    internal bool UiInstalled;
    readonly Dictionary<Type, object> _items = new();

    public EngineRuntime(RuntimeOptions? options = null)
    {
        lock (ClaimGate)
        {
            s_alive++;
            // No longer the only one: the flows of this runtime must find it, not the claimed one.
            s_sole = null;
        }
        Options = options ?? new RuntimeOptions();
        MainThreadId = Environment.CurrentManagedThreadId;
        Clock = new FrameClock();
        App = new AppState();
        SceneRuntime = new SceneRuntime(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneLoader(this);
        Screen = new ScreenState();
        EventSystem = new EventSystem();
        Log = new LogSinks();
        Prefs = new PreferenceStore(this);
        Paths = new DataPaths();
        Resources = new ResourceLoaders(Paths);
        Services = new ServicePorts(Paths);
        Microphone = new MicrophoneInput(Options);
        Audio = new AudioRuntime(this, Options.SampleRate, Options.Mixer);
        Enter();
    }

    /// <summary>Settings the host or a test chose before the first scene.</summary>
    public RuntimeOptions Options { get; }

    /// <summary>The thread that owns scenes, components, preferences and the audio commands.</summary>
    public int MainThreadId { get; private set; }

    public FrameClock Clock { get; }

    public AppState App { get; }

    public SceneLoader Scenes { get; }

    public ScreenState Screen { get; }

    public EventSystem EventSystem { get; }

    public LogSinks Log { get; }

    public PreferenceStore Prefs { get; }

    public DataPaths Paths { get; }

    public ResourceLoaders Resources { get; }

    public ServicePorts Services { get; }

    /// <summary>The audio engine: offline until the host starts a device (or lockstep rendering).</summary>
    public AudioRuntime Audio { get; private set; }

    public MicrophoneInput Microphone { get; }

    /// <summary>This runtime's loads whose work is still running.</summary>
    public LoadsInFlight Loads { get; } = new();

    /// <summary>Stops the audio engine and starts a fresh one at <paramref name="sampleRate"/> (offline until started).</summary>
    public AudioRuntime ReplaceAudio(int sampleRate)
    {
        Audio.Shutdown();
        Audio = new AudioRuntime(this, sampleRate, Options.Mixer);
        return Audio;
    }

    /// <summary>Makes this the runtime of the calling flow (the constructor does it for the creating flow).</summary>
    public EngineRuntime Enter()
    {
        Entered.Value = this;
        return this;
    }

    /// <summary>
    /// Makes the calling thread this runtime's main thread (a test that resumed on another thread after an await).
    /// </summary>
    public void AdoptCurrentThread()
    {
        Enter();
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>True on the runtime's main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Queues work for the main thread's next frame; callable from any thread.</summary>
    public void Post(Action action) => MainThreadQueue.Post(action);

    /// <summary>
    /// The app's own per-runtime object of type T (a catalogue, a cache, a manager's shared state), made on first
    /// use. Main thread and workers of this runtime.
    /// </summary>
    public T Item<T>() where T : class, new()
    {
        // Managers are looked up many times a frame: the last runtime's object of each type is one read away.
        var last = LastItem<T>.Entry;
        if (last != null && ReferenceEquals(last.Runtime, this)) return last.Value;
        T value;
        lock (_items)
        {
            if (!_items.TryGetValue(typeof(T), out var item)) _items[typeof(T)] = item = new T();
            value = (T)item;
        }
        LastItem<T>.Entry = new ItemEntry<T>(this, value);
        return value;
    }

    sealed record ItemEntry<T>(EngineRuntime Runtime, T Value);

    // Written whole, read whole: a reader sees one runtime's pair or another's, never a mix.
    static class LastItem<T>
    {
        public static volatile ItemEntry<T>? Entry;
    }

    /// <summary>One frame: see <see cref="Engine.Frame"/>.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        ThreadCheck.Main(this);
        // The clock first, so a scene loaded at the start of this frame already sees this frame's time.
        Clock.Advance(unscaledDeltaTime);
        Scenes.ApplyPending();
        MainThreadQueue.RunPosted();
        Hooks.Run(FramePhase.BeginFrame);
        Hooks.Run(FramePhase.Input);
        SceneRuntime.RunStarts();
        SceneRuntime.RunUpdates();
        Scheduler.Tick();
        SceneRuntime.RunLateUpdates();
        Hooks.Run(FramePhase.AfterUpdate);
        SceneRuntime.FlushDestroys();
        Hooks.Run(FramePhase.EndOfFrame);
    }

    /// <summary>
    /// Destroys every scene, stops the audio engine and closes the log file. The runtime stays current on its
    /// flow, so what it recorded (its ports, its preferences) can still be read; nothing runs in it any more.
    /// </summary>
    public void Dispose()
    {
        // Destroy callbacks use the facades: they must find this runtime, whoever disposes it.
        var previous = Entered.Value;
        Entered.Value = this;
        try
        {
            SceneRuntime.DestroyAll();
            Audio.Shutdown();
            Log.CloseFile();
        }
        finally
        {
            lock (ClaimGate)
            {
                if (!_disposed) s_alive--;
                _disposed = true;
                if (s_claimed == this) s_claimed = null;
                s_sole = s_alive == 1 ? s_claimed : null;
            }
            Entered.Value = previous ?? this;
        }
    }
}
