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
        lock (_gate)
            while (_count > 0) Monitor.Wait(_gate);
    }
}
