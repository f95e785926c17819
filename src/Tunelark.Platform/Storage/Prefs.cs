using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tunelark.Platform.Storage;

/// <summary>
/// Persistent key-value preferences, integer and string, in one JSON file in the data folder.
/// An absent integer reads 0 and an absent string "". Writes are flushed at the end of the frame
/// through a temporary file and a rename, so a crash never leaves a half-written file.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    static readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    static string? _path;
    static bool _dirty;

    public static string? FilePath => _path;

    /// <summary>Loads the preference file of a data folder; a corrupt file is kept aside and replaced by empty preferences.</summary>
    public static void Load(string dataFolder)
    {
        Ints.Clear();
        Strings.Clear();
        _dirty = false;
        _path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints)
                    if (v is JsonValue jv && jv.TryGetValue<int>(out var i)) Ints[k] = i;
            if (root["strings"] is JsonObject strs)
                foreach (var (k, v) in strs)
                    if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) Strings[k] = s;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            var backup = _path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
            Debug.LogError($"Preferences file '{_path}' is unreadable ({e.Message}); kept it as '{backup}' and started with empty preferences.");
            try { File.Move(_path, backup, overwrite: true); } catch (IOException) { }
            Ints.Clear();
            Strings.Clear();
        }
    }

    /// <summary>Forgets everything and detaches from any file (tests).</summary>
    public static void ResetInMemory()
    {
        Ints.Clear();
        Strings.Clear();
        _path = null;
        _dirty = false;
    }

    public static int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") => Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        if (Ints.TryGetValue(key, out var old) && old == value) return;
        Ints[key] = value;
        _dirty = true;
    }

    public static void SetString(string key, string value)
    {
        value ??= "";
        if (Strings.TryGetValue(key, out var old) && old == value) return;
        Strings[key] = value;
        _dirty = true;
    }

    public static bool HasKey(string key) => Ints.ContainsKey(key) || Strings.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        _dirty |= Ints.Remove(key) | Strings.Remove(key);
    }

    /// <summary>Writes pending changes now (the frame loop calls this at the end of every frame).</summary>
    public static void Save()
    {
        if (!_dirty || _path == null) return;
        var root = new JsonObject
        {
            ["ints"] = new JsonObject(Ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(Strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        var tmp = _path + ".tmp";
        try
        {
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
        }
        catch (IOException e)
        {
            Debug.LogError($"Could not save preferences to '{_path}': {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogError($"Could not save preferences to '{_path}': {e.Message}");
        }
    }
}
