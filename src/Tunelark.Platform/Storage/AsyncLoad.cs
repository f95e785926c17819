using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Storage;

/// <summary>
/// A load that runs on a worker thread and completes on the main thread at the start of a frame, so its
/// results never change in the middle of a frame. Yield it in a timed step sequence to wait for it.
/// </summary>
public abstract class AsyncLoad : IAsyncOperation
{
    readonly object _gate = new();
    Task? _work;
    EngineRuntime? _runtime;
    bool _applied;
    volatile bool _done;

    /// <summary>True from the frame in which the results became visible.</summary>
    public bool isDone => _done;

    /// <summary>0 while loading, 1 when done.</summary>
    public float progress => _done ? 1f : 0f;

    /// <summary>Raised once, on the main thread, when the load completes; subscribe only while not yet done.</summary>
    public event Action<AsyncLoad>? completed;

    /// <summary>
    /// Runs <see cref="Work"/> on a worker (of <paramref name="scheduler"/>, when the caller limits how many run at
    /// once); its results are published by <see cref="Publish"/>.
    /// </summary>
    protected void Begin(TaskScheduler? scheduler = null)
    {
        var runtime = EngineRuntime.Current;
        _runtime = runtime;
        runtime.Loads.Started();
        var work = new Task(() =>
        {
            try
            {
                Work();
            }
            catch (Exception e)
            {
                Fail(e);
            }
            runtime.Post(Apply);
            runtime.Loads.Finished();
        }, CancellationToken.None, TaskCreationOptions.DenyChildAttach);
        _work = work;
        runtime.Loads.Start(work, scheduler ?? TaskScheduler.Default);
    }

    /// <summary>
    /// Blocks until every load the current runtime started so far has finished its work and posted its completion.
    /// Virtual-time runs call this before each frame, so a load completes in the frame after it began however slow
    /// or fast the machine is, and the run is the same every time.
    /// </summary>
    public static void WaitForLoadsInFlight() => EngineRuntime.Current.Loads.WaitForAll();

    /// <summary>
    /// Blocks the calling (main) thread until the worker is finished and completes the load now. For callers that
    /// must not return before the file is there; spinning on <see cref="isDone"/> instead would never end,
    /// because completion waits for the next frame.
    /// </summary>
    public void WaitForCompletion()
    {
        if (_work != null) _runtime?.Loads.StartNow(_work);
        _work?.Wait();
        Apply();
    }

    /// <summary>Worker side: read and decode. Exceptions go to <see cref="Fail"/>.</summary>
    protected abstract void Work();

    /// <summary>Worker side: record an unexpected failure.</summary>
    protected abstract void Fail(Exception e);

    /// <summary>Main thread: make the worker's results visible.</summary>
    protected abstract void Publish();

    void Apply()
    {
        lock (_gate)
        {
            if (_applied) return;
            _applied = true;
        }
        Publish();
        _done = true;
        // Handlers run once: a load kept for the whole run (a cover, a cached clip) must not keep the scene
        // that first waited for it alive after that scene is gone.
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
