/*
 * Drives a loaded game scene by key presses and checks loop states, the mixer, the clock and the
 * window title. xUnit creates a new instance of the class for each test, so no case sees another's
 * harness, and Dispose tears it down.
 */
using Tunelark.Platform.Audio;
using Tunelark.Platform.Ui;
using Tunelark.Tests.GameScene;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Tests.Board;

/// <summary>The desktop keys: number keys tap slots, Space stops everything, M makes the click audible.</summary>
public sealed class BoardKeysTests : IDisposable
{
    readonly GameHarness _game = new GameHarness(new TestPack()).Load();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Number_keys_tap_their_slot_like_a_short_tap()
    {
        var a = _game.Item(0);
        var b = _game.Item(1);
        _game.TapItem(a);
        _game.TapItem(b);
        // The second loop may have to wait for the next bar, so enough frames pass for it to reach
        // PLAY before the key is tried.
        _game.Step(130);
        Assert.Equal(States.PLAY, b.State);

        _game.Key(KeyCode.Alpha2);
        Assert.Equal(States.STOP, b.State);
        Assert.Equal(States.PLAY, a.State);

        _game.Key(KeyCode.Alpha2);
        // Whether the loop still waits or already plays depends on where the clock stands in its
        // bar, so both states pass.
        Assert.Contains(b.State, new[] { States.WAIT, States.PLAY });

        // Keys count from 1 and the list from 0, so Alpha5 belongs to Slots[4].
        _game.Key(KeyCode.Alpha5); // an empty slot: only its hint plays
        Assert.True(_game.Slots[4].IsEmpty);
    }

    [Fact]
    public void Space_stops_every_loop()
    {
        _game.TapItem(_game.Item(0));
        _game.TapItem(_game.Item(1));
        _game.Step(130);

        _game.Key(KeyCode.Space);

        Assert.All(_game.Items.Take(2), i => Assert.Equal(States.STOP, i.State));
        Assert.Null(_game.Audio.MainSource);
        Assert.False(_game.Clock.enabled);
    }

    [Fact]
    public void The_window_title_names_the_pack_and_its_tempo() =>
        Assert.Equal("Tunelark — Test Pack · 120 BPM", Tunelark.Platform.Hosting.Window.title);

    [Fact]
    public void The_click_is_silent_until_M_and_M_again_silences_it()
    {
        var host = _game.Audio.GetComponent<AudioSource>()!;
        Assert.Equal(0f, host.volume);
        _game.Key(KeyCode.M);
        Assert.True(host.volume > 0f);
        _game.Key(KeyCode.M);
        Assert.Equal(0f, host.volume);
    }
}
