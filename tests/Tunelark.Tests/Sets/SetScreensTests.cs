using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Recording;
using Tunelark.SceneDescriptions;
using Tunelark.Screens;
using Tunelark.Sets;
using Tunelark.Tests.GameScene;
using Tunelark.Tests.Screens;

namespace Tunelark.Tests.Sets;

/// <summary>The sets' screens on the game scene: the save dialog, the list with its sheet, the undo, the last board.</summary>
public sealed class SetScreensTests : GameScreenTest
{
    static Node Named(string name) => SceneQuery.FindNode(name) ?? throw new InvalidOperationException("no active node " + name);

    static bool Shown(string name) => SceneQuery.FindNode(name) != null;

    static string SetsFolder => Path.Combine(AppPaths.persistentDataPath, SetStore.FOLDER_NAME);

    static string[] SavedNames => Directory.Exists(SetsFolder)
        ? Directory.GetFiles(SetsFolder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order().ToArray()
        : Array.Empty<string>();

    static SetNotice Notice => SceneQuery.FindFirst<SetNotice>()!;

    static SetsScreen Screen => SetsScreen.Instance;

    static BoardSet Board(string loop, DateTime saved) =>
        new(TestPack.PackId, false, "Test Pack", new[] { new SetSlot(0, loop, 0.5f, true) }, "chorus", 1f, false, false, saved);

    void StepClip() => _game.Step((int)Math.Ceiling(0.45f / GameHarness.Dt) + 2);

    void Place(int count)
    {
        for (var i = 0; i < count; i++) _game.TapItem(_game.Item(i));
    }

    void OpenSets()
    {
        _game.TapNode(Named("Swipe Button"));
        StepClip();
        _game.TapNode(Named("Sets Tab"));
        _game.StepUntil(() => !Screen.IsLoading, "the sets listing did not finish");
    }

    SetItem Row(string name) => Screen.Rows.Single(r => r.Name == name);

    void OpenSheet(string row)
    {
        _game.StepSeconds(0.3f); // a sheet or dialog that just closed is gone
        _game.TapNode(Named(SetItem.MORE_PREFIX + row));
        _game.StepSeconds(0.3f);
    }

    [Fact]
    public void Save_set_asks_for_a_name_and_says_which_name_the_store_gave_it()
    {
        // An empty board has nothing to keep: no dialog, and the reason on screen.
        _game.TapNode(Named(GameSceneTopBar.SAVE_SET_BUTTON));
        _game.Step(2);
        Assert.False(Shown(GameSceneSets.DIALOG));
        Assert.Contains("The board is empty", Notice.Text);

        Place(2);
        // The button and Ctrl+S open the same dialog, the generated name filled in; Enter keeps it, Escape saves nothing.
        _game.TapNode(Named(GameSceneTopBar.SAVE_SET_BUTTON));
        _game.StepSeconds(0.3f);
        var field = Named(GameSceneSets.NAME_FIELD).GetComponent<InputField>()!;
        Assert.StartsWith("Test Pack ", field.text);
        Assert.True(field.isFocused && field.AllSelected, "the name field is not focused with its name selected");
        _game.Key(KeyCode.Escape);
        _game.StepSeconds(0.3f);
        Assert.False(Shown(GameSceneSets.DIALOG));
        Assert.Empty(SavedNames);

        // Enter keeps the generated name; typing replaces it; a name in use gets the next number.
        foreach (var (typed, got) in new (string?, string?)[] { (null, null), ("Evening", "Evening"), ("Evening", "Evening (2)") })
        {
            _game.RunScript("key Ctrl+S", "frames 15");
            Assert.True(Shown(GameSceneSets.DIALOG), "Ctrl+S opened no dialog");
            var name = got ?? field.text;
            _game.RunScript(typed == null ? "frames 1" : "text " + typed, "key Return", "frames 15");
            Assert.False(Shown(GameSceneSets.DIALOG));
            Assert.Contains(name, SavedNames);
            Assert.Contains($"\"{name}\"", Notice.Text);
        }
        Assert.Equal(3, SavedNames.Length);
    }

    [Fact]
    public void The_list_shows_the_good_sets_newest_first_and_each_hostile_file_as_its_own_row_s_error()
    {
        var store = SetStore.Current;
        store.Save(Board("01_kick", new DateTime(2027, 1, 2, 9, 30, 0, DateTimeKind.Utc)), "Older");
        store.Save(Board("02_clap", new DateTime(2027, 1, 3, 9, 30, 0, DateTimeKind.Utc)), "Newer");
        File.WriteAllText(Path.Combine(SetsFolder, "Garbage.json"), "{ not json");
        File.WriteAllText(Path.Combine(SetsFolder, "Future.json"), "{\"version\": 9}");
        File.SetLastWriteTimeUtc(Path.Combine(SetsFolder, "Garbage.json"), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        File.SetLastWriteTimeUtc(Path.Combine(SetsFolder, "Future.json"), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        OpenSets();

        Assert.Equal("4 sets", Screen.Summary);
        // A script finds a row, and its more button, by the set's name.
        Assert.Same(Row("Newer").Node, Named("Set: Newer"));
        Assert.True(Shown("Set More: Older"));
        Assert.Equal(new[] { "Newer", "Older", "Future", "Garbage" }, Screen.Sets.Select(s => s.Name));
        var newer = Row("Newer");
        Assert.Equal("", newer.Error);
        Assert.Equal("Test Pack", newer.Node.FindDeep(SetsPanel.PACK)!.GetComponent<Text>()!.text);
        Assert.Equal(SetItem.DateText(new DateTime(2027, 1, 3, 9, 30, 0, DateTimeKind.Utc).ToLocalTime()), newer.Node.FindDeep(SetsPanel.DATE)!.GetComponent<Text>()!.text);
        Assert.Contains("version 9", Row("Future").Error);
        Assert.Contains("not valid JSON", Row("Garbage").Error);

        // A row that cannot be read cannot be opened: a tap on it leaves the menu as it is.
        _game.TapNode(Row("Garbage").Node);
        _game.Step(5);
        Assert.Equal(GameScreenState.Closed, MenuSwipeButton.Instance.State);
        Assert.False(Row("Garbage").Node.GetComponentInChildren<Button>()!.interactable);
    }

    [Fact]
    public void Delete_can_be_undone_rename_never_overwrites_and_an_unreadable_set_goes_for_good()
    {
        var store = SetStore.Current;
        store.Save(Board("01_kick", new DateTime(2027, 1, 2, 9, 0, 0, DateTimeKind.Utc)), "Kick");
        store.Save(Board("02_clap", new DateTime(2027, 1, 3, 9, 0, 0, DateTimeKind.Utc)), "Clap");
        File.WriteAllText(Path.Combine(SetsFolder, "Broken.json"), "[]");
        var kick = File.ReadAllBytes(store.PathOf("Kick"));
        OpenSets();

        OpenSheet("Kick");
        Assert.Equal("Cancel", EventSystem.current.currentSelected?.FindDeep("Label")?.GetComponent<Text>()?.text);
        // The message and the undo are checked as the action lands: they last seconds of the app's clock, which the
        // wait for the list's worker can outrun.
        _game.TapNode(Named(SetsPanel.DELETE_BUTTON));
        Assert.Equal(new[] { "Broken", "Clap" }, SavedNames);
        Assert.True(Shown(SetsPanel.UNDO_BUTTON));
        Assert.Equal("Deleted \"Kick\".", Screen.Summary);
        _game.RunScript("key Ctrl+Z", "frames 2");
        _game.StepUntil(() => !Screen.IsLoading, "the list was not read again");
        Assert.Equal(kick, File.ReadAllBytes(store.PathOf("Kick")));
        Assert.False(Shown(SetsPanel.UNDO_BUTTON));

        // Renamed to a name in use, it takes the next number; the other set is untouched.
        OpenSheet("Kick");
        _game.TapNode(Named(SetsPanel.RENAME_BUTTON));
        _game.StepSeconds(0.3f);
        _game.RunScript("text Clap", "key Return", "frames 15");
        Assert.Equal("Renamed to \"Clap (2)\".", Screen.Summary);
        _game.StepUntil(() => !Screen.IsLoading, "the list was not read again");
        Assert.Equal(new[] { "Broken", "Clap", "Clap (2)" }, SavedNames);
        Assert.Equal(kick, File.ReadAllBytes(store.PathOf("Clap (2)")));

        // A set that could not be read has nothing to put back: its button says so, and no undo is offered.
        OpenSheet("Broken");
        Assert.Equal("Delete for good", Named(SetsPanel.DELETE_BUTTON).FindDeep("Label")!.GetComponent<Text>()!.text);
        Assert.False(Named(SetsPanel.OPEN_BUTTON).GetComponent<Button>()!.interactable);
        _game.TapNode(Named(SetsPanel.DELETE_BUTTON));
        Assert.Equal("Deleted \"Broken\" for good.", Screen.Summary);
        Assert.False(Shown(SetsPanel.UNDO_BUTTON));
        _game.StepUntil(() => !Screen.IsLoading, "the list was not read again");
        Assert.Equal(new[] { "Clap", "Clap (2)" }, SavedNames);
    }

    [Fact]
    public void A_set_opened_from_the_list_names_on_screen_what_it_is_missing()
    {
        var set = Board("01_kick", new DateTime(2027, 1, 3, 9, 0, 0, DateTimeKind.Utc)) with
        {
            Slots = new[] { new SetSlot(0, "01_kick", 0.5f, true), new SetSlot(1, "99_ghost", 1f, true) },
        };
        SetStore.Current.Save(set, "Partial");
        OpenSets();

        _game.TapNode(Row("Partial").Node);
        _game.StepUntil(() => SceneQuery.FindFirst<BoardKeeper>() is { LastRestore: not null }, "the set never reached the board");
        _game.Step(2);
        Assert.Equal("01_kick", _game.Slots[0].LoopInSlot?.Name);
        Assert.True(Notice.IsShown);
        Assert.Contains("without 'Ghost' (the pack has no such loop now)", Notice.Text);
        // A problem waits to be read: Escape closes it, as its × does.
        _game.Key(KeyCode.Escape);
        Assert.False(Notice.IsShown);
        Assert.Equal(GameScreenState.Open, MenuSwipeButton.Instance.State);
    }

    [Fact]
    public void The_toolbar_reopens_the_last_board_and_offers_it_only_when_one_is_kept_and_no_take_runs()
    {
        var pill = GameSceneToolbar.REOPEN;
        _game.TapNode(Named("Swipe Button"));
        StepClip();
        Assert.False(Shown(pill)); // an empty board kept nothing
        _game.TapNode(Named("Pack Toolbar"));
        StepClip();
        Place(2);
        _game.StepSeconds(2);
        _game.TapNode(Named("Swipe Button"));
        StepClip();
        Assert.True(Shown(pill), "the board just left is not offered");

        // Opening it while a take runs would end the take without its save dialog.
        var recorder = SceneQuery.FindFirst<OutputAudioRecorder>()!;
        recorder.StartRecording(null);
        _game.Step(2);
        Assert.False(Shown(pill));
        recorder.StopRecording();
        _game.Step(2);
        Assert.True(Shown(pill));

        _game.TapNode(Named(pill));
        _game.StepUntil(() => SceneQuery.FindFirst<BoardKeeper>() is { LastRestore: not null }, "the last board never came back");
        _game.Step(2);
        Assert.Equal(new[] { "01_kick", "02_clap" }, _game.Slots.Take(2).Select(s => s.LoopInSlot?.Name));
        Assert.Equal("Reopened the last board.", Notice.Text);
    }
}
