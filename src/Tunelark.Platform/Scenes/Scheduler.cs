using System.Collections;
using System.Reflection;

namespace Tunelark.Platform.Scenes;

/// <summary>A running timed step sequence.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner = null!;
    internal object? Waiting;
    internal long LastStepFrame;
    internal bool Finished;

    public bool IsRunning => !Finished;
}

/// <summary>
/// Runs timed step sequences (C# iterators) and delayed calls by method name, once per frame tick, after the
/// components' updates. A sequence never resumes before its wait has passed.
/// </summary>
internal static class Scheduler
{
    sealed class Pending
    {
        public Component Owner = null!;
        public string Name = "";
        public double Due;
        public Action Call = null!;
        public bool Cancelled;
    }

    static readonly List<Coroutine> Running = new();
    static readonly List<Pending> Invokes = new();
    static readonly Dictionary<(Type, string), Func<Component, Action>> MethodCache = new();

    internal static int RunningCount => Running.Count(c => !c.Finished);

    internal static Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner, LastStepFrame = Time.frameCount };
        co.Stack.Push(routine);
        Running.Add(co);
        Step(co);
        return co;
    }

    internal static void Stop(Coroutine co) => co.Finished = true;

    internal static void StopAll(Component owner)
    {
        foreach (var co in Running)
            if (co.Owner == owner) co.Finished = true;
    }

    /// <summary>Resumes every sequence whose wait is over; called once per frame.</summary>
    internal static void Tick()
    {
        var frame = Time.frameCount;
        var count = Running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = Running[i];
            if (co.Finished || co.LastStepFrame == frame) continue;
            if (co.Owner.IsDestroyed) { co.Finished = true; continue; }
            if (!IsOver(co.Waiting)) continue;
            co.LastStepFrame = frame;
            Step(co);
        }
        Running.RemoveAll(c => c.Finished);
        RunInvokes();
    }

    static bool IsOver(object? wait) => wait switch
    {
        null => true,
        IWait w => !w.KeepWaiting,
        IAsyncOperation op => op.isDone,
        Coroutine other => other.Finished,
        _ => true,
    };

    static void Step(Coroutine co)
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
            if (y is WaitForSeconds wfs) wfs.Rearm();
            co.Waiting = y;
            // Arm time-based waits at the moment of yielding.
            if (y is IWait w) _ = w.KeepWaiting;
            return;
        }
    }

    internal static void Invoke(Component owner, string methodName, float delay)
    {
        var key = (owner.GetType(), methodName);
        if (!MethodCache.TryGetValue(key, out var factory))
        {
            var m = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new MissingMethodException(owner.GetType().Name, methodName);
            factory = c => (Action)Delegate.CreateDelegate(typeof(Action), c, m);
            MethodCache[key] = factory;
        }
        Invokes.Add(new Pending { Owner = owner, Name = methodName, Due = Time.time + Math.Max(0, delay), Call = factory(owner) });
    }

    internal static void CancelInvoke(Component owner, string? methodName)
    {
        foreach (var p in Invokes)
            if (p.Owner == owner && (methodName == null || p.Name == methodName)) p.Cancelled = true;
    }

    internal static bool IsInvoking(Component owner, string methodName)
    {
        foreach (var p in Invokes)
            if (!p.Cancelled && p.Owner == owner && p.Name == methodName) return true;
        return false;
    }

    static void RunInvokes()
    {
        if (Invokes.Count == 0) return;
        var count = Invokes.Count;
        for (var i = 0; i < count; i++)
        {
            var p = Invokes[i];
            if (p.Cancelled) continue;
            if (p.Owner.IsDestroyed) { p.Cancelled = true; continue; }
            if (Time.time + Clock.Epsilon < p.Due) continue;
            p.Cancelled = true;
            if (p.Owner.isActiveAndEnabled || p.Owner.Node.activeInHierarchy) p.Call();
        }
        Invokes.RemoveAll(p => p.Cancelled);
    }

    internal static void Reset()
    {
        Running.Clear();
        Invokes.Clear();
    }
}
