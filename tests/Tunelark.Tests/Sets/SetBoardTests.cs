using Tunelark.Board;
using Tunelark.Packs;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Services;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Screens;
using Tunelark.Sets;
using Tunelark.Tests.GameScene;
using Utils;
using Xunit;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Tests.Sets;

/// <summary>Sets on the real game screen: saved from the live board, put back through the board's own paths.</summary>
public sealed class SetBoardTests : IDisposable
{
    readonly GameHarness _game = new(new TestPack());

    public void Dispose() => _game.Dispose();

    BoardKeeper Keeper => BoardKeeper.Instance;

    static string SetsFolder => Path.Combine(AppPaths.persistentDataPath, SetStore.FOLDER_NAME);

    /// <summary>Frames until the opened set is on the new board; its outcome.</summary>
    SetRestoreOutcome StepUntilRestored()
    {
        var old = Keeper;
        SetRestoreOutcome? outcome = null;
        // Wall time, as the harness waits for clips: their decodes run on workers however fast frames go.
        _game.StepUntil(() => old.IsDestroyed && (outcome = SceneQueryKeeper()?.LastRestore) != null, "the set was not on the board");
        _game.Step(2); // the audio manager starts them on the next frame
        return outcome!;
    }

    static BoardKeeper? SceneQueryKeeper() => Tunelark.Platform.Scenes.SceneQuery.FindFirst<BoardKeeper>();

    /// <summary>Four loops in slots 1 to 4 at two levels, one more stopped in slot 5; flanger, the click on, the output at 12/16.</summary>
    void BuildBoard()
    {
        for (var i = 0; i < 5; i++) _game.TapItem(_game.Item(i));
        _game.Step(130);
        _game.Slots[1].GetComponent<DeviceLevel>()!.SetLevel(0.4f);
        _game.Slots[3].GetComponent<DeviceLevel>()!.SetLevel(0.4f);
        _game.Key(KeyCode.Alpha5);
        _game.Key(KeyCode.F);
        _game.Key(KeyCode.M);
        HostActivity.Current.SetLevel(12, false);
        _game.Step();
    }

    [Fact]
    public void Ctrl_S_saves_the_board_and_opening_the_set_puts_every_loop_back_at_its_level_started_together()
    {
        _game.Load();
        BuildBoard();
        // Ctrl+S asks for the name, the generated one filled in; Enter keeps it.
        _game.RunScript("key Ctrl+S", "frames 15", "key Return", "frames 15");
        var saved = Assert.IsType<SetSaveResult>(Keeper.LastSave);
        Assert.True(saved.Saved, saved.Error);
        Assert.StartsWith("Test Pack ", saved.Name);
        var set = SetFile.Read(Path.Combine(SetsFolder, saved.Name + ".json"));
        Assert.Equal(new[] { (0, "01_kick", 1f, true), (1, "02_clap", 0.4f, true), (2, "03_vox", 1f, true), (3, "04_bass_line", 0.4f, true), (4, "05_pad_warm", 1f, false) },
            set.Slots.Select(s => (s.Slot, s.Loop, s.Level, s.Playing)));

        // Everything changed back before the set is opened, so each thing it puts back shows.
        _game.Key(KeyCode.C);
        _game.Key(KeyCode.M);
        HostActivity.Current.SetLevel(16, false);
        var opened = SetOpening.Open(set, saved.Name!);
        Assert.True(opened.Opened, opened.Error);
        var outcome = StepUntilRestored();

        Assert.Empty(outcome.Missing);
        var slots = _game.Slots;
        Assert.Equal(new[] { "01_kick", "02_clap", "03_vox", "04_bass_line", "05_pad_warm", null }, slots.Select(s => s.LoopInSlot?.Name));
        Assert.Equal(new[] { 1f, 0.4f, 1f, 0.4f, 1f }, slots.Take(5).Select(s => s.GetComponent<DeviceLevel>()!.Level));
        var playing = slots.Take(4).Select(s => s.AudioSource).ToArray();
        Assert.All(playing, s => Assert.True(s.isPlaying && s.volume > 0f));
        // Started in one frame: one position for all four, counted from the first bar.
        Assert.Single(playing.Select(s => s.timeSamples).Distinct());
        Assert.InRange(playing[0].timeSamples, 1, 4 * GameHarness.FramesPerStep);
        Assert.Equal(States.STOP, slots[4].LoopInSlot!.GetComponent<Tunelark.LoopEngine.LoopController>()!.State);
        Assert.Equal("flanger", Prefs.GetString(PrefsUtils.EFFECT));
        Assert.True(_game.Audio.GetComponent<AudioSource>()!.volume > 0f);
        Assert.Equal(12, HostActivity.Current.Steps);

        // What is heard: the four loops at their levels, from one position, sample for sample (the click off to hear
        // them alone; the device gets the mix at the output level, 12/16).
        _game.Key(KeyCode.M);
        var at = playing[0].timeSamples;
        _game.Output = new List<float>();
        _game.Step(30);
        var weights = new[] { 1f, 0.4f, 1f, 0.4f }.Select(w => w * 12 / 16f).ToArray();
        // The snapshot position read between frames is where the next buffer starts, give or take a buffer.
        var k = Enumerable.Range(-2 * GameHarness.FramesPerStep, 4 * GameHarness.FramesPerStep).OrderBy(Math.Abs)
            .Select(d => at + d).FirstOrDefault(p => p >= 0 && Explains(_game.Output, weights, p), -1);
        Assert.True(k >= 0, "no one position of the four loops at their levels explains the mix");
    }

    /// <summary>True when loops 0 to 3 of the test pack, at half volume times their levels, from frame <paramref name="start"/>, are the mix.</summary>
    static bool Explains(IReadOnlyList<float> mix, float[] levels, int start)
    {
        var tones = levels.Select((_, i) => TestPack.Tone(i)).ToArray();
        for (var n = 0; n < mix.Count / 2; n++)
        {
            var p = (start + n) % TestPack.LoopFrames;
            var sum = 0f;
            for (var i = 0; i < tones.Length; i++) sum += 0.5f * levels[i] * tones[i][2 * p];
            if (Math.Abs(mix[2 * n] - sum) > 1e-5f) return false;
        }
        return true;
    }

    [Fact]
    public void A_set_whose_loops_are_gone_opens_with_what_is_there_and_one_whose_pack_is_gone_opens_nothing()
    {
        // Gone before the first load: a clip decoded once is kept for the run.
        _game.Pack.Delete(TestPack.PackId, "02_clap");
        _game.Load();
        var set = SetFileTests.Sample with
        {
            PackId = TestPack.PackId,
            PackName = "Test Pack",
            Slots = new[] { new SetSlot(0, "01_kick", 0.5f, true), new SetSlot(1, "02_clap", 1f, true), new SetSlot(2, "13_extra", 1f, true), new SetSlot(3, "99_ghost", 1f, true) },
        };
        Assert.True(SetOpening.Open(set, "Partial").Opened);
        var outcome = StepUntilRestored();
        Assert.Equal(new[] { "'Clap' (its sound cannot be played)", "'Extra' (the pack has no such loop now)", "'Ghost' (the pack has no such loop now)" }, outcome.Missing);
        Assert.Contains(Debug.Lines, l => l.Contains("'Partial' is on the board without 'Clap'", StringComparison.Ordinal));
        Assert.Equal("01_kick", _game.Slots[0].LoopInSlot?.Name);
        Assert.True(_game.Slots[0].AudioSource.isPlaying);
        Assert.Equal(0.5f, _game.Slots[0].AudioSource.level);
        Assert.All(_game.Slots.Skip(1), s => Assert.True(s.IsEmpty));

        var keeper = Keeper;
        var gone = SetOpening.Open(set with { PackId = 555, PackName = "Sold Out" }, "Gone");
        Assert.False(gone.Opened);
        Assert.Equal("the pack 'Sold Out' (shipped, id 555) is gone", gone.Error);
        _game.Step(3);
        Assert.Same(keeper, Keeper); // the screen stayed as it was
    }

    [Fact]
    public void The_last_board_is_kept_when_the_game_screen_closes_and_opens_again_in_one_call()
    {
        _game.Load();
        // An empty board saves nothing and keeps nothing.
        Assert.False(Keeper.Save("Nothing").Saved);
        Assert.False(Directory.Exists(SetsFolder));
        Assert.False(Keeper.KeepLastBoard());

        _game.TapItem(_game.Item(2));
        _game.TapItem(_game.Item(6));
        _game.Step(130);
        MenuSwipeButton.Instance.CloseGameScreen();
        _game.Step(60);
        Assert.True(MenuSwipeButton.IsMenuShown);
        var kept = SetFile.Read(LastBoard.Current);
        Assert.Equal(new[] { ("03_vox", true), ("07_arp", true) }, kept.Slots.Select(s => (s.Loop, s.Playing)));

        // Quitting behind the menu keeps the board as it was left, not its stopped loops.
        EngineRuntime.Current.App.RaiseQuitting();
        Assert.All(SetFile.Read(LastBoard.Current).Slots, s => Assert.True(s.Playing));

        SetOpening.OpenLast();
        StepUntilRestored();
        Assert.Equal(new[] { "03_vox", "07_arp" }, _game.Slots.Take(2).Select(s => s.LoopInSlot?.Name));
        Assert.All(_game.Slots.Take(2), s => Assert.True(s.AudioSource.isPlaying));

        // With the game screen showing, quitting keeps the board as it is then.
        _game.Key(KeyCode.Alpha1);
        EngineRuntime.Current.App.RaiseQuitting();
        Assert.Equal(new[] { false, true }, SetFile.Read(LastBoard.Current).Slots.Select(s => s.Playing));
    }

    [Fact]
    public void A_set_of_an_own_pack_opens_that_folder_pack_again()
    {
        var root = Directory.CreateTempSubdirectory("tunelark-set-folder-").FullName;
        try
        {
            var dir = Directory.CreateDirectory(Path.Combine(root, "Mine")).FullName;
            File.WriteAllBytes(Path.Combine(dir, "kick.wav"), TestPack.FloatWav(TestPack.Tone(0).Concat(TestPack.Tone(0)).ToArray(), 2, TestPack.Rate));
            File.WriteAllBytes(Path.Combine(dir, "bass.wav"), TestPack.FloatWav(TestPack.Tone(1).Concat(TestPack.Tone(1)).ToArray(), 2, TestPack.Rate));
            FolderPacks.Current.Root = root;
            _game.Load();
            var set = SetFileTests.Sample with
            {
                PackId = FolderPacks.IdOf("Mine"),
                OwnPack = true,
                PackName = "Mine",
                Slots = new[] { new SetSlot(3, "02_kick", 0.25f, true) },
            };
            Assert.True(SetOpening.Open(set, "Mine").Opened);
            Assert.Empty(StepUntilRestored().Missing);
            Assert.Equal(FolderPacks.IdOf("Mine"), Tunelark.LoopEngine.OpenPack.Id);
            Assert.Equal("02_kick", _game.Slots[3].LoopInSlot?.Name);
            Assert.Equal(0.25f, _game.Slots[3].AudioSource.level);
            Assert.True(_game.Slots[3].AudioSource.isPlaying);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
