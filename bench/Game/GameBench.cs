using System.Diagnostics;
using System.Reflection;
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Utils;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Bench.Game;

/// <summary>
/// The game screen's per-frame work and its opening time, on the shipped content:
/// 1. time from building the "Game Scene" until all twelve loop clips are decoded and on their items;
/// 2. allocations and cost of the audio manager's tick and the loop items' updates with three loops playing.
/// Options: --pack N (catalogue position, default 1), --runs N (opening repeats, default 5).
/// </summary>
public static class GameBench
{
    const float Dt = 1f / 60f;
    const int Rate = 48000;

    static readonly List<string> DataFolders = new();

    public static int Run(string[] args)
    {
        try
        {
            return Measure(args);
        }
        finally
        {
            foreach (var d in DataFolders)
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    static int Measure(string[] args)
    {
        var pack = Option(args, "--pack", 1);
        var runs = Option(args, "--runs", 5);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        if (!File.Exists(Path.Combine(assets, "Preset", "Preset.json")))
        {
            Console.Error.WriteLine($"game: no shipped catalogue under '{assets}'");
            return 1;
        }
        var openings = new List<double>();
        // A fresh runtime per run: no cached clips or catalogue, so every run reads and decodes.
        for (var r = 0; r < runs; r++) openings.Add(OpenScene(assets, pack));
        openings.Sort();
        Console.WriteLine($"game: open pack {pack} until 12 clips ready: median {openings[openings.Count / 2]:F1} ms, min {openings[0]:F1} ms, max {openings[^1]:F1} ms ({runs} runs, {Environment.ProcessorCount} cores)");

        PlayThree();
        var buffer = new float[Rate / 60 * 2];
        for (var i = 0; i < 600; i++) Frame(buffer);

        var tick = Delegate<AudioManager>(AudioManager.Instance, "Update");
        var items = SceneQuery.FindAll<LoopController>();
        var itemUpdates = items.Select(i => Delegate<LoopController>(i, "Update"))
            .Concat(items.Select(i => Delegate<DragHandler>(i.GetComponent<DragHandler>()!, "Update"))).ToArray();
        Report("audio manager tick", 200_000, tick);
        Report($"loop item updates ({items.Count} items, progress + drag checks)", 20_000, () =>
        {
            for (var i = 0; i < itemUpdates.Length; i++) itemUpdates[i]();
        });

        var before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 6000;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Frame(buffer);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"game: whole frame incl. engine and 800-frame offline render: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {bytes / (double)frames:F1} bytes/frame");
        return 0;
    }

    static Tunelark.Platform.EngineRuntime? _runtime;

    static double OpenScene(string assets, int pack)
    {
        // The frame loop alone, without the UI toolkit's hooks: this measures the game's own work.
        // Claimed, as the app's host claims its one runtime; the last opening's goes first, so it is the one alive.
        _runtime?.Dispose();
        _runtime = TunelarkApp.Definition.CreateRuntime(new Tunelark.Platform.RuntimeOptions { SampleRate = Rate });
        _runtime.ClaimProcess();
        Tunelark.Platform.Diagnostics.Debug.EchoToConsole = false;
        AppPaths.assetsPath = assets;
        // A fresh data folder per run, as a first launch has: the library lists its own packs from there.
        var data = Directory.CreateTempSubdirectory("tunelark-gamebench-").FullName;
        DataFolders.Add(data);
        AppPaths.persistentDataPath = data;
        Prefs.SetInt(PrefsUtils.LEVEL, pack);
        var sw = Stopwatch.StartNew();
        SceneManager.LoadNow(Scenes.GAME_SCENE);
        var buffer = new float[Rate / 60 * 2];
        Frame(buffer);
        while (SceneQuery.FindAll<LoopController>().Any(i => i.IsLoading))
        {
            Thread.Sleep(0);
            Frame(buffer);
        }
        sw.Stop();
        var missing = SceneQuery.FindAll<LoopController>().Count(i => i.loopAudio == null);
        if (missing > 0) Console.Error.WriteLine($"game: {missing} loop clip(s) did not load");
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Three loops on the board and playing, placed as a tap places them.</summary>
    static void PlayThree()
    {
        var buffer = new float[Rate / 60 * 2];
        var items = SceneQuery.FindAll<LoopController>().OrderBy(i => i.SublingIndex).Take(3).ToList();
        foreach (var item in items)
        {
            item.ToState(States.ACTIVE_LOOP, true);
            GridManager.Instance.GetEmptySlot()!.Drop(item.Node);
            Frame(buffer);
        }
        for (var i = 0; i < 240 && items.Any(x => x.State != States.PLAY); i++) Frame(buffer);
        if (items.Any(x => x.State != States.PLAY)) Console.Error.WriteLine("game: the three loops did not all start");
    }

    static void Frame(float[] buffer)
    {
        Engine.Frame(Dt);
        AudioEngine.Render(buffer, buffer.Length / 2);
    }

    static void Report(string what, int calls, Action call)
    {
        for (var i = 0; i < 1000; i++) call();
        var start = Stopwatch.GetTimestamp();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++) call();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var elapsed = Stopwatch.GetElapsedTime(start);
        Console.WriteLine($"game: {what}: {elapsed.TotalMilliseconds * 1e6 / calls:F0} ns/call, {bytes} bytes in {calls} calls");
    }

    static Action Delegate<T>(T target, string method) where T : class =>
        (typeof(T).GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly)
         ?? throw new MissingMethodException(typeof(T).Name, method)).CreateDelegate<Action>(target);

    static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
