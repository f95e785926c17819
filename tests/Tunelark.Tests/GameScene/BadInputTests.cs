/*
 * Drives the real game scene through GameHarness over a TestPack and checks what the board, the
 * audio manager and the log show when content is broken or input comes at a bad moment. Broken
 * content is prepared before the scene loads. The slow-load tests close the clip gate before Load,
 * act while the items are still loading, then open the gate and wait for the clips. Disposing the
 * harness also opens the gate and disposes the pack.
 */
using Tunelark.LoopEngine;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Tests.GameScene;

/// <summary>What the game screen does with broken content and awkward input.</summary>
public sealed class BadInputTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_corrupt_loop_stays_silent_in_wait_and_the_log_names_the_file(bool corrupt)
    {
        var pack = new TestPack();
        // The item at index 2 is the third loop, 03_vox, and its file is broken before Load starts
        // reading clips.
        if (corrupt) pack.Corrupt(TestPack.PackId, "03_vox");
        else pack.Delete(TestPack.PackId, "03_vox");
        // Load returns only once no item is loading, so a failed clip must end its loading state
        // too, or the wait throws a TimeoutException after 20 seconds.
        using var game = new GameHarness(pack).Load();
        var item = game.Item(2);

        game.TapItem(item);
        game.Step(30);

        Assert.Equal(States.WAIT, item.State);
        Assert.Null(item.loopAudio);
        // SlotOf looks at the item's parent, so this line also needs the item to have been placed
        // in a slot despite having no clip.
        Assert.Null(game.SlotOf(item).AudioSource.clip);
        Assert.Empty(game.Audio.WaitingSources);
        Assert.Null(game.Audio.MainSource);
        var reason = corrupt ? "could not be decoded from '" + pack.LoopFile(TestPack.PackId, "03_vox") + "'" : "has no audio file";
        // Both texts must be in the same log line, so the reason is tied to the loop it concerns.
        Assert.Contains(GameHarness.Lines(), l => l.Contains("Sound/7/03_vox") && l.Contains(reason));
        Assert.Contains(GameHarness.Lines(), l => l == LoopController.TAG + " LoopSound: none");

        // The rest of the board is unaffected.
        game.TapItem(game.Item(0));
        Assert.Equal(States.PLAY, game.Item(0).State);
    }

    [Fact]
    public void A_level_outside_the_catalogue_shows_the_error_screen()
    {
        // The level is stored as a preference before the scene loads, and the test pack's
        // catalogue has no level 4.
        using var game = new GameHarness(new TestPack(), level: 4);
        game.Load(waitForClips: false);
        game.Step(5);

        // The player reads what happened; the preference and the file are for the log.
        var message = SceneQuery.FindNode("Error Message")!.GetComponent<Text>()!.text;
        Assert.Contains("no longer in the collection", message);
        Assert.DoesNotContain("\"Level\"", message);
        Assert.DoesNotContain(game.Pack.CatalogPath, message);
        Assert.Contains(GameHarness.Lines(), l => l.Contains("\"Level\" is 4") && l.Contains(game.Pack.CatalogPath));
        // The error screen replaces the board: neither the audio manager nor a single loop item
        // exists.
        Assert.Null(SceneQuery.FindFirst<AudioManager>());
        Assert.Empty(SceneQuery.FindAll<LoopController>());
    }

    [Fact]
    public void A_missing_catalogue_shows_the_error_screen_with_the_loader_reason()
    {
        var pack = new TestPack();
        // The harness only passes the catalogue's path on, so the file has to be gone before Load
        // for the scene to fail on it.
        File.Delete(pack.CatalogPath);
        using var game = new GameHarness(pack);
        game.Load(waitForClips: false);
        game.Step(3);

        var message = SceneQuery.FindNode("Error Message")!.GetComponent<Text>()!.text;
        Assert.Contains("could not read its list of packs", message);
        Assert.DoesNotContain(pack.CatalogPath, message);
        Assert.Contains(GameHarness.Lines(), l => l.Contains(pack.CatalogPath) && l.Contains("Can't load config file"));
    }

    [Fact]
    public void A_tap_while_the_clips_still_load_is_queued_when_its_clip_arrives()
    {
        using var game = new GameHarness(new TestPack());
        // This registers the gated loader for .ogg and .wav, so it must come before Load starts
        // the clip loads.
        game.HoldClipLoads();
        // Waiting for clips here would stall behind the closed gate.
        game.Load(waitForClips: false);
        var item = game.Item(1);

        game.Press(item); // in the first frames of the scene
        game.Release();
        game.StepSeconds(0.5f);
        Assert.True(item.IsLoading);
        Assert.Equal(States.WAIT, item.State);
        Assert.Null(game.SlotOf(item).AudioSource.clip);
        Assert.Null(game.Audio.MainSource);

        game.OpenClipLoads();
        game.WaitForClips();
        // WaitForClips can return as soon as the loading flags clear; this frame lets the item act
        // on its new clip.
        game.Step();

        Assert.Equal(States.PLAY, item.State);
        Assert.Same(item.loopAudio, game.SlotOf(item).AudioSource.clip);
        Assert.Same(game.SlotOf(item).AudioSource, game.Audio.MainSource);
    }

    [Fact]
    public void A_clip_arriving_after_its_item_left_the_board_stays_off_that_slot()
    {
        using var game = new GameHarness(new TestPack());
        game.HoldClipLoads();
        game.Load(waitForClips: false);
        var item = game.Item(1);
        game.TapItem(item);
        // Keep the slot now: SlotOf goes through the item's parent, which is no longer this slot
        // once the item is removed.
        var slot = game.SlotOf(item);
        game.Step(2); // the item's per-frame update points its source at the slot's

        game.PressAt(GameHarness.CentreOf(slot.Node));
        // Holds for about 33 frames at 60 fps, a long press on the slot before its remove button
        // is tapped.
        for (var t = 0f; t < 0.55f; t += GameHarness.Dt) game.Hold();
        game.Release();
        game.TapNode(slot._removeButton);
        // The slot must be empty before the gate opens, otherwise the clip would arrive for an
        // item still on the board.
        Assert.True(slot.IsEmpty);

        game.OpenClipLoads();
        game.WaitForClips();
        game.Step(3);

        Assert.Null(slot.AudioSource.clip);
        Assert.Empty(game.Audio.WaitingSources);
        Assert.Empty(game.Audio.ActiveSources);
    }

    [Fact]
    public void A_release_left_over_from_the_previous_scene_takes_nothing()
    {
        using var game = new GameHarness(new TestPack()).Load();
        var item = game.Item(0);
        // The press is left open on purpose, so that its release reaches the scene built by the
        // restart.
        game.Press(item);
        Tunelark.Board.RestartButton.Instance.Restart();
        game.Release();
        game.StepSeconds(0.5f);
        // The restarted scene loads its clips anew, so they are awaited before the board is
        // judged.
        game.WaitForClips();

        Assert.All(game.Slots, s => Assert.True(s.IsEmpty));
        // LOOP is the state of an item that was not taken; a taken one would show WAIT or PLAY, as
        // in the tests above.
        Assert.All(game.Items, i => Assert.Equal(States.LOOP, i.State));
    }
}
