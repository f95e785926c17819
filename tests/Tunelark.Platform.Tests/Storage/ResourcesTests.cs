/*
 * Tests finding assets by a path without extension, decoding them through the loader registered
 * for a type, and loading them in the background. Load works at once; LoadAsync decodes on other
 * threads and reports completion in a frame, unless WaitForCompletion is called. Each test points
 * the static AppPaths.assetsPath at its own temporary folder. Missing assets give null silently,
 * undecodable ones give null with a logged error, and an unregistered type throws.
 */
using System.Collections;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Tests.Scenes;

namespace Tunelark.Platform.Tests.Storage;

public class ResourcesTests : EngineTest
{
    /// <summary>
    /// Remembers the file it was made from, so a test can tell which candidate the lookup picked.
    /// </summary>
    sealed class Clip
    {
        public required string File;
    }

    readonly TempFolder _assets = new();

    public ResourcesTests() => AppPaths.assetsPath = _assets.Path;

    public override void Dispose()
    {
        _assets.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Runs frames until the operation is done, as completion is delivered in a frame, and returns
    /// it for inspection.
    /// </summary>
    static T WaitFor<T>(T op) where T : IAsyncOperation
    {
        FramesUntil(() => op.isDone, "the load never completed");
        return op;
    }

    [Fact]
    public void Text_and_bytes_load_by_a_path_without_extension()
    {
        // The file starts with a byte order mark, which text loads strip and byte loads keep: 3
        // bytes of mark and 14 of JSON make the 17 below.
        _assets.File("Preset/Preset.json", "\uFEFF{\"levels\": []}");

        Assert.Equal("{\"levels\": []}", Resources.Load<TextAsset>("Preset/Preset")!.text);
        Assert.Equal("{\"levels\": []}", Resources.Load<string>("Preset/Preset"));
        Assert.Equal(17, Resources.Load<byte[]>("Preset/Preset")!.Length);
        // Repeated loads share one instance, so the result comes from a cache.
        Assert.Same(Resources.Load<TextAsset>("Preset/Preset"), Resources.Load<TextAsset>("Preset/Preset"));
    }

    [Theory]
    [InlineData("Sound/3/missing")]
    [InlineData("No/Such/Folder/file")]
    [InlineData("Sound/3/01_kic")]      // a prefix of a real name is not a match
    [InlineData("")]
    public void A_missing_resource_is_null_and_logs_nothing(string path)
    {
        _assets.File("Sound/3/01_kick.ogg", "x");
        // This loader accepts whatever it is given, so a null result must come from the lookup
        // finding no file.
        Resources.RegisterLoader(f => new Clip { File = f });
        Assert.Null(Resources.Load<Clip>(path));
        Assert.Empty(Debug.Lines);
    }

    [Fact]
    public void A_registered_loader_picks_its_preferred_extension()
    {
        _assets.File("Sound/3/01_kick.wav", "wav");
        _assets.File("Sound/3/01_kick.ogg", "ogg");
        _assets.File("Sound/3/01_kick.txt", "notes");
        // The order of the extensions is the order of preference: .ogg wins over .wav when both
        // exist, .wav serves when it is alone, and .txt is not considered.
        Resources.RegisterLoader(f => new Clip { File = f }, ".ogg", ".wav");

        Assert.EndsWith("01_kick.ogg", Resources.Load<Clip>("Sound/3/01_kick")!.File);
        _assets.File("Sound/3/02_snare.wav", "wav");
        _assets.File("Sound/3/03_hat.txt", "notes");
        Assert.EndsWith("02_snare.wav", Resources.Load<Clip>("Sound/3/02_snare")!.File);
        Assert.Null(Resources.Load<Clip>("Sound/3/03_hat"));
    }

    [Fact]
    public void A_path_outside_the_assets_folder_finds_nothing()
    {
        _assets.File("../outside-" + Guid.NewGuid().ToString("N") + ".txt", "secret");
        Assert.Null(Resources.Load<string>("../outside"));
        Assert.Null(Resources.Load<string>("/etc/passwd"));
    }

    [Fact]
    public void A_file_its_loader_cannot_decode_logs_an_error_and_gives_null()
    {
        _assets.File("Sound/bad.ogg", "not audio");
        // The exception must not reach the caller. Its message and the resource path go into one
        // log line.
        Resources.RegisterLoader<Clip>(_ => throw new InvalidDataException("no Vorbis header"));

        Assert.Null(Resources.Load<Clip>("Sound/bad"));
        var line = Assert.Single(Debug.Lines);
        Assert.Contains("Sound/bad", line);
        Assert.Contains("no Vorbis header", line);
    }

    [Fact]
    public void An_unregistered_type_fails_loudly()
    {
        Assert.Throws<InvalidOperationException>(() => Resources.Load<Clip>("x"));
    }

    [Fact]
    public void Async_loads_run_in_parallel_and_complete_at_the_start_of_a_frame()
    {
        for (var i = 0; i < 12; i++) _assets.File($"Sound/1/{i:00}_loop.ogg", "loop " + i);
        // These count the loaders running now and the most seen together; a peak above 1 proves
        // that loads overlapped.
        var inside = 0;
        var peak = 0;
        var threads = new HashSet<int>();
        Resources.RegisterLoader(f =>
        {
            var now = Interlocked.Increment(ref inside);
            // Loaders run concurrently, and neither the set nor the compare-and-store of the peak
            // is atomic.
            lock (threads)
            {
                peak = Math.Max(peak, now);
                threads.Add(Environment.CurrentManagedThreadId);
            }
            // Keeps each loader busy long enough for others to start beside it.
            Thread.Sleep(50);
            Interlocked.Decrement(ref inside);
            return new Clip { File = f };
        }, ".ogg");

        // A one-core machine starts with a one-thread pool; parallelism is what is under test, not the pool.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 4), io);
        var requests = Enumerable.Range(0, 12).Select(i => Resources.LoadAsync<Clip>($"Sound/1/{i:00}_loop")).ToList();
        // Twelve loads of 50 ms, four at a time, take about 150 ms, so the decoding should be over
        // by now. The requests are still not done, because no frame has run.
        Thread.Sleep(300);
        Assert.All(requests, r => Assert.False(r.isDone));   // nothing completes between frames

        foreach (var r in requests) WaitFor(r);
        Assert.All(requests, r => Assert.NotNull(r.asset));
        Assert.True(peak > 1, "loads ran one after another");
        // Decoding on the calling thread would stall its frames, so that thread's ID must not
        // appear.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
    }

    [Fact]
    public void Held_loads_start_when_released_when_waited_for_or_when_all_loads_are_waited_for()
    {
        for (var i = 0; i < 3; i++) _assets.File($"Sound/1/{i:00}_loop.ogg", "loop " + i);
        var ran = new System.Collections.Concurrent.ConcurrentBag<string>();
        Resources.RegisterLoader(f =>
        {
            ran.Add(Path.GetFileName(f));
            return new Clip { File = f };
        }, ".ogg");

        Runtime.Loads.HoldUntilReleased();
        var released = Resources.LoadAsync<Clip>("Sound/1/00_loop");
        var waited = Resources.LoadAsync<Clip>("Sound/1/01_loop");
        // Gives the held loads both time and frames in which to start, so an empty list means that
        // they are really held.
        Thread.Sleep(200);
        Frames(3);
        Assert.Empty(ran);
        Assert.False(released.isDone);

        // One waited for runs at once (a held one that never started would block forever).
        var waiting = new Thread(waited.WaitForCompletion) { IsBackground = true };
        waiting.Start();
        Assert.True(waiting.Join(TimeSpan.FromSeconds(30)), "waiting for a held load did not return");
        // The asset is there without a frame having run, and the other load is still held: waiting
        // for one does not release the rest.
        Assert.NotNull(waited.asset);
        Assert.DoesNotContain("00_loop.ogg", ran);

        Runtime.Loads.ReleaseHeld();
        Assert.NotNull(WaitFor(released).asset);

        // Waiting for every load in flight starts the held ones first.
        Runtime.Loads.HoldUntilReleased();
        var third = Resources.LoadAsync<Clip>("Sound/1/02_loop");
        var all = new Thread(Runtime.Loads.WaitForAll) { IsBackground = true };
        all.Start();
        Assert.True(all.Join(TimeSpan.FromSeconds(30)), "waiting for all loads did not return");
        Assert.NotNull(WaitFor(third).asset);
        // Three runs for three files: neither waiting nor releasing started a load twice.
        Assert.Equal(3, ran.Count);
    }

    [Fact]
    public void An_async_load_of_a_missing_resource_completes_with_no_asset()
    {
        var r = WaitFor(Resources.LoadAsync<string>("nothing/here"));
        Assert.Null(r.asset);
    }

    [Fact]
    public void A_completed_load_that_is_kept_lets_go_of_whoever_waited_for_it()
    {
        // A cache keeps its loads for the whole run; what waited on one (a scene's row) must still be collectable.
        _assets.File("Preset/Preset.json", "{}");
        var load = Resources.LoadAsync<string>("Preset/Preset");
        var waiter = Subscribe(load);
        WaitFor(load);
        GC.Collect();
        // Finalizers can keep objects alive through the first collection, so a second one follows
        // them.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(waiter.TryGetTarget(out _), "the finished load still holds its handler's target");
        // Keeps the load reachable past the check. Otherwise it could be collected together with
        // its waiter, and the test would pass without proving that the handler was released.
        GC.KeepAlive(load);
    }

    // Not inlined into the test, so no local of the test's frame keeps the waiter alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<object> Subscribe(AsyncLoad load)
    {
        var row = new object[1];
        // The handler captures the row, so the row stays reachable for as long as the load keeps
        // the handler. The caller gets just a weak reference.
        load.completed += _ => row[0] = load;
        return new WeakReference<object>(row);
    }

    [Fact]
    public void A_sequence_can_wait_for_an_async_load()
    {
        _assets.File("Preset/Preset.json", "{}");
        var runner = new Node("runner").AddComponent<LoaderUser>();
        IEnumerator Body()
        {
            var r = Resources.LoadAsync<string>("Preset/Preset");
            // Yielding the request suspends the sequence until the load is done, so the asset can
            // be read on the next line.
            yield return r;
            runner.Got = r.asset;
        }
        runner.StartCoroutine(Body());
        FramesUntil(() => runner.Got != null, "the sequence never got its asset");
        Assert.Equal("{}", runner.Got);
    }

    sealed class LoaderUser : Component
    {
        /// <summary>
        /// Null until the sequence has resumed, which is what the test waits on.
        /// </summary>
        public string? Got;
    }
}
