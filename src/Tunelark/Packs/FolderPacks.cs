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
/// the folders (cheap, on the main thread) and reads new or changed ones from their headers on a few workers side
/// by side; each result is published at the start of a frame and logged there, left-out files by name, those left
/// out for one reason in one line.
/// </summary>
public sealed class FolderPacks
{
    public const string TAG = "FOLDER PACKS:";
    public const string FOLDER_NAME = "Tunelark Packs";

    /// <summary>Folders listed; more are named in the log and left out.</summary>
    public const int MAX_PACKS = 500;

    /// <summary>Files of one reason named one by one in the log; past that, one line names a few and counts the rest.</summary>
    const int NAMED_IN_FULL = 3;

    // Folder pack ids live far above the shipped catalogue's, so the "LevelID" preference tells them apart.
    const int FIRST_ID = 1_000_000;

    readonly List<FolderPackState> _packs = new();
    readonly Queue<FolderPackState> _queue = new();
    readonly object _gate = new();
    readonly Dictionary<FolderPack, LevelData> _levels = new(ReferenceEqualityComparer.Instance);
    int _running;
    int _batchSize;
    System.Diagnostics.Stopwatch? _batch;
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
            lock (_gate) return _queue.Count > 0 || _running > 0;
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
                var past = all.Skip(MAX_PACKS).Select(d => "'" + Path.GetFileName(d) + "'").ToList();
                Debug.LogError($"{TAG} '{root}' holds {all.Count} folders; the library lists the first {MAX_PACKS}. Left out: " +
                               string.Join(", ", past.Take(NAMED_IN_FULL)) + (past.Count > NAMED_IN_FULL ? $" and {past.Count - NAMED_IN_FULL} more" : ""));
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

    /// <summary>Folders read side by side: each read is mostly waiting for the disk, and they share nothing.</summary>
    static int Workers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    void Enqueue(FolderPackState state)
    {
        state.Reading = true;
        var runtime = EngineRuntime.Current;
        var rate = AudioEngine.outputSampleRate;
        lock (_gate)
        {
            if (_queue.Count == 0 && _running == 0) _batch = System.Diagnostics.Stopwatch.StartNew();
            _queue.Enqueue(state);
            _batchSize++;
            if (_running < Workers)
            {
                _running++;
                Task.Run(() => Drain(runtime, rate));
            }
        }
    }

    void Drain(EngineRuntime runtime, int rate)
    {
        while (true)
        {
            FolderPackState state;
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    if (--_running == 0) Finished(runtime);
                    return;
                }
                state = _queue.Dequeue();
            }
            var signature = Signature(state.Folder);
            FolderPack? pack = null;
            if (signature != state.Signature || state.Pack == null)
            {
                try
                {
                    // The headers tell every loop's length and kind: the loops decode when the pack is played.
                    pack = FolderPackReader.Read(state.Folder, state.Id, rate, decode: false, state.Report);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    pack = new FolderPack(state.Folder, state.Id, state.Name, 0, 0, rate, Array.Empty<PackLoop>(), Array.Empty<LeftOutLoop>(),
                        "The pack could not be read: " + e.Message);
                }
            }
            runtime.Post(() => Publish(state, pack, signature));
        }
    }

    // Under the gate, when the last worker ends: how long the batch took, once it is published.
    void Finished(EngineRuntime runtime)
    {
        var took = _batch?.Elapsed ?? TimeSpan.Zero;
        var count = _batchSize;
        _batchSize = 0;
        if (count > 1) runtime.Post(() => Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0} {1} folders read in {2:0.00} s", TAG, count, took.TotalSeconds)));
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

    internal static (List<string> Errors, string? Summary) LogLines(FolderPack pack)
    {
        var errors = new List<string>();
        foreach (var p in pack.ManifestProblems) errors.Add($"{TAG} '{pack.Folder}': {p}");
        // A folder of thousands of files must not fill the log with one line each: one line a reason.
        foreach (var group in pack.LeftOut.GroupBy(l => l.Reason))
        {
            var files = group.Select(l => l.File).ToList();
            if (files.Count <= NAMED_IN_FULL)
            {
                foreach (var f in files) errors.Add($"{TAG} '{Path.Combine(pack.Folder, f)}' left out: {group.Key}");
                continue;
            }
            errors.Add(string.Format(CultureInfo.InvariantCulture, "{0} '{1}': {2} files left out: {3} ({4} and {5} more)", TAG, pack.Folder,
                files.Count, group.Key, string.Join(", ", files.Take(NAMED_IN_FULL).Select(f => "'" + f + "'")), files.Count - NAMED_IN_FULL));
        }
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
