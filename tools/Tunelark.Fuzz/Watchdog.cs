using System.Diagnostics;

namespace Tunelark.Fuzz;

/// <summary>
/// Runs one input at a time on a worker thread with a deadline, counting what the worker allocated for it. A
/// worker past its deadline is a hang: it is abandoned (a background thread, so it cannot keep the process
/// alive) and a fresh worker takes the next input.
/// </summary>
sealed class Watchdog
{
    public readonly record struct Result(string? Outcome, Exception? Error, long Allocated, double Milliseconds, bool Hung);

    sealed class Worker
    {
        public readonly SemaphoreSlim Go = new(0);
        public readonly SemaphoreSlim Done = new(0);
        public Func<string>? Work;
        public Result Last;
    }

    readonly TimeSpan _deadline;
    Worker _worker = null!;

    public Watchdog(TimeSpan deadline)
    {
        _deadline = deadline;
        Start();
    }

    public int Abandoned { get; private set; }

    void Start()
    {
        var w = new Worker();
        _worker = w;
        new Thread(() => Loop(w)) { IsBackground = true, Name = "fuzz worker" }.Start();
    }

    static void Loop(Worker w)
    {
        while (true)
        {
            w.Go.Wait();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            string? outcome = null;
            Exception? error = null;
            try
            {
                outcome = w.Work!();
            }
            catch (Exception e)
            {
                error = e;
            }
            w.Last = new Result(outcome, error, GC.GetAllocatedBytesForCurrentThread() - before, clock.Elapsed.TotalMilliseconds, false);
            w.Done.Release();
        }
    }

    public Result Run(Func<string> work)
    {
        var w = _worker;
        w.Work = work;
        w.Go.Release();
        if (w.Done.Wait(_deadline)) return w.Last;
        Abandoned++;
        Start();
        return new Result(null, null, 0, _deadline.TotalMilliseconds, true);
    }
}
