/*
 * Drives the catalogue loader against real JSON files and checks three things it leaves behind:
 * the returned data, LastError and the lines in Debug.Lines. A typical test writes Preset.json
 * into a temporary directory, makes a handler with Fresh and calls GetData or GetLevel, which load
 * on demand. Success is cached and the same object comes back, while a failure gives null and the
 * next call reads the file again. The string builders Pack and Sidechain keep the rest of the JSON
 * valid, so a test's outcome depends on the one part it varies.
 */
using Tunelark.LoopEngine;
using Tunelark.Platform.Diagnostics;

namespace Tunelark.Tests.LoopEngine;

public sealed class JsonHandlerTests : AppTest
{
    /// <summary>
    /// These two lines come before the file is opened, once per load attempt, so counting them
    /// tells how often the handler went to disk.
    /// </summary>
    const string NotLoaded1 = "JsonHandler Levels data is empty trying to load from config";
    const string NotLoaded2 = "JsonHandler Cached config not loaded, try to use internal";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases never share this
    /// directory or the Preset.json inside it.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("tunelark-catalogue-").FullName;

    public override void Dispose()
    {
        // The app's teardown runs before the directory is removed. The delete has to be recursive
        // because tests leave files, and in one case a subfolder, inside.
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The file name is fixed, so a second call within one test overwrites the first catalogue.
    /// </summary>
    string Write(string json)
    {
        var path = Path.Combine(_dir, "Preset.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Both name and extra go into the JSON unescaped: extra must begin with a comma, as in
    /// ,"author":"A", and name must hold no quotes. The single note is enough to load, but it draws
    /// a warning about the palette.
    /// </summary>
    static string Pack(int id, string name, string extra = "") =>
        $"{{\"id\":{id},\"name\":\"{name}\",\"bpm\":120{extra},\"notes\":[{{\"loop\":\"01_kick\",\"name\":\"k\",\"ticks\":3,\"durationTicks\":4,\"velocity\":0.5}}]}}";

    // A catalogue owner of its own, not yet loaded (the running app's one is made the same way).
    static JsonHandler Fresh(string path) => new() { internalConfig = path };

    [Fact]
    public void Loads_once_keeps_file_order_and_logs_the_count()
    {
        // The ids 7, 3, 5 are in neither rising nor falling order, so sorting by id in the loader
        // would show.
        var path = Write("{\"levels\":[" + Pack(7, "Seven", ",\"author\":\"A\",\"genre\":\"g\"") + "," + Pack(3, "Three") + "," + Pack(5, "Five") + "]}");
        var handler = Fresh(path);

        var first = handler.GetData();
        File.Delete(path); // a second read would now fail
        var second = handler.GetData();

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(new[] { 7, 3, 5 }, first!.levels!.Select(l => l.id));
        // Two GetData calls give just these four lines, which shows that the cached call logs
        // nothing. Warnings are filtered out because one-note packs raise them.
        Assert.Equal(new[]
        {
            NotLoaded1,
            NotLoaded2,
            "JsonHandler Start loading config from path: " + path,
            $"JsonHandler Loaded 3 levels from '{path}'",
        }, Debug.Lines.Where(l => !l.Contains("Warning")));
        Assert.Null(handler.LastError);

        var note = first.levels![0].notes.Single();
        Assert.Equal(("01_kick", "k", 3, 4, 0.5f), (note.loop, note.name, note.ticks, note.durationTicks, note.velocity));
        Assert.Equal(("A", "g", 120), (first.levels[0].author, first.levels[0].genre, first.levels[0].bpm));
    }

    [Fact]
    public void An_empty_levels_list_is_a_catalogue_without_packs_not_a_failed_load()
    {
        // A present but empty list must be told apart from an absent one, which BadCatalogues
        // expects to fail with "no 'levels' list". The result here is cached like any other
        // success.
        var path = Write("{\"levels\":[]}");
        var handler = Fresh(path);

        var data = handler.GetData();

        Assert.NotNull(data);
        Assert.Empty(data!.levels!);
        Assert.Same(data, handler.GetData());
        Assert.Null(handler.LastError);
        Assert.Contains($"JsonHandler Loaded 0 levels from '{path}'", Debug.Lines);
    }

    [Fact]
    public void Absent_keys_leave_defaults_and_unknown_or_miscased_keys_are_ignored()
    {
        // Key matching is case-sensitive: "Name" does not fill name, and it is skipped just as
        // "colour" and "other" are.
        var path = Write("{\"levels\":[{\"id\":2,\"bpm\":90,\"Name\":\"wrong case\",\"colour\":\"red\",\"notes\":[{\"loop\":\"01_kick\"}]}],\"other\":1}");
        var level = Fresh(path).GetData()!.levels!.Single();

        Assert.Equal(2, level.id);
        Assert.Equal("", level.name);
        Assert.Equal("", level.author);
        Assert.Equal("", level.genre);
        Assert.Equal((90, 0, 0), (level.bpm, level.diff, level.orderBy));
        Assert.Equal((0, 0f), (level.notes[0].ticks, level.notes[0].velocity));
    }

    /// <summary>
    /// Pairs a file's text with a fragment of the reason that must be logged; null text means no
    /// file is written. Limits are probed one step outside: bpm 19 and 401 against 20 to 400, 201
    /// characters against 200, 4097 kicks against 4096. Packs and notes are counted from 1 in the
    /// messages, so a fault in the second array element reads "pack 2".
    /// </summary>
    public static TheoryData<string?, string> BadCatalogues => new()
    {
        { null, "Could not find" },
        { "", "" },
        { "not json", "" },
        { "null", "no catalogue object" },
        { "{\"packs\":[]}", "no 'levels' list" },
        { "{\"levels\":[null]}", "pack 1 of 'levels' is null" },
        { "{\"levels\":[{\"id\":\"one\"}]}", "" },
        // Null or absurd fields name the field (a missing bpm reads 0, which no tempo is).
        { "{\"levels\":[" + Pack(1, "One") + ",{\"id\":2,\"name\":null,\"bpm\":120}]}", "pack 2 of 'levels' has \"name\": null" },
        { "{\"levels\":[" + Pack(1, new string('x', 201)) + "]}", "'name' has 201 characters, over the limit of 200" },
        { "{\"levels\":[{\"id\":1,\"name\":\"One\"}]}", "'bpm' 0, outside 20 to 400" },
        { "{\"levels\":[{\"id\":1,\"name\":\"One\",\"bpm\":19}]}", "'bpm' 19, outside 20 to 400" },
        { "{\"levels\":[{\"id\":1,\"name\":\"One\",\"bpm\":401}]}", "'bpm' 401" },
        { "{\"levels\":[{\"id\":1,\"name\":\"One\",\"bpm\":2147483647}]}", "'bpm' 2147483647" },
        { "{\"levels\":[{\"id\":-1,\"name\":\"One\",\"bpm\":120}]}", "'id' -1, outside 0 to 999999" },
        { "{\"levels\":[{\"id\":2147483647,\"name\":\"One\",\"bpm\":120}]}", "'id' 2147483647" },
        { "{\"levels\":[{\"id\":1,\"name\":\"One\",\"bpm\":120,\"notes\":[{\"loop\":\"" + new string('y', 300) + "\"}]}]}", "note 1 of pack 1 of 'levels' 'loop' has 300 characters" },
        { Sidechain("{\"duck\":1.5}"), "note 1 of pack 1 of 'levels' 'sidechain' has 'duck' 1.5, outside 0 to 1" },
        { Sidechain("{\"duck\":0.5,\"release\":0}"), "'sidechain' has 'release' 0 s, outside 0 to 5 s" },
        { Sidechain("{\"kicks\":[0.5,-1]}"), "'sidechain' has a kick at -1 s, outside 0 to 600 s" },
        { Sidechain("{\"kicks\":[" + string.Join(",", Enumerable.Repeat("0.1", 4097)) + "]}"), "'sidechain' has 4097 kicks, over the limit of 4096" },
    };

    /// <summary>
    /// Wraps a raw sidechain object in a pack that is otherwise valid, so a refusal can only come
    /// from the entry itself.
    /// </summary>
    static string Sidechain(string entry) =>
        "{\"levels\":[{\"id\":1,\"name\":\"One\",\"bpm\":120,\"notes\":[{\"loop\":\"01_kick\",\"sidechain\":" + entry + "}]}]}";

    [Fact]
    public void A_sidechain_entry_says_where_a_loop_kicks_or_how_it_ducks_and_older_notes_have_none()
    {
        // The three notes cover kicks only, duck only and no sidechain. A field left out of an
        // entry takes its default (duck 0, release 0.12, kicks null), but a note without an entry
        // keeps a null sidechain.
        var path = Write("{\"levels\":[{\"id\":1,\"name\":\"One\",\"bpm\":120,\"notes\":[" +
                         "{\"loop\":\"01_kick\",\"sidechain\":{\"kicks\":[0,0.5]}},{\"loop\":\"02_bass\",\"sidechain\":{\"duck\":0.4}},{\"loop\":\"03_keys\"}]}]}");
        var notes = Fresh(path).GetData()!.levels!.Single().notes;

        Assert.Equal(new[] { 0, 0.5 }, notes[0].sidechain!.kicks!);
        Assert.Equal(0f, notes[0].sidechain!.duck);
        Assert.Equal((0.4f, 0.12f), (notes[1].sidechain!.duck, notes[1].sidechain!.release));
        Assert.Null(notes[1].sidechain!.kicks);
        Assert.Null(notes[2].sidechain);
    }

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void A_bad_catalogue_gives_null_logs_why_and_is_retried_on_every_call(string? json, string reason)
    {
        var path = json == null ? Path.Combine(_dir, "missing.json") : Write(json);
        var handler = Fresh(path);

        // Two calls must give two failure lines: were the failure cached, the second would add
        // nothing.
        Assert.Null(handler.GetData());
        Assert.Null(handler.GetData());

        var prefix = "JsonHandler Can't load config file from '" + path + "' due reason ";
        var failures = Debug.Lines.Where(l => l.StartsWith(prefix)).ToList();
        Assert.Equal(2, failures.Count);
        Assert.Contains(reason, failures[0]);
        Assert.Equal(2, Debug.Lines.Count(l => l == NotLoaded2));
        // LastError is the logged line without its 12-character "JsonHandler " prefix. It was last
        // set by the second call, so this also requires both attempts to give the same reason.
        Assert.Equal(failures[0]["JsonHandler ".Length..], handler.LastError);
    }

    [Fact]
    public void A_catalogue_that_appears_later_is_picked_up_by_the_next_call()
    {
        // This must be the path that Write uses, since the handler keeps it from before the file
        // exists.
        var path = Path.Combine(_dir, "Preset.json");
        var handler = Fresh(path);
        Assert.Null(handler.GetData());

        Write("{\"levels\":[" + Pack(1, "One") + "]}");
        Assert.Single(handler.GetData()!.levels!);
        Assert.Null(handler.LastError);
    }

    [Fact]
    public void GetLevel_finds_the_first_pack_with_the_id()
    {
        var path = Write("{\"levels\":[" + Pack(4, "First") + "," + Pack(4, "Second") + "," + Pack(9, "Nine") + "]}");
        var handler = Fresh(path);

        // No GetData call comes first: GetLevel loads the catalogue itself. A null id and an
        // unknown id both give null, and of the two packs with id 4 the one earlier in the file
        // wins.
        Assert.Null(handler.GetLevel(null));
        Assert.Equal("First", handler.GetLevel(4)!.name);
        Assert.Equal("Nine", handler.GetLevel(9)!.name);
        Assert.Null(handler.GetLevel(5));
    }

    [Fact]
    public void The_catalogue_is_read_from_Preset_Preset_json_in_the_assets_folder()
    {
        // Goes through the shared instance rather than Fresh, so the assets path has to be set
        // before GetLevel makes it load.
        Tunelark.Platform.Storage.AppPaths.assetsPath = _dir;
        Directory.CreateDirectory(Path.Combine(_dir, "Preset"));
        File.WriteAllText(Path.Combine(_dir, "Preset", "Preset.json"), "{\"levels\":[" + Pack(8, "Eight") + "]}");

        Assert.Equal(8, JsonHandler.GetInstance().GetLevel(8)!.id);
        Assert.Contains(Debug.Lines, l => l == "JsonHandler Start loading config from path: " + Path.Combine(_dir, "Preset/Preset.json"));
    }

    [Fact]
    public void GetLevel_on_a_missing_catalogue_is_null()
    {
        Assert.Null(Fresh(Path.Combine(_dir, "none.json")).GetLevel(1));
    }

    [Fact]
    public void Packs_that_cannot_fill_the_palette_are_kept_and_named_in_the_log()
    {
        // Twelve notes named 01_kick to 12_kick, except that the fifth is just "05". The count is
        // therefore sufficient and only that name, with nothing after its number, can cause the
        // warning.
        var notes = string.Join(",", Enumerable.Range(1, 12).Select(i => $"{{\"loop\":\"{(i == 5 ? "05" : $"{i:00}_kick")}\"}}"));
        var path = Write("{\"levels\":[" + Pack(1, "Short") + $",{{\"id\":2,\"name\":\"Tiny\",\"bpm\":100,\"notes\":[{notes}]}}]}}");
        var data = Fresh(path).GetData();

        Assert.Equal(2, data!.levels!.Count);
        // One warning per pack, in file order: the first for too few loops, the second for the bad
        // name.
        var warnings = Debug.Lines.Where(l => l.StartsWith("JsonHandler Warning: ")).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("pack 1 'Short' has 1 loops", warnings[0]);
        Assert.Contains("loop 5 has the name '05'", warnings[1]);
    }
}
