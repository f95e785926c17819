/*
 * Runs the menu scene's library over one shipped pack and a folder of packs on disk, and reads the
 * rows it shows. The constructor writes the folders, starts the harness and then points the shared
 * FolderPacks.Current at them, which has to happen before a test loads the scene. Reading goes on
 * beside the frames, so a test waits for it to end and steps the game before it looks at the rows.
 */
using Tunelark.Library;
using Tunelark.Packs;
using Tunelark.Platform.Scenes;
using Tunelark.SceneDescriptions;
using Tunelark.Tests.GameScene;
using Tunelark.Tests.Shared;
using Utils;
using Xunit;

namespace Tunelark.Tests.Packs;

/// <summary>The library of the "Menu Scene" over a shipped catalogue and a packs folder.</summary>
public sealed class FolderPackLibraryTests : IDisposable
{
    readonly TestPack _shipped = new();
    readonly PackFolder _folder = new();
    readonly GameHarness _game;

    public FolderPackLibraryTests()
    {
        // One playable pack and one without loops. Of the two loops, 1.5 s is neither the 2 s of
        // the longest nor its half, so odd.wav is left out, and kick.wav alone gives one bar at
        // 120 BPM.
        var good = _folder.Pack("Beta Beats");
        PackFolder.Loop(good, "kick.wav", 2.0);
        PackFolder.Loop(good, "odd.wav", 1.5);
        _folder.Pack("Alpha Empty");
        _game = new GameHarness(_shipped);
        FolderPacks.Current.Root = _folder.Root;
    }

    public void Dispose()
    {
        _game.Dispose();
        _shipped.Dispose();
        _folder.Dispose();
    }

    LibraryManager Library => LibraryManager.Instance;

    void Show()
    {
        _game.LoadScene(Scenes.MENU_SCENE);
        ReadAll();
    }

    void ReadAll()
    {
        // Waiting steps no frames, so the frames come after it, to let the rows take up what was
        // read.
        Waits.Until(() => !FolderPacks.Current.IsReading, "the folder reads did not end");
        _game.Step(2);
    }

    static string Details(LibraryItem row) => row.Node.GetComponentsInChildren<Platform.Ui.Elements.Text>(true).First(t => t.Node.Name == LibraryPanel.DETAILS).text;

    [Fact]
    public void Folder_packs_follow_the_shipped_ones_and_their_rows_say_what_was_read_and_left_out()
    {
        Show();
        var rows = Library.Rows;
        Assert.Equal(new[] { "TEST PACK", "ALPHA EMPTY", "BETA BEATS" }, rows.Select(r => r.Name));
        Assert.Equal(new[] { 1, 2, 3 }, rows.Select(r => r.Level));
        Assert.Equal(FolderPacks.IdOf("Beta Beats"), rows[2].LevelID);
        Assert.Contains("No loops", Details(rows[1]));
        Assert.False(rows[1]._button.interactable);
        Assert.Equal("120 BPM · 1 loop · left out: odd.wav (length fits no share of the longest)", Details(rows[2]));
        Assert.True(rows[2]._button.interactable);
        Assert.Contains(GameHarness.Lines(), l => l.Contains("odd.wav' left out: 1.500 s is not a whole share"));

        // Opening it writes its position and id, and the game screen plays it.
        rows[2].LoadLevel();
        _game.Step(2);
        Assert.Equal(3, Platform.Storage.Prefs.GetInt(PrefsUtils.LEVEL));
        _game.WaitForClips();
        Assert.Equal(new[] { "01_kick" }, _game.Items.Select(i => i.Node.Name));
        Assert.Equal(120, _game.Audio.Bpm);
    }

    [Fact]
    public void A_folder_that_changes_while_the_library_is_hidden_shows_the_change_when_it_is_shown_again()
    {
        Show();
        var panel = Library.Node;
        // Both changes are made while the panel is inactive, one to a known pack and one a new
        // folder. The scene is not loaded again, so showing the panel is what must bring them in.
        panel.SetActive(false);
        PackFolder.Loop(Path.Combine(_folder.Root, "Alpha Empty"), "vox.wav", 4.0);
        _folder.Pack("Gamma New");
        _game.Step();
        panel.SetActive(true);
        ReadAll();
        var rows = Library.Rows;
        Assert.Equal(new[] { "TEST PACK", "ALPHA EMPTY", "BETA BEATS", "GAMMA NEW" }, rows.Select(r => r.Name));
        Assert.Equal("120 BPM · 1 loop", Details(rows[1]));
    }

    [Fact]
    public void While_a_pack_is_read_its_row_shows_the_progress()
    {
        var dir = _folder.Pack("Many");
        // Forty loops of 8 s give the read enough work for the progress text to be seen.
        for (var i = 0; i < 40; i++) PackFolder.Loop(dir, $"loop{i:00}.wav", 8.0);
        _game.LoadScene(Scenes.MENU_SCENE);
        var row = Library.Rows.Single(r => r.Name == "MANY");
        var pack = FolderPacks.Current.Packs.Single(p => p.Folder == dir);
        // The pack reads until a frame publishes what the workers found, however soon they are done with it.
        var seen = new HashSet<string>();
        _game.StepUntil(() =>
        {
            // The text is collected before the condition is tested, so what the row showed while
            // reading is kept even if the pack ends on this step.
            seen.Add(Details(row));
            return !pack.Reading;
        }, "the pack was never read");
        ReadAll();
        Assert.Contains(seen, s => s.StartsWith("Reading the loops…", StringComparison.Ordinal));
        Assert.Equal("120 BPM · 40 loops", Details(row));
    }
}
