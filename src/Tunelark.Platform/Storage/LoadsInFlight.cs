namespace Tunelark.Platform.Storage;

/// <summary>
/// The loads of one runtime whose work has not yet finished and posted its completion. Each runtime keeps its
/// own, so a virtual-time run waits only for its own loads, never for those of a runtime beside it.
/// </summary>
public sealed class LoadsInFlight
{
    readonly object _gate = new();
    int _count;

    /// <summary>Loads started and not yet finished.</summary>
    public int Count
    {
        get
        {
            lock (_gate) return _count;
        }
    }

    internal void Started()
    {
        lock (_gate) _count++;
    }

    internal void Finished()
    {
        lock (_gate)
        {
            _count--;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until every load started so far has finished its work and posted its completion.</summary>
    public void WaitForAll()
    {
        // A held load would never finish: waiting for it starts it.
        ReleaseHeld();
        lock (_gate)
            while (_count > 0) Monitor.Wait(_gate);
    }

    readonly List<(Task Work, TaskScheduler Scheduler)> _held = new();
    bool _holding;

    /// <summary>
    /// Loads begun from now on wait to start until <see cref="ReleaseHeld"/>: a launch holds them while it builds
    /// its first frame, which their decoding would otherwise share the cores with, and their garbage collections
    /// stop (a palette's twelve clips allocate some 150 MB, several collections' worth, in that time).
    /// </summary>
    public void HoldUntilReleased()
    {
        lock (_gate) _holding = true;
    }

    /// <summary>Starts every held load and holds no more (nothing when none are held).</summary>
    public void ReleaseHeld()
    {
        List<(Task Work, TaskScheduler Scheduler)> held;
        lock (_gate)
        {
            _holding = false;
            if (_held.Count == 0) return;
            held = new(_held);
            _held.Clear();
        }
        foreach (var (work, scheduler) in held) work.Start(scheduler);
    }

    /// <summary>Starts <paramref name="work"/> on <paramref name="scheduler"/>, or keeps it for <see cref="ReleaseHeld"/>.</summary>
    internal void Start(Task work, TaskScheduler scheduler)
    {
        lock (_gate)
        {
            if (_holding)
            {
                _held.Add((work, scheduler));
                return;
            }
        }
        work.Start(scheduler);
    }

    /// <summary>Starts <paramref name="work"/> now if it is held (a caller is about to wait for it).</summary>
    internal void StartNow(Task work)
    {
        TaskScheduler? scheduler = null;
        lock (_gate)
        {
            var i = _held.FindIndex(h => h.Work == work);
            if (i < 0) return;
            scheduler = _held[i].Scheduler;
            _held.RemoveAt(i);
        }
        work.Start(scheduler);
    }
}
