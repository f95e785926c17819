using System.Text.Json;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.LoopEngine;

/// <summary>
/// The owner of the pack catalogue, one per running app (<see cref="GetInstance"/>): read on first use, kept for
/// the rest of the run.
/// </summary>
public class JsonHandler
{
    public const string TAG = "JsonHandler";

    /// <summary>The palette shows this many loops of a pack.</summary>
    const int PALETTE_LOOPS = Defaults.LOOPS_COUNT;

    /// <summary>The display name drops a three-character prefix, so a usable loop name is longer.</summary>
    const int MIN_LOOP_NAME = 4;

    /// <summary>Longer names do not fit any screen; a megabyte name would only stall the layout.</summary>
    public const int MAX_NAME_LENGTH = 200;

    /// <summary>Tempos a pack can have; the beat clock needs a bar of a sane length.</summary>
    public const int MIN_BPM = 20, MAX_BPM = 400;

    /// <summary>Ids name the pack's loop folder; anything past this is not an id we ship.</summary>
    public const int MAX_ID = 999_999;

    /// <summary>The shipped catalogue is a few kilobytes.</summary>
    const long MAX_FILE_BYTES = 1L << 20;

    readonly object _lock = new();
    string? _internalConfig;

    /// <summary>The catalogue file: "Preset/Preset.json" in the assets folder unless set before the first load.</summary>
    public string internalConfig
    {
        get => _internalConfig ?? Path.Combine(AppPaths.assetsPath, "Preset/Preset.json");
        set => _internalConfig = value;
    }

    public Data? levelData;

    /// <summary>
    /// Why the last load failed ("Can't load config file from '...' due reason ..."), or null after a good load.
    /// The caller shows it when <see cref="GetData"/> returns null.
    /// </summary>
    public string? LastError { get; private set; }

    /// <summary>The running app's catalogue owner.</summary>
    public static JsonHandler GetInstance() => EngineRuntime.Current.Item<JsonHandler>();

    public Data? GetData()
    {
        if (levelData != null) return levelData;
        Debug.Log("JsonHandler Levels data is empty trying to load from config");
        lock (_lock)
        {
            if (levelData == null)
            {
                Debug.Log("JsonHandler Cached config not loaded, try to use internal");
                levelData = LoadDataFromJson(internalConfig);
            }
        }
        return levelData;
    }

    /// <summary>The first pack whose id equals <paramref name="LevelId"/>, or null.</summary>
    public LevelData? GetLevel(int? LevelId)
    {
        if (LevelId == null) return null;
        var levels = GetData()?.levels;
        if (levels == null) return null;
        foreach (var level in levels)
            if (level.id == LevelId.Value) return level;
        return null;
    }

    /// <summary>
    /// Why a pack cannot fill the palette (too few notes, a loop name too short to carry a display name),
    /// or null when it can. Logged at load; the palette uses it to say why it shows fewer loops.
    /// </summary>
    public static string? PaletteProblem(LevelData level)
    {
        if (level.notes.Count < PALETTE_LOOPS)
            return $"pack {level.id} '{level.name}' has {level.notes.Count} loops, the palette needs {PALETTE_LOOPS}";
        for (int i = 0; i < PALETTE_LOOPS; i++)
        {
            var loop = level.notes[i]?.loop;
            if (loop == null || loop.Length < MIN_LOOP_NAME)
                return $"pack {level.id} '{level.name}' loop {i + 1} has the name '{loop}', shorter than {MIN_LOOP_NAME} characters";
        }
        return null;
    }

    Data? LoadDataFromJson(string path)
    {
        Debug.Log("JsonHandler Start loading config from path: " + path);
        try
        {
            // The desktop assets folder is a plain directory, so there is no packaged "jar:" path to fetch.
            var text = StrictText.Decode(RegularFile.ReadAllBytes(path, MAX_FILE_BYTES));
            var data = JsonSerializer.Deserialize(text, CatalogueJson.Default.Data)
                       ?? throw new InvalidDataException("the file holds no catalogue object");
            if (data.levels == null)
                throw new InvalidDataException("the catalogue has no 'levels' list");
            for (int i = 0; i < data.levels.Count; i++)
            {
                var level = data.levels[i] ?? throw new InvalidDataException($"pack {i + 1} of 'levels' is null");
                // "notes": null reads like a missing key; a null entry would only fail later inside a screen.
                level.notes ??= new List<NoteData>();
                int empty = level.notes.IndexOf(null!);
                if (empty >= 0)
                    throw new InvalidDataException($"note {empty + 1} of pack {i + 1} is null");
                CheckFields(level, i + 1);
            }
            Debug.LogFormat("{0} Loaded {1} levels from '{2}'", TAG, data.levels.Count, path);
            foreach (var level in data.levels)
            {
                var problem = PaletteProblem(level);
                if (problem != null) Debug.Log(TAG + " Warning: " + problem);
            }
            LastError = null;
            return data;
        }
        catch (Exception e)
        {
            LastError = "Can't load config file from '" + path + "' due reason " + e.Message;
            Debug.Log("JsonHandler " + LastError);
            return null;
        }
    }

    // Null or absurd values the screens would show or compute with: each names its field.
    static void CheckFields(LevelData level, int position)
    {
        var where = $"pack {position} of 'levels'";
        if (level.name == null) throw new InvalidDataException($"{where} has \"name\": null");
        CheckName(level.name, where + " 'name'");
        if (level.id is < 0 or > MAX_ID)
            throw new InvalidDataException($"{where} has 'id' {level.id}, outside 0 to {MAX_ID}");
        if (level.bpm is < MIN_BPM or > MAX_BPM)
            throw new InvalidDataException($"{where} has 'bpm' {level.bpm}, outside {MIN_BPM} to {MAX_BPM}");
        for (int n = 0; n < level.notes.Count; n++)
        {
            if (level.notes[n].loop != null) CheckName(level.notes[n].loop, $"note {n + 1} of {where} 'loop'");
            if (level.notes[n].name != null) CheckName(level.notes[n].name, $"note {n + 1} of {where} 'name'");
            if (level.notes[n].sidechain is { } sidechain) CheckSidechain(sidechain, $"note {n + 1} of {where} 'sidechain'");
        }
    }

    /// <summary>A loop longer than this is not a loop; a kick past it could never play.</summary>
    const double MAX_KICK_SECONDS = 600;

    static void CheckSidechain(SidechainData sidechain, string field)
    {
        var kicks = sidechain.kicks;
        if (kicks != null)
        {
            if (kicks.Count > AudioSource.MaxSidechainKeys)
                throw new InvalidDataException($"{field} has {kicks.Count} kicks, over the limit of {AudioSource.MaxSidechainKeys}");
            foreach (var k in kicks)
                if (!(k is >= 0 and <= MAX_KICK_SECONDS))
                    throw new InvalidDataException($"{field} has a kick at {k} s, outside 0 to {MAX_KICK_SECONDS} s");
        }
        if (!(sidechain.duck is >= 0 and <= 1)) throw new InvalidDataException($"{field} has 'duck' {sidechain.duck}, outside 0 to 1");
        if (!(sidechain.release is > 0 and <= 5)) throw new InvalidDataException($"{field} has 'release' {sidechain.release} s, outside 0 to 5 s");
    }

    static void CheckName(string name, string field)
    {
        if (name.Length > MAX_NAME_LENGTH)
            throw new InvalidDataException($"{field} has {name.Length} characters, over the limit of {MAX_NAME_LENGTH}");
    }
}
