/*
 * Starts an interaction in a running game scene, resizes the window to 1920 by 1080 in the middle
 * of it, and checks that it carries on in the landscape layout. The constructor builds a harness,
 * points the data path at a new temporary folder and loads the scene; Dispose undoes both. Node
 * rects move and change size on a resize, so pointer positions are worked out again with At
 * afterwards; a point taken before the change would aim at the old layout.
 */
using System.Numerics;
using Tunelark.Board;
using Tunelark.Effects;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Recording;
using Tunelark.SceneDescriptions;
using Tunelark.Screens;
using Tunelark.Tests.Effects;
using Tunelark.Tests.GameScene;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Tests.Screens;

/// <summary>
/// What is under way when the window changes shape carries over: a held pad keeps its sound and its place on the
/// pad, a loop being dragged still drops where the pointer lets go, an open dialog stays open and works, the help
/// stays on its page.
/// </summary>
public sealed class LiveSwitchTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("tunelark-switch-").FullName;
    readonly GameHarness _game;

    /// <summary>
    /// The test framework makes a new instance per test, so no board, recording or file carries
    /// over. The data path is static and must be set before Load, so that what the scene writes
    /// lands in the folder the save test searches.
    /// </summary>
    public LiveSwitchTests()
    {
        _game = new GameHarness(new TestPack());
        AppPaths.persistentDataPath = _data;
        _game.Load();
    }

    public void Dispose()
    {
        // The game goes first so that its files are closed before the folder is deleted. An
        // IOException from a file still in use is swallowed, since leftover temporary data should
        // not fail a test.
        _game.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Inactive nodes are included because the save dialog and the help are looked up by name
    /// whether shown or hidden.
    /// </summary>
    static Node Find(string name) => SceneQuery.FindNode(name, includeInactive: true) ?? throw new InvalidOperationException("no node " + name);

    HeadlessHost Host => _game.Host;

    /// <summary>A point at a fraction of a node's rect, in screen pixels (origin bottom-left).</summary>
    static Vector2 At(Node node, float fx, float fy)
    {
        // With a rect at x 100 and 400 wide, fx 0.3 gives 100 + 0.3 * 400 = 220 on the canvas,
        // which is then converted to screen pixels.
        var r = node.Rect.WorldRect;
        return UiScreen.WorldToScreen(new Vector2(r.x + fx * r.width, r.y + fy * r.height));
    }

    /// <summary>
    /// Reads the mixer in the order of RestValues, so two snapshots, or a snapshot and the rest
    /// values, compare index by index.
    /// </summary>
    static float[] PadParameters() => EffectsTest.RestValues.Select(r =>
    {
        Assert.True(AudioEngine.mixer.GetFloat(r.Name, out var v));
        return v;
    }).ToArray();

    [Fact]
    public void A_pad_held_through_the_change_keeps_its_sound_and_its_place_and_the_same_place_on_the_new_pad_sounds_the_same()
    {
        _game.TapItem(_game.Item(0));
        _game.Step(2);
        var pad = Find("Effect Pad");
        var marker = PointerController.Instance.Node;
        Host.PointerDownScreen(At(pad, 0.3f, 0.7f));
        _game.Step();
        var held = PadParameters();

        _game.Resize(1920, 1080);
        Assert.Equal(CanvasShape.Landscape, UiScreen.Shape);
        Assert.True(SoundEffectManager.Instance.IsHeld);
        Assert.Equal(held, PadParameters()); // nothing moved yet: nothing changes
        // The reverse of At: the marker's pivot as a fraction of the pad's new rect must still be
        // 0.3 and 0.7, to three decimals.
        var r = pad.Rect.WorldRect;
        var m = marker.Rect.WorldPivot;
        Assert.Equal(0.3f, (m.X - r.x) / r.width, 3);
        Assert.Equal(0.7f, (m.Y - r.y) / r.height, 3);

        Host.PointerMoveScreen(At(pad, 0.3f, 0.7f));
        _game.Step();
        var again = PadParameters();
        // The pointer's position went through the new layout's coordinates, so rounding is allowed
        // for: one part in 10,000, but at least 0.0001. A held value of 2000 may differ by 0.2,
        // one of 0.5 by 0.0001.
        for (var i = 0; i < held.Length; i++) Assert.Equal(held[i], again[i], Math.Max(1e-4f, Math.Abs(held[i]) * 1e-4f));

        Host.PointerUpScreen(At(pad, 0.3f, 0.7f));
        _game.Step();
        Assert.False(SoundEffectManager.Instance.IsHeld);
        Assert.Equal(EffectsTest.RestValues.Select(v => v.Value).ToArray(), PadParameters());
    }

    [Fact]
    public void A_loop_dragged_through_the_change_drops_on_the_slot_under_the_pointer()
    {
        for (var i = 0; i < 6; i++) _game.TapItem(_game.Item(i));
        var item = _game.Item(8);
        var drag = GameHarness.DragHandler(item);
        _game.Press(item);
        // Holds for two and a half times the handler's own hold time, so the press has surely
        // become a drag before the window changes.
        for (var t = 0f; t < drag.holdTime * 2.5f; t += GameHarness.Dt) _game.Hold();
        Assert.True(drag.IsDragged);

        _game.Resize(1920, 1080);
        var slot = _game.Slots[2];
        // Taken after the resize, because the slot has moved; the drop has to follow the landscape
        // position.
        var over = At(slot.Node, 0.5f, 0.5f);
        Host.PointerMoveScreen(over);
        _game.Step();
        Assert.Equal(slot.Node.Rect.WorldRect.center.X, item.Node.Rect.WorldPivot.X, 1); // under the pointer in the new layout
        Host.PointerUpScreen(over);
        _game.Step(2);

        Assert.Same(item.Node, slot.LoopInSlot);
        Assert.Equal(States.WAIT, item.State);
    }

    [Fact]
    public void The_save_dialog_open_through_the_change_stays_open_in_the_middle_and_saves()
    {
        _game.TapItem(_game.Item(0));
        // The same button starts and ends the recording; ending it opens the dialog. The wait
        // between the taps gives the recording some length to save.
        _game.TapNode(Find(GameSceneTopBar.RECORD_BUTTON));
        _game.StepSeconds(0.3f);
        _game.TapNode(Find(GameSceneTopBar.RECORD_BUTTON));
        _game.StepSeconds(0.3f);
        var dialog = Find(GameSceneSaveDialog.NODE);
        Assert.True(dialog.activeSelf);

        _game.Resize(1920, 1080);
        _game.StepSeconds(0.3f);
        Assert.True(dialog.activeSelf);
        var card = dialog.FindDeep("Card")!.Rect.WorldRect;
        Assert.Equal(UiScreen.CanvasSize.X / 2, card.center.X, 1);
        Assert.True(card.y > 0 && card.yMax < UiScreen.CanvasSize.Y, $"the card {card} leaves the canvas");

        _game.TapNode(Find(GameSceneSaveDialog.SAVE_BUTTON));
        _game.StepSeconds(0.3f);
        Assert.False(dialog.activeSelf);
        // The folder is new for this test, so a single file proves that the one save wrote exactly
        // one recording.
        Assert.Single(Directory.GetFiles(Path.Combine(_data, OutputAudioRecorder.RECORDINGS_FOLDER), "*.wav"));
    }

    [Fact]
    public void The_help_stays_on_its_page_through_the_change_and_turns_on_from_there()
    {
        _game.TapNode(Find(GameSceneTopBar.HELP_BUTTON));
        _game.StepSeconds(0.4f);
        var pages = Find(GameSceneHelp.PAGES).GetComponent<HelpStepsController>()!;
        // Pages count from 0, so three turns lead to step 3. The wait lets a page finish sliding
        // before the next tap.
        for (var i = 0; i < 3; i++)
        {
            _game.TapNode(Find(GameSceneHelp.NEXT_BUTTON));
            _game.StepSeconds(1.5f);
        }
        Assert.Equal(3, pages.CurrentStep);

        _game.Resize(1920, 1080);
        var sheet = Find(GameSceneHelp.NODE).Rect;
        // The strip of pages sits one sheet width further left per step: at step 3 with a sheet
        // 900 wide, x is -2700. The resize changes that width, so an offset kept from portrait
        // would show parts of two pages.
        Assert.Equal(-3 * (int)sheet.size.X, pages.Node.Rect.localPosition.X, 1);
        Assert.True(sheet.size.X < 1000, "the help is a card in a landscape window");
        // The sheet is where the card shows, inside the canvas, over the pad's column.
        var card = sheet.WorldRect;
        Assert.True(card.x > UiScreen.CanvasSize.X / 2 && card.xMax <= UiScreen.CanvasSize.X && card.y >= 0, $"the card {card}");

        _game.TapNode(Find(GameSceneHelp.NEXT_BUTTON));
        _game.StepSeconds(1.5f);
        Assert.Equal(4, pages.CurrentStep);
        Assert.Equal(-4 * (int)sheet.size.X, pages.Node.Rect.localPosition.X, 1);
    }
}
