using System.Collections;
using System.Reflection;

namespace Tunelark.Platform.Scenes;

/// <summary>A running timed step sequence.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner = null!;
    internal IEnumerator? Routine;
    internal object? Waiting;
    internal WaitKind Kind;
    internal double Due;
    internal long LastStepFrame;
    internal bool Finished;

    public bool IsRunning => !Finished;
}

internal enum WaitKind
{
    NextFrame,
    GameTime,
    RealTime,
    Condition,
    Operation,
    Sequence,
}

/// <summary>
/// Runs timed step sequences (C# iterators) and delayed calls by method name, once per frame tick, after the
/// components' updates. A sequence never resumes before its wait has passed, and at most once per frame.
/// </summary>
internal sealed class Scheduler
{
    // Reflection results are the same for every runtime: one cache for the process.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo> MethodCache = new();

    readonly EngineRuntime _runtime;

    public Scheduler(EngineRuntime runtime) => _runtime = runtime;

    FrameClock Time => _runtime.Clock;

    sealed class Pending
    {
        public Component Owner = null!;
        public string Name = "";
        public double Due;
        public Action Call = null!;
        public bool Cancelled;
    }

    readonly List<Coroutine> _running = new();
    readonly List<Pending> _invokes = new();

    internal int RunningCount => _running.Count(c => !c.Finished);

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner, Routine = routine, LastStepFrame = Time.frameCount };
        if (owner.IsDestroyed || owner.DestroyPending || !owner.Node.activeInHierarchy)
        {
            // A sequence of an inactive or dying component would run unseen; refuse it like the rest of its life.
            Diagnostics.Debug.LogError($"Coroutine couldn't be started because the node '{owner.Node.Name}' is inactive or destroyed.");
            co.Finished = true;
            return co;
        }
        co.Stack.Push(routine);
        _running.Add(co);
        Step(co);
        return co;
    }

    internal void Stop(Coroutine co) => co.Finished = true;

    internal void Stop(Component owner, IEnumerator routine)
    {
        foreach (var co in _running)
            if (co.Owner == owner && co.Routine == routine) co.Finished = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in _running)
            if (co.Owner == owner) co.Finished = true;
    }

    /// <summary>Resumes every sequence whose wait is over, then runs due delayed calls; called once per frame.</summary>
    internal void Tick()
    {
        var frame = Time.frameCount;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.Finished || co.LastStepFrame == frame) continue;
            if (co.Owner.IsDestroyed) { co.Finished = true; continue; }
            // Destroyed during this frame: it gets no further steps; the flush at the end of the frame stops it.
            if (co.Owner.DestroyPending) continue;
            if (!IsOver(co)) continue;
            co.LastStepFrame = frame;
            Step(co);
        }
        _running.RemoveAll(static c => c.Finished);
        RunInvokes();
    }

    bool IsOver(Coroutine co) => co.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.GameTime => Time.time + Clock.Epsilon >= co.Due,
        WaitKind.RealTime => Time.unscaledTime + Clock.Epsilon >= co.Due,
        WaitKind.Condition => !((IWait)co.Waiting!).KeepWaiting,
        WaitKind.Operation => ((IAsyncOperation)co.Waiting!).isDone,
        WaitKind.Sequence => ((Coroutine)co.Waiting!).Finished,
        _ => true,
    };

    void Step(Coroutine co)
    {
        while (!co.Finished)
        {
            if (co.Stack.Count == 0) { co.Finished = true; return; }
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                co.Finished = true;
                throw;
            }
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                co.Stack.Push(nested);
                continue;
            }
            Arm(co, y);
            return;
        }
    }

    // Deadlines are taken at the moment of yielding, from the clock of the frame that yielded.
    void Arm(Coroutine co, object? y)
    {
        co.Waiting = y;
        switch (y)
        {
            case WaitForSeconds s:
                co.Kind = WaitKind.GameTime;
                co.Due = Time.time + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                co.Kind = WaitKind.RealTime;
                co.Due = Time.unscaledTime + r.Seconds;
                break;
            case IWait:
                co.Kind = WaitKind.Condition;
                break;
            case IAsyncOperation:
                co.Kind = WaitKind.Operation;
                break;
            case Coroutine:
                co.Kind = WaitKind.Sequence;
                break;
            default:
                co.Kind = WaitKind.NextFrame;
                break;
        }
    }

    internal void Invoke(Component owner, string methodName, float delay)
    {
        var type = owner.GetType();
        var key = (type, methodName);
        var method = MethodCache.GetOrAdd(key, static k => FindMethod(k.Item1, k.Item2) ?? throw new MissingMethodException(k.Item1.Name, k.Item2));
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        _invokes.Add(new Pending { Owner = owner, Name = methodName, Due = Time.time + Math.Max(0, delay), Call = call });
    }

    static MethodInfo? FindMethod(Type type, string name)
    {
        // Private methods of base classes are not returned by a lookup on the derived type: walk up.
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    internal void CancelInvoke(Component owner, string? methodName)
    {
        foreach (var p in _invokes)
            if (p.Owner == owner && (methodName == null || p.Name == methodName)) p.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, string methodName)
    {
        foreach (var p in _invokes)
            if (!p.Cancelled && p.Owner == owner && p.Name == methodName) return true;
        return false;
    }

    void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        var count = _invokes.Count;
        for (var i = 0; i < count; i++)
        {
            var p = _invokes[i];
            if (p.Cancelled) continue;
            if (p.Owner.IsDestroyed) { p.Cancelled = true; continue; }
            if (p.Owner.DestroyPending) continue;
            if (Time.time + Clock.Epsilon < p.Due) continue;
            p.Cancelled = true;
            // A call that falls due while its node is inactive is dropped, as its sequences are.
            if (p.Owner.Node.activeInHierarchy) p.Call();
        }
        _invokes.RemoveAll(static p => p.Cancelled);
    }
}
