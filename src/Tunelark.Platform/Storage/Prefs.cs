using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Storage;

/// <summary>
/// Persistent key-value preferences, integer and string, in one JSON file in the data folder.
/// An absent integer reads 0 and an absent string "". A key holds one value: setting it as an int drops a string
/// of the same name and the other way round. Changes are written at the end of the frame (once
/// <see cref="InstallAutoSave"/> ran) and on quit, through a temporary file and a rename, so a crash never
/// leaves a half-written file. One store per runtime, read through <see cref="Prefs"/>. Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    const string TempSuffix = ".tmp";
    readonly EngineRuntime _runtime;
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    string? _path;
    bool _dirty;
    bool _autoSaving;
    long _changes;
    long _failedAtChange = -1;
    string? _lastFailure;

    internal PreferenceStore(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Writes the bytes to a path and makes them durable; tests put a disk that fails part way in its place.</summary>
    internal Action<string, byte[]> WriteFile = WriteDurably;

    public string? FilePath => _path;

    /// <summary>
    /// Loads the preference file of a data folder. A file that cannot be read as preferences (not JSON, a key twice,
    /// over <see cref="MaxFileBytes"/>, any fault at all) is logged, kept aside as "prefs.json.corrupt-…" and
    /// replaced by empty preferences. A value of the wrong type is logged and dropped, the rest kept, and the file
    /// is copied aside first so the value survives in the copy. A stale temporary file from an interrupted save is
    /// ignored: the last complete file wins.
    /// </summary>
    public void Load(string dataFolder)
    {
        _ints.Clear();
        _strings.Clear();
        _dirty = false;
        _failedAtChange = -1;
        _path = Path.Combine(dataFolder, FileName);
        if (Directory.Exists(_path))
        {
            // Else every save of the run fails on it, and of every later run too.
            KeepAside(_path, "it is a folder");
            return;
        }
        if (!File.Exists(_path)) return;
        List<string> wrong;
        try
        {
            wrong = Read(RegularFile.ReadAllBytes(_path, MaxFileBytes));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _ints.Clear();
            _strings.Clear();
            KeepAside(_path, e.Message);
            return;
        }
        if (wrong.Count == 0) return;
        BackUpDropped(_path, wrong);
        // Written again without them at the next save, or every start would log them and copy the file once more.
        Changed();
    }

    /// <summary>Anything larger is not ours: a settings file of a few keys is well under a kilobyte.</summary>
    public const long MaxFileBytes = 1 << 20;

    // Fills the tables from the file's bytes; returns what was dropped for its type. Throws on anything that is
    // not a preferences file, a key given twice included (a JSON object keeps only one of them).
    List<string> Read(byte[] bytes)
    {
        var wrong = new List<string>();
        using var doc = JsonDocument.Parse(StrictText.Decode(bytes));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (!sections.Add(section.Name)) throw new JsonException($"the key '{section.Name}' appears twice");
            if (section.Name is not ("ints" or "strings")) continue;
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                wrong.Add($"'{section.Name}' is {Describe(section.Value)}, not an object");
                continue;
            }
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in section.Value.EnumerateObject())
            {
                if (!keys.Add(p.Name)) throw new JsonException($"the key '{p.Name}' appears twice in '{section.Name}'");
                if (section.Name == "ints")
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) _ints[p.Name] = i;
                    else wrong.Add($"'{p.Name}' is {Describe(p.Value)}, not an integer");
                }
                else if (p.Value.ValueKind == JsonValueKind.String) _strings[p.Name] = p.Value.GetString()!;
                else wrong.Add($"'{p.Name}' is {Describe(p.Value)}, not a string");
            }
        }
        foreach (var k in _ints.Keys) _strings.Remove(k);
        return wrong;
    }

    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => "the number " + Clip(v.GetRawText()),
        JsonValueKind.String => "the string " + Clip(v.GetRawText()),
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Null => "null",
        _ => Clip(v.GetRawText()),
    };

    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    // The file will be rewritten without the dropped values at the next save, so a copy keeps them.
    void BackUpDropped(string path, List<string> wrong)
    {
        var backup = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
        try
        {
            File.Copy(path, backup, overwrite: true);
            foreach (var w in wrong)
                Diagnostics.Debug.LogError($"Preference {w} in '{path}'; dropped it and kept the file as '{backup}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var w in wrong)
                Diagnostics.Debug.LogError($"Preference {w} in '{path}'; dropped it, and the file could not be copied aside ({e.Message}), so nothing is saved this run.");
            _path = null;
        }
    }

    void KeepAside(string path, string reason)
    {
        var backup = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, backup);
            else File.Move(path, backup, overwrite: true);
            Diagnostics.Debug.LogError($"Preferences file '{path}' is unreadable ({reason}); kept it as '{backup}' and started with empty preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save would overwrite the only copy: stay detached from the file for this run.
            Diagnostics.Debug.LogError($"Preferences file '{path}' is unreadable ({reason}) and could not be kept aside ({e.Message}); using empty preferences without saving them this run.");
            _path = null;
        }
    }

    /// <summary>Saves at the end of every frame in which something changed, and once more when the app quits.</summary>
    public void InstallAutoSave()
    {
        if (_autoSaving) return;
        _autoSaving = true;
        _runtime.Hooks.Add(FramePhase.EndOfFrame, SaveIfChanged);
        _runtime.App.Quitting += Save;
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ThreadCheck.Main(_runtime);
        var dropped = _strings.Remove(key);
        if (!dropped && _ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        Changed();
    }

    public void SetString(string key, string value)
    {
        ThreadCheck.Main(_runtime);
        value ??= "";
        var dropped = _ints.Remove(key);
        if (!dropped && _strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        Changed();
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        if (_ints.Count + _strings.Count == 0) return;
        _ints.Clear();
        _strings.Clear();
        Changed();
    }

    void Changed()
    {
        _dirty = true;
        _changes++;
    }

    // After a failed write (full disk, folder gone) retry only once something changes again, so a lasting
    // fault gives one error line per change instead of one per frame; quitting always tries again.
    void SaveIfChanged()
    {
        if (_dirty && _failedAtChange != _changes) Save();
    }

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        if (!_dirty || _path == null) return;
        var tmp = _path + TempSuffix;
        var bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
        {
            // A file Load would refuse would cost every setting at the next start: keep the last good one.
            _failedAtChange = _changes;
            Diagnostics.Debug.LogError($"Could not save preferences to '{_path}': they would take {bytes.Length} bytes, over the limit of {MaxFileBytes}; the file keeps the last settings that fit.");
            return;
        }
        try
        {
            WriteFile(tmp, bytes);
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
            _failedAtChange = -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            // The same fault for the same settings (a full disk, again at quit) is said once.
            var repeated = _failedAtChange == _changes && _lastFailure == e.Message;
            _failedAtChange = _changes;
            _lastFailure = e.Message;
            if (!repeated) Diagnostics.Debug.LogError($"Could not save preferences to '{_path}': {e.Message}");
        }
    }

    // Text as it is, not escaped for a web page: "é" or "'" as \u00E9 or \u0027 would make a file of names six times
    // larger than the one read, so a file under the size limit could come back over it.
    static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    internal byte[] Serialize()
    {
        var ints = new JsonObject();
        foreach (var k in SortedKeys(_ints.Keys)) ints[k] = _ints[k];
        var strings = new JsonObject();
        foreach (var k in SortedKeys(_strings.Keys)) strings[k] = _strings[k];
        var root = new JsonObject { ["ints"] = ints, ["strings"] = strings };
        return Encoding.UTF8.GetBytes(root.ToJsonString(WriteOptions));
    }

    static List<string> SortedKeys(IEnumerable<string> keys)
    {
        var list = new List<string>(keys);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // The bytes reach the disk before the rename makes them the preferences file.
    static void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }
}

/// <summary>The current runtime's preferences (see <see cref="PreferenceStore"/>).</summary>
public static class Prefs
{
    public const string FileName = PreferenceStore.FileName;

    static PreferenceStore Store => EngineRuntime.Current.Prefs;

    public static string? FilePath => Store.FilePath;

    public static void Load(string dataFolder) => Store.Load(dataFolder);

    public static void InstallAutoSave() => Store.InstallAutoSave();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();
}
