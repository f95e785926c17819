using System.Globalization;
using System.Text;
using Tunelark.LoopEngine;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;

namespace Tunelark.Packs;

/// <summary>
/// The player's own packs: each sub-folder of "Tunelark Packs" in the data folder. <see cref="Refresh"/> lists
/// the folders (cheap, on the main thread) and reads new or changed ones one after the other on a worker; each
/// result is published at the start of a frame and logged there, every left-out file by name.
/// </summary>
public sealed class FolderPacks
{
    public const string TAG = "FOLDER PACKS:";
    public const string FOLDER_NAME = "Tunelark Packs";

    /// <summary>Folders listed; more are named in the log and left out.</summary>
    public const int MAX_PACKS = 500;

    // Folder pack ids live far above the shipped catalogue's, so the "LevelID" preference tells them apart.
    const int FIRST_ID = 1_000_000;

    readonly List<FolderPackState> _packs = new();
    readonly Queue<FolderPackState> _queue = new();
    readonly object _gate = new();
    readonly Dictionary<FolderPack, LevelData> _levels = new(ReferenceEqualityComparer.Instance);
    Task _worker = Task.CompletedTask;
    string? _root;

    /// <summary>The running app's folder packs.</summary>
    public static FolderPacks Current => EngineRuntime.Current.Item<FolderPacks>();

    /// <summary>The packs folder; the data folder's "Tunelark Packs" unless set (tests).</summary>
    public string Root
    {
        get => _root ?? Path.Combine(AppPaths.persistentDataPath, FOLDER_NAME);
        set => _root = value;
    }

    /// <summary>The folders of the last <see cref="Refresh"/>, in name order.</summary>
    public IReadOnlyList<FolderPackState> Packs => _packs;

    /// <summary>True while a worker still reads folders.</summary>
    public bool IsReading
    {
        get
        {
            lock (_gate) return _queue.Count > 0 || !_worker.IsCompleted;
        }
    }

    /// <summary>
    /// Lists the folders again and starts reading those that are new or changed. True when the list of folders
    /// is not the one of the last call (the library then builds its folder rows again).
    /// </summary>
    public bool Refresh()
    {
        var folders = ListFolders();
        var changed = folders.Count != _packs.Count || folders.Where((f, i) => f != _packs[i].Folder).Any();
        if (changed)
        {
            var old = _packs.ToDictionary(p => p.Folder, StringComparer.Ordinal);
            var ids = new HashSet<int>();
            _packs.Clear();
            foreach (var folder in folders)
            {
                var id = IdOf(Path.GetFileName(folder));
                while (!ids.Add(id)) id = id == int.MaxValue ? FIRST_ID : id + 1;
                _packs.Add(old.TryGetValue(folder, out var kept) && kept.Id == id ? kept : new FolderPackState(folder, id));
            }
        }
        foreach (var state in _packs)
            if (!state.Reading) Enqueue(state);
        return changed;
    }

    /// <summary>The folder pack with this id as the board reads packs, or null when no folder has it.</summary>
    public LevelData? Level(int id)
    {
        var pack = Find(id);
        if (pack == null || !pack.Playable) return null;
        if (!_levels.TryGetValue(pack, out var level)) _levels[pack] = level = pack.ToLevel();
        return level;
    }

    /// <summary>
    /// The last read of the folder with this id. A folder never read in this run (the game screen opening the pack
    /// played last) is read at once from its files' headers, which takes milliseconds; the loops decode later.
    /// </summary>
    public FolderPack? Find(int id)
    {
        if (id < FIRST_ID) return null;
        var state = _packs.FirstOrDefault(p => p.Id == id);
        if (state == null && _packs.Count == 0)
        {
            Refresh();
            state = _packs.FirstOrDefault(p => p.Id == id);
        }
        if (state == null) return null;
        if (state.Pack == null)
        {
            var pack = FolderPackReader.Read(state.Folder, state.Id, AudioEngine.outputSampleRate, decode: false);
            Publish(state, pack, Signature(state.Folder));
        }
        return state.Pack;
    }

    /// <summary>Waits for the background reads to end; their results are published at the start of the next frame.</summary>
    public void WaitForReads()
    {
        Task worker;
        lock (_gate) worker = _worker;
        worker.Wait();
    }

    /// <summary>A stable id for a folder name: its FNV-1a hash above the shipped packs' ids.</summary>
    public static int IdOf(string folderName)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(folderName))
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return FIRST_ID + (int)(hash % 1_000_000_000u);
    }

    List<string> ListFolders()
    {
        var root = Root;
        try
        {
            if (!Directory.Exists(root)) return new List<string>();
            var all = Directory.EnumerateDirectories(root)
                .Where(d => !Path.GetFileName(d).StartsWith('.'))
                .OrderBy(d => Path.GetFileName(d), StringComparer.OrdinalIgnoreCase).ThenBy(d => d, StringComparer.Ordinal)
                .ToList();
            if (all.Count > MAX_PACKS)
            {
                Debug.LogError($"{TAG} '{root}' holds {all.Count} folders; the library lists the first {MAX_PACKS}. Left out: " +
                               string.Join(", ", all.Skip(MAX_PACKS).Select(Path.GetFileName)));
                all = all.Take(MAX_PACKS).ToList();
            }
            return all;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{TAG} the packs folder '{root}' cannot be read: {e.Message}");
            return new List<string>();
        }
    }

    void Enqueue(FolderPackState state)
    {
        state.Reading = true;
        var runtime = EngineRuntime.Current;
        var rate = AudioEngine.outputSampleRate;
        lock (_gate)
        {
            _queue.Enqueue(state);
            if (_queue.Count == 1 && _worker.IsCompleted) _worker = Task.Run(() => Drain(runtime, rate));
        }
    }

    void Drain(EngineRuntime runtime, int rate)
    {
        while (true)
        {
            FolderPackState state;
            lock (_gate)
            {
                if (_queue.Count == 0) return;
                state = _queue.Peek();
            }
            var signature = Signature(state.Folder);
            FolderPack? pack = null;
            if (signature != state.Signature || state.Pack is not { Decoded: true })
            {
                try
                {
                    pack = FolderPackReader.Read(state.Folder, state.Id, rate, decode: true, state.Report);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    pack = new FolderPack(state.Folder, state.Id, state.Name, 0, 0, rate, Array.Empty<PackLoop>(), Array.Empty<LeftOutLoop>(),
                        "The pack could not be read: " + e.Message);
                }
            }
            runtime.Post(() => Publish(state, pack, signature));
            lock (_gate) _queue.Dequeue();
        }
    }

    void Publish(FolderPackState state, FolderPack? pack, string signature)
    {
        state.Reading = false;
        if (pack == null) return; // unchanged since the last read
        state.Signature = signature;
        state.Pack = pack;
        state.Name = pack.Name;
        // A pack read from its headers and then decoded says the same twice: once is enough.
        var (errors, summary) = LogLines(pack);
        var text = string.Join("\n", errors) + summary;
        if (text == state.LastLog) return;
        state.LastLog = text;
        foreach (var line in errors) Debug.LogError(line);
        if (summary != null) Debug.Log(summary);
    }

    static (List<string> Errors, string? Summary) LogLines(FolderPack pack)
    {
        var errors = new List<string>();
        foreach (var p in pack.ManifestProblems) errors.Add($"{TAG} '{pack.Folder}': {p}");
        foreach (var l in pack.LeftOut) errors.Add($"{TAG} '{Path.Combine(pack.Folder, l.File)}' left out: {l.Reason}");
        if (pack.Problem != null)
        {
            errors.Add($"{TAG} '{pack.Folder}' cannot be played: {pack.Problem}");
            return (errors, null);
        }
        return (errors, string.Format(CultureInfo.InvariantCulture, "{0} '{1}' read: '{2}', {3:0.##} BPM, {4} loop(s) of {5:0.000} s, {6} left out",
            TAG, pack.Folder, pack.Name, pack.Bpm, pack.Loops.Count, (double)pack.Frames / pack.Rate, pack.LeftOut.Count));
    }

    /// <summary>The folder's files with their sizes and times, so an edit shows as a different text.</summary>
    static string Signature(string folder)
    {
        try
        {
            var sb = new StringBuilder();
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles().OrderBy(f => f.Name, StringComparer.Ordinal))
                sb.Append(f.Name).Append('|').Append(f.Length).Append('|').Append(f.LastWriteTimeUtc.Ticks).Append('\n');
            return sb.ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unreadable: " + e.Message;
        }
    }
}
