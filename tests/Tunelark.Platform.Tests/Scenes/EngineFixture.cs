using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Tests.Shared;

namespace Tunelark.Platform.Tests.Scenes;

/// <summary>Starts every case from a runtime of its own, with a quiet, captured log.</summary>
public abstract class EngineTest : IDisposable
{
    protected const float Frame60 = 1f / 60f;

    protected readonly EngineRuntime Runtime;

    protected EngineTest(RuntimeOptions? options = null)
    {
        Runtime = new EngineRuntime(options);
        Debug.EchoToConsole = false;
        Debug.Capture = true;
    }

    public virtual void Dispose() => Runtime.Dispose();

    protected static void Frames(int n, float dt = Frame60)
    {
        for (var i = 0; i < n; i++) Engine.Frame(dt);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, as work on a worker comes (see <see cref="Waits"/>).</summary>
    protected static void FramesUntil(Func<bool> done, string what) => Waits.Until(done, what, () => Engine.Frame(Frame60));
}

/// <summary>Writes every lifecycle call into a shared journal as "name.Call".</summary>
public class Recorder : Component
{
    /// <summary>The journal of the current runtime (each test has its own).</summary>
    public static List<string> Journal => EngineRuntime.Current.Item<JournalLines>();

    public sealed class JournalLines : List<string> { }

    public Action<Recorder>? OnUpdate;

    string Who => Node.Name;
    protected internal override void Awake() => Journal.Add(Who + ".Awake");
    protected internal override void OnEnable() => Journal.Add(Who + ".OnEnable");
    protected internal override void Start() => Journal.Add(Who + ".Start");
    protected internal override void Update()
    {
        Journal.Add(Who + ".Update");
        OnUpdate?.Invoke(this);
    }
    protected internal override void OnDisable() => Journal.Add(Who + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(Who + ".OnDestroy");
}
