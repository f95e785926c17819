using System.Collections;
using System.Globalization;
using Newtonsoft.Json;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Voice;

/// <summary>
/// The voice collection on disk: "{n}Brindlecall.json" in the application data folder for collection n, its number
/// in "DBInfo.json" and the preference "_DataBaseVersionNumber", and one WAV per answer under the data folder.
/// Every file here can be replaced by the user, so each is bounded and checked, and a bad one is set aside with a
/// message while the screen keeps working.
/// </summary>
public partial class RecordAndSerializeAudio
{
    public const string VERSION_PREF = "_DataBaseVersionNumber";
    public const string DB_INFO_FILE = "DBInfo.json";
    public const string CLIP_DB_SUFFIX = "Brindlecall.json";

    /// <summary>Answers are kept per collection, so a new collection never writes over the clips of an older one.</summary>
    public const string CLIPS_FOLDER = "Voice Prompts";

    /// <summary>More entries than this make a file refused: each would load a clip into memory at start.</summary>
    public const int MAX_ENTRIES = 200;

    /// <summary>The collection's own text. Scene setting.</summary>
    public Text? _CollectionText;

    /// <summary>Set when a collection file could not be read nor set aside: saving would destroy it.</summary>
    bool _saveBlocked;
    int _unplayable;

    public string JSONDBInfoPath => Path.Join(AppPaths.dataPath, DB_INFO_FILE);

    public string JSONClipDBPath => ClipDbPath(_DataBaseVersionNumber);

    static string ClipDbPath(int number) => Path.Join(AppPaths.dataPath, number.ToString(CultureInfo.InvariantCulture) + CLIP_DB_SUFFIX);

    void LoadCollection()
    {
        Debug.Log("Loading all clips...");
        // A hand-edited preference may hold anything; collection numbers start at 0. Preferences that were reset
        // (a bad file set aside) no longer hold it: the number "DBInfo.json" keeps is the one to open then.
        if (File.Exists(JSONDBInfoPath))
            _DataBaseVersionNumber = Math.Max(0, Prefs.HasKey(VERSION_PREF) ? Prefs.GetInt(VERSION_PREF) : ReadDbInfo(JSONDBInfoPath));
        Debug.Log("DB ID: " + _DataBaseVersionNumber);
        if (File.Exists(JSONClipDBPath))
        {
            _ClipPromptPairs = ReadCollection(JSONClipDBPath);
            Debug.Log("Loaded clips prompt pairs: " + _ClipPromptPairs.Count);
        }
        else Debug.Log("Can't find JSON clip pair file");
        // Entries naming one file share one load: fifty answers of one clip are one clip in memory.
        var loads = new Dictionary<string, ClipLoadShared>(StringComparer.Ordinal);
        foreach (var pair in _ClipPromptPairs) StartCoroutine(LoadClip(pair, loads));
    }

    /// <summary>The number "DBInfo.json" holds, or 0 when it holds none that can be read.</summary>
    static int ReadDbInfo(string path)
    {
        try
        {
            var info = JsonSerialisationHelper.LoadFromFile<Dictionary<string, int>>(path);
            if (info != null && info.TryGetValue(VERSION_PREF, out var number)) return number;
            Debug.LogError($"'{path}' holds no collection number; collection 0 is opened.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"'{path}' cannot be read ({e.Message}); collection 0 is opened.");
        }
        return 0;
    }

    /// <summary>One clip file's load, with every entry that names it.</summary>
    sealed class ClipLoadShared
    {
        public FileLoader<AudioClip>? Request;
        public string? Problem;
        public int Entries;
        public bool Reported;
    }

    List<ClipPromptPair> ReadCollection(string path)
    {
        string problem;
        try
        {
            var list = JsonSerialisationHelper.LoadFromFile<List<ClipPromptPair>>(path) ?? new List<ClipPromptPair>();
            if (list.Count <= MAX_ENTRIES)
            {
                var empty = list.RemoveAll(p => p == null);
                if (empty > 0) Debug.LogError($"The voice collection '{path}' has {empty} empty entr{(empty == 1 ? "y" : "ies")}; left out.");
                return list;
            }
            problem = $"it holds {list.Count} entries, more than the {MAX_ENTRIES} a collection may have";
        }
        catch (JsonException e)
        {
            // A refused type comes wrapped by the reader; the binder's own words say what was wrong.
            problem = e.InnerException is JsonException inner ? inner.Message : e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.DecoderFallbackException)
        {
            problem = e.Message;
        }
        SetAside(path, problem);
        return new List<ClipPromptPair>();
    }

    void SetAside(string path, string problem)
    {
        var aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            Debug.LogError($"The voice collection '{path}' could not be read ({problem}); kept it as '{aside}' and started an empty one.");
            Say($"The voice collection {Path.GetFileName(path)} could not be read: {problem}. It was kept as {Path.GetFileName(aside)}, and this collection starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveBlocked = true;
            Debug.LogError($"The voice collection '{path}' could not be read ({problem}) nor kept aside ({e.Message}); nothing is saved over it this run.");
            Say($"The voice collection {Path.GetFileName(path)} could not be read: {problem}. Nothing is saved over it; start a new collection to keep answers.");
        }
    }

    /// <summary>Entries whose clips are still loading.</summary>
    public int ClipsLoading { get; private set; }

    IEnumerator LoadClip(ClipPromptPair pair, Dictionary<string, ClipLoadShared> loads)
    {
        ClipsLoading++;
        try
        {
            var steps = LoadClipSteps(pair, loads);
            while (steps.MoveNext()) yield return steps.Current;
        }
        finally
        {
            ClipsLoading--;
        }
    }

    IEnumerator LoadClipSteps(ClipPromptPair pair, Dictionary<string, ClipLoadShared> loads)
    {
        Debug.Log("Loading... " + pair._ClipPath);
        if (!ClipFiles.TryResolve(AppPaths.persistentDataPath, pair._ClipPath, out var path, out var why))
        {
            Unplayable(why);
            yield break;
        }
        if (!loads.TryGetValue(path, out var load))
        {
            loads[path] = load = new ClipLoadShared();
            if (File.Exists(path) && new FileInfo(path).Length > ClipFiles.MAX_CLIP_BYTES)
                load.Problem = $"the clip '{pair._ClipPath}' is larger than {ClipFiles.MAX_CLIP_BYTES} bytes";
            else load.Request = FileLoader.Get<AudioClip>(ClipFiles.Address(path));
        }
        load.Entries++;
        if (load.Request != null) yield return load.Request;
        var problem = load.Problem ?? load.Request?.error;
        if (problem != null)
        {
            // One line for the file, however many entries name it.
            var first = !load.Reported;
            load.Reported = true;
            Unplayable(first && load.Entries > 1 ? $"{problem} (named by {load.Entries} answers)" : problem, log: first);
            yield break;
        }
        pair._Clip = load.Request!.asset;
        Debug.Log("Loading complete: " + ClipFiles.Address(path));
    }

    void Unplayable(string why, bool log = true)
    {
        if (log) Debug.LogError("Voice clip not loaded: " + why);
        _unplayable++;
        Say(_unplayable == 1
            ? "One answer of this collection cannot be played: " + why + "."
            : _unplayable + " answers of this collection cannot be played: their clips are missing or refused (see the log).");
    }

    /// <summary>
    /// A finished recording becomes an entry: its WAV under <see cref="GetRecordingName"/> (the next free number
    /// in this collection's folder) and the prompt that was shown. The collection is saved at once.
    /// </summary>
    void KeepCapture(AudioClip? clip, string prompt)
    {
        if (clip == null || clip.samples == 0)
        {
            Say("Nothing was recorded, so nothing was kept.");
            return;
        }
        if (_saveBlocked)
        {
            Say("The answer was not kept: this collection's file could not be read nor set aside. Start a new collection to keep answers.");
            return;
        }
        var folder = CLIPS_FOLDER + "/" + _DataBaseVersionNumber.ToString(CultureInfo.InvariantCulture) + "/";
        string relative, path;
        var index = _ClipPromptPairs.Count;
        do
        {
            relative = folder + GetRecordingName(index++);
            if (!ClipFiles.TryResolve(AppPaths.persistentDataPath, relative, out path, out var why))
            {
                Say("The answer was not kept: " + why + ".");
                return;
            }
        }
        while (File.Exists(path));
        try
        {
            ClipFiles.WriteWav(path, clip);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Cannot write the voice clip '{path}': {e.Message}");
            Say("The answer was not kept: " + e.Message);
            return;
        }
        _ClipPromptPairs.Add(new ClipPromptPair(relative, prompt, clip));
        if (SaveCollection()) Say($"Answer kept: {clip.length.ToString("0.0", CultureInfo.InvariantCulture)} s.");
        ShowCollection();
    }

    /// <summary>
    /// Starts an empty collection under the next unused number. A recording in progress ends first and is kept in
    /// the collection it began in.
    /// </summary>
    public void NewDB()
    {
        if (_State != State.Idle) SetState(State.Idle);
        // A number whose file exists belongs to a collection kept earlier (its preference may have been lost).
        var next = _DataBaseVersionNumber;
        do
        {
            if (next == int.MaxValue)
            {
                Say("No new collection can be started: every collection number is in use.");
                return;
            }
            next++;
        }
        while (File.Exists(ClipDbPath(next)));
        _ClipPromptPairs.Clear();
        _unplayable = 0;
        _DataBaseVersionNumber = next;
        // The new file does not exist yet, so saving cannot destroy anything.
        _saveBlocked = false;
        Prefs.SetInt(VERSION_PREF, _DataBaseVersionNumber);
        if (SaveCollection()) Say($"Collection {_DataBaseVersionNumber} started.");
        ShowCollection();
    }

    void OnQuitting()
    {
        if (_State == State.Recording) SetState(State.Idle);
        Prefs.SetInt(VERSION_PREF, _DataBaseVersionNumber);
        SaveCollection();
    }

    /// <summary>
    /// The collection, then its number in "DBInfo.json" and the preference: with both, the next start opens this
    /// collection again instead of number 0, and the old one never overwrites it.
    /// </summary>
    bool SaveCollection()
    {
        if (_saveBlocked) return false;
        try
        {
            JsonSerialisationHelper.Save(JSONClipDBPath, _ClipPromptPairs);
            JsonSerialisationHelper.Save(JSONDBInfoPath, new Dictionary<string, int> { { VERSION_PREF, _DataBaseVersionNumber } });
            Prefs.SetInt(VERSION_PREF, _DataBaseVersionNumber);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Cannot save the voice collection '{JSONClipDBPath}': {e.Message}");
            Say("The voice collection could not be saved: " + e.Message);
            return false;
        }
    }

    void ShowCollection()
    {
        if (_CollectionText == null) return;
        var n = _ClipPromptPairs.Count;
        _CollectionText.text = $"Collection {_DataBaseVersionNumber} · {n} answer{(n == 1 ? "" : "s")}";
    }
}
