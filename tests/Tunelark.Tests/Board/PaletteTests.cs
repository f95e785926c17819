/*
 * Builds a game from a test pack and checks the palette that comes out: which loops become items,
 * in what order, with which label, device tile and clip. Each test makes its own harness, because
 * the pack, the level or the way of loading differs. Most call Load and look at the finished
 * items; the test about early decodes loads the scene by hand, so that it decides when the first
 * frame runs. Some also read the logged lines, which is where skipped loops are explained.
 */
using Tunelark.Board;
using Tunelark.LoopEngine;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Tests.GameScene;
using Tunelark.Tests.Shared;
using Utils;

namespace Tunelark.Tests.Board;

/// <summary>The palette built from the pack's notes, and the device each item gets.</summary>
public sealed class PaletteTests
{
    /// <summary>
    /// Searches inactive children too, so a hidden label is still read; an item with no Text at all
    /// throws.
    /// </summary>
    static List<string> Labels(GameHarness game) =>
        game.Items.Select(i => i.GetComponentInChildren<Text>(true)!.text).ToList();

    [Fact]
    public void Thirteen_notes_give_the_first_twelve_in_order_and_a_repeated_name_gives_two_items()
    {
        // ToArray copies, so the repeated name below does not leak into the list the other tests
        // share.
        var names = TestPack.Loops.ToArray();
        names[5] = names[2];
        using var game = new GameHarness(new TestPack(names)).Load();

        Assert.Equal(names.Take(12), game.Items.Select(i => i.Node.Name));
        Assert.Equal(Enumerable.Range(0, 12), game.Items.Select(i => i.Node.SiblingIndex));
        // The index an item stores must match its real place among its siblings.
        Assert.Equal(Enumerable.Range(0, 12), game.Items.Select(i => i.SublingIndex));
        Assert.Equal(2, game.Items.Count(i => i.Node.Name == names[2]));
        Assert.Equal(0, Prefs.GetInt(PrefsUtils.TRACK_PLAYED));
        Assert.All(game.Items, i => Assert.NotNull(i.loopAudio));
    }

    /// <summary>
    /// The second case shows that the prefix need not be a number and that capitals inside the name
    /// are lowered: "x9_hI_HaT" loses "x9_", and "hI_HaT" becomes "Hi hat".
    /// </summary>
    [Theory]
    [InlineData("01_BASS_line", "Bass line")]
    [InlineData("x9_hI_HaT", "Hi hat")]
    [InlineData("03_vox", "Vox")]
    public void Labels_drop_the_prefix_and_read_underscores_as_blanks(string loop, string label) =>
        Assert.Equal(label, LoopScrollManager.LabelOf(loop));

    [Fact]
    public void A_drum_word_gives_a_drum_device_tile_in_its_colour_and_the_first_body()
    {
        using var game = new GameHarness(new TestPack()).Load();
        var kick = game.Item(0);
        var tile = kick.deviceState.GetComponent<DeviceTile>()!;

        Assert.Equal(DeviceType.DRUM, tile.Type);
        // The tile writes the word in lower case, unlike the palette's own label, which reads
        // "Kick".
        Assert.Equal("kick", tile._label.text);
        Assert.Equal(tile.DeviceColor, tile._label.color);
        Assert.Equal(tile.DeviceColor, tile._progress.color);
        Assert.Equal(tile.DeviceColor, kick.GetComponent<Image>()!.color);
        Assert.Same(tile._bodyImages[0], tile._body.sprite);
        Assert.Equal(DeviceType.SAMPLER, game.Item(2).deviceState.GetComponent<DeviceTile>()!.Type);
        Assert.Contains(GameHarness.Lines(), l => l == "Loop name: 01_kick : GroupName: 01_kick");
    }

    [Fact]
    public void Every_device_body_is_drawn_to_its_cards_shape()
    {
        using var game = new GameHarness(new TestPack()).Load();
        var tiles = game.Items.Select(i => i.deviceState.GetComponent<DeviceTile>()!).ToList();
        // Both groups of device types must be present, or the shape check below would cover only
        // one of them.
        Assert.Contains(tiles, t => t.Type is DeviceType.LOOP or DeviceType.SYNTH);
        Assert.Contains(tiles, t => t.Type is not (DeviceType.LOOP or DeviceType.SYNTH));
        foreach (var tile in tiles)
        {
            var picture = tile._body.sprite!;
            var card = tile._body.Node.Parent!.Rect.size;
            // Compares width over height to two decimals, so the picture may have any resolution
            // but must not be stretched on its card.
            Assert.Equal(card.X / card.Y, picture.width / (float)picture.height, 2);
        }
    }

    [Fact]
    public void Clips_decoded_before_the_items_exist_still_reach_every_item()
    {
        // Load is left out here: the frames have to be stepped by hand, after the decodes are
        // done.
        using var game = new GameHarness(new TestPack());
        game.Host.LoadScene(Scenes.GAME_SCENE);
        // The palette starts its decodes with the scene: all of them complete before the first frame makes the items.
        Waits.Until(() => game.Host.Runtime.Loads.Count == 0, "the palette's decodes did not finish");
        game.Step();

        Assert.Equal(12, game.Items.Count);
        Assert.All(game.Items, i =>
        {
            Assert.False(i.IsLoading);
            Assert.NotNull(i.loopAudio);
            // The audio source must hold the very clip the item was given, not merely one like it.
            Assert.Same(i.loopAudio, i.LoopSound.clip);
        });
        // Both sides are sorted because decodes may finish in any order; a clip reported twice or
        // not at all still makes the lists differ.
        Assert.Equal(TestPack.Loops.Take(12).Select(n => "LOOP CONTROLLER:  LoopSound: " + n).Order(),
            GameHarness.Lines().Where(l => l.Contains("LoopSound:")).Order());
    }

    [Fact]
    public void Level_zero_lists_the_first_pack()
    {
        // The extra pack has other loop names, so a palette filled from it would fail the checks.
        using var game = new GameHarness(new TestPack(extraPacks: new[] { (9, "Other", 90, new[] { "01_beat", "02_vox" }) }), level: 0).Load();
        Assert.Equal(TestPack.Loops.Take(12), game.Items.Select(i => i.Node.Name));
        Assert.Equal(TestPack.Bpm, game.Audio.Bpm);
    }

    [Fact]
    public void A_pack_with_fewer_loops_shows_what_exists_and_says_why()
    {
        // "ab" sits in third place, so the test sees a gap in the middle and not just a short end.
        using var game = new GameHarness(new TestPack(new[] { "01_kick", "02_vox", "ab", "04_pad" })).Load();

        Assert.Equal(new[] { "01_kick", "02_vox", "04_pad" }, game.Items.Select(i => i.Node.Name));
        // Indexes close up over the skipped loop: "04_pad" is fourth in the pack but gets index 2.
        Assert.Equal(new[] { 0, 1, 2 }, game.Items.Select(i => i.SublingIndex));
        // This line counts the pack's loops, "ab" included; the next check finds the line that
        // names it, counting from 1.
        Assert.Contains(GameHarness.Lines(), l => l.Contains("has only 4 loops; the palette shows 4 of 12"));
        Assert.Contains(GameHarness.Lines(), l => l.Contains("loop 3 is named 'ab'"));
        Assert.Equal(new[] { "Kick", "Vox", "Pad" }, Labels(game));
    }
}
