using Tunelark.Board;
using Tunelark.Platform.Hosting.Scripting;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Events;
using Tunelark.SceneDescriptions;
using Tunelark.Tests.GameScene;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Tests.Board;

/// <summary>The board with a keyboard and a mouse: the palette's focus, the undo of ↻, and the double click on a device.</summary>
public sealed class DesktopBoardTests : IDisposable
{
    readonly GameHarness _game = new GameHarness(new TestPack()).Load();

    public void Dispose() => _game.Dispose();

    static string? Focused => EventSystem.current.currentSelected?.Name;

    [Fact]
    public void The_screen_opens_on_the_first_loop_and_Enter_places_the_focused_loop_as_a_tap_does()
    {
        Assert.Equal(_game.Item(0).Node.Name, Focused);
        _game.Key(KeyCode.Right);
        _game.Key(KeyCode.Right);
        Assert.Equal(_game.Item(2).Node.Name, Focused);

        _game.Key(KeyCode.Return);
        _game.StepSeconds(GameHarness.DragHandler(_game.Item(2)).holdTime);
        Assert.Same(_game.Slots[0], _game.SlotOf(_game.Item(2)));
        // The focus went on to the next loop that is still in the palette: Enter again fills the next slot.
        Assert.Equal(_game.Item(3).Node.Name, Focused);
        _game.Key(KeyCode.Return);
        _game.StepSeconds(GameHarness.DragHandler(_game.Item(3)).holdTime);
        Assert.Same(_game.Slots[1], _game.SlotOf(_game.Item(3)));
        _game.Step(10);
        Assert.Equal(States.PLAY, _game.Item(2).State);

        // Space on the board stops every loop; it does not press the focused loop.
        _game.Key(KeyCode.Space);
        _game.StepSeconds(0.3f);
        Assert.Equal(States.STOP, _game.Item(2).State);
        Assert.True(_game.Slots[2].IsEmpty);
    }

    [Fact]
    public void Up_from_the_palette_reaches_the_top_bar_and_Tab_goes_on_from_there()
    {
        // Nothing closed (the terms' reader, the help) may keep the arrows for itself. The first loop lies under
        // the ↻ button's middle more than under the menu button's.
        _game.Key(KeyCode.Up);
        Assert.Equal(GameSceneTopBar.RESTART_BUTTON, Focused);
        _game.Host.Key("Shift+Tab");
        Assert.Equal(GameSceneTopBar.SWIPE_BUTTON, Focused);
        _game.Key(KeyCode.Down);
        Assert.Equal(_game.Item(0).Node.Name, Focused);
    }

    public enum Undo { Button, CtrlZ, None }

    [Theory]
    [InlineData(Undo.Button)]
    [InlineData(Undo.CtrlZ)]
    [InlineData(Undo.None)]
    public void Clearing_the_board_offers_an_undo_that_puts_every_loop_back_in_its_slot_at_its_level(Undo undo)
    {
        foreach (var i in new[] { 0, 1, 2, 3 }) _game.TapItem(_game.Item(i));
        _game.Step(130);
        Assert.Equal(States.PLAY, _game.Item(3).State);
        _game.Slots[1].GetComponent<DeviceLevel>()!.SetLevel(0.4f);
        _game.Key(KeyCode.Alpha4); // the fourth loop stopped
        Assert.Equal(States.STOP, _game.Item(3).State);

        RestartButton.Instance.Restart();
        _game.Step();
        // However long the new board takes to load its loops, the offer's five seconds start after.
        _game.WaitForClips();
        Assert.All(_game.Slots, s => Assert.True(s.IsEmpty));
        Assert.NotNull(ScriptRunner.FindActive(GameSceneUndo.TOAST));

        switch (undo)
        {
            case Undo.Button: _game.TapNode(ScriptRunner.FindActive(GameSceneUndo.BUTTON)!); break;
            case Undo.CtrlZ: _game.Host.Key("Ctrl+Z"); break;
            case Undo.None:
                _game.StepSeconds(BoardUndo.SHOW_SECONDS);
                Assert.Null(ScriptRunner.FindActive(GameSceneUndo.TOAST));
                Assert.All(_game.Slots, s => Assert.True(s.IsEmpty));
                return;
        }
        Assert.Null(ScriptRunner.FindActive(GameSceneUndo.TOAST));
        for (var i = 0; i < 4; i++) Assert.Same(_game.Slots[i], _game.SlotOf(_game.Item(i)));
        Assert.Equal(0.4f, _game.Slots[1].AudioSource.level);
        Assert.Equal(1f, _game.Slots[0].AudioSource.level);
        // On a silent board the three that played start in one frame; the stopped one stays stopped.
        var started = -1;
        for (var f = 0; f < 30 && started < 0; f++)
        {
            _game.Step();
            if (_game.Item(0).State == States.PLAY) started = f;
        }
        Assert.True(started >= 0, "the loops put back did not start");
        Assert.All(new[] { 0, 1, 2 }, i => Assert.Equal(States.PLAY, _game.Item(i).State));
        Assert.Equal(States.STOP, _game.Item(3).State);
        Assert.Equal(_game.Slots[0].AudioSource.time, _game.Slots[1].AudioSource.time);
    }

    [Fact]
    public void An_empty_board_cleared_offers_nothing_to_undo()
    {
        RestartButton.Instance.Restart();
        _game.Step(2);
        Assert.Null(ScriptRunner.FindActive(GameSceneUndo.TOAST));
    }

    [Fact]
    public void A_device_lightens_under_the_pointer_as_a_button_does_and_a_loop_taken_away_takes_its_own_look()
    {
        _game.TapItem(_game.Item(0));
        var slot = _game.Slots[0];
        var tile = slot.LoopInSlot!.GetComponentInChildren<DeviceTile>(true)!;
        var body = tile._body;
        var resting = body.color;
        void PointAt(Tunelark.Platform.Scenes.Node node)
        {
            var at = GameHarness.CentreOf(node);
            _game.Host.PointerMove(at.X, at.Y);
            _game.Step();
        }

        PointAt(slot.Node);
        Assert.True(tile.IsHovered);
        Assert.Equal(resting.r + (1 - resting.r) * DeviceTile.HOVER_LIFT, body.color.r, 4);
        Assert.Equal(resting.a, body.color.a);
        PointAt(_game.Slots[4].Node); // an empty slot lights nothing
        Assert.False(tile.IsHovered);
        Assert.Equal(resting, body.color);

        // Removed while the pointer rests on it, the device goes back to the palette with its resting look.
        PointAt(slot.Node);
        slot.OnRemoveButton();
        _game.Step(2);
        Assert.False(tile.IsHovered);
        Assert.Equal(resting, body.color);
    }

    [Fact]
    public void A_double_click_on_a_device_puts_its_level_back_to_full_and_the_loop_never_stops()
    {
        var item = _game.Item(0);
        _game.TapItem(item);
        _game.Step(10);
        var slot = _game.SlotOf(item);
        slot.GetComponent<DeviceLevel>()!.SetLevel(0.3f);
        var centre = GameHarness.CentreOf(slot.Node);

        // Two clicks a few frames apart: no stop in between, and none once the double-click time has passed.
        _game.PressAt(centre);
        _game.Release();
        Assert.Equal(States.PLAY, item.State);
        _game.Step(4);
        _game.PressAt(centre);
        _game.Release();
        for (var f = 0; f < 40; f++)
        {
            _game.Step();
            Assert.Equal(States.PLAY, item.State);
        }
        Assert.Equal(1f, slot.AudioSource.level);

        // One click is a tap, decided once the double-click time has passed.
        _game.PressAt(centre);
        _game.Release();
        _game.Step((int)(Slot.DOUBLE_CLICK / GameHarness.Dt) - 3);
        Assert.Equal(States.PLAY, item.State);
        _game.Step(4);
        Assert.Equal(States.STOP, item.State);
    }
}
