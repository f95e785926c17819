using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Services;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Tests.Services;

/// <summary>The desktop host activity: keys to messages, the output level in sixteenths, mute, and what is kept.</summary>
public sealed class HostActivityTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public HostActivityTests()
    {
        Debug.EchoToConsole = false;
        Debug.Capture = true;
        AudioEngine.InitializeOffline(48000);
    }

    public void Dispose()
    {
        AudioEngine.Shutdown();
        _host.Dispose();
        Debug.Capture = false;
    }

    sealed class Listener : IVolumeButtonsListener
    {
        readonly string _name;
        readonly List<string> _journal;

        public Listener(string name, List<string> journal)
        {
            _name = name;
            _journal = journal;
        }

        public Action? OnMessage;

        public void _OnVolumeButtonEvent(string value)
        {
            _journal.Add(_name + " " + value);
            OnMessage?.Invoke();
        }
    }

    public static TheoryData<string, int, bool, float> Presses => new()
    {
        // keys pressed in order ("-" down, "m" mute, "+" up), then steps kept, muted, level heard
        { "", 16, false, 1f },
        { "---", 13, false, 13 / 16f },
        { "+", 16, false, 1f },
        { "m", 16, true, 0f },
        { "mm", 16, false, 1f },
        { "--m-", 14, true, 0f },
        { "--m+", 15, false, 15 / 16f },
        { "-----------------+", 1, false, 1 / 16f },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Keys_move_the_level_in_sixteenths_mute_toggles_and_the_preferences_keep_it(string keys, int steps, bool muted, float level)
    {
        var host = HostActivity.Current;
        foreach (var k in keys) host.Press(k switch { '-' => HostActivity.DOWN, 'm' => HostActivity.MUTE, _ => HostActivity.UP });

        Assert.Equal((steps, muted, level), (host.Steps, host.Muted, host.CallFloat(HostActivity.GET_SYSTEM_VOLUME_LEVEL)));
        Assert.Equal(level, AudioEngine.outputLevel);
        if (keys.Length > 0) Assert.Equal((steps, muted ? 1 : 0), (Prefs.GetInt(HostActivity.LEVEL_PREF), Prefs.GetInt(HostActivity.MUTED_PREF)));
    }

    [Theory]
    [InlineData(12, 0, 0.75f)]
    [InlineData(12, 1, 0f)]
    [InlineData(99, 0, 1f)]
    [InlineData(-5, 0, 0f)]
    public void A_new_run_starts_at_the_kept_level_brought_into_range(int keptSteps, int keptMuted, float level)
    {
        Prefs.SetInt(HostActivity.LEVEL_PREF, keptSteps);
        Prefs.SetInt(HostActivity.MUTED_PREF, keptMuted);

        HostActivity.Install();

        Assert.Equal(level, AudioEngine.outputLevel);
    }

    [Fact]
    public void Volume_keys_and_the_ctrl_fallbacks_reach_the_listeners_in_order_until_removed()
    {
        var journal = new List<string>();
        var first = new Listener("first", journal);
        var second = new Listener("second", journal);
        var host = HostActivity.Current;
        host.CallVoid(HostActivity.ADD_VOLUME_BUTTONS_LISTENER, first);
        host.CallVoid(HostActivity.ADD_VOLUME_BUTTONS_LISTENER, second);
        host.CallVoid(HostActivity.ADD_VOLUME_BUTTONS_LISTENER, first); // once is enough

        _host.Key(KeyCode.VolumeUp);
        _host.Key(KeyCode.VolumeDown);
        _host.Key(KeyCode.Mute);
        Chord(KeyCode.Down);
        Chord(KeyCode.M);
        Chord(KeyCode.Up);
        _host.Key(KeyCode.M); // M alone is the beat clock's key, not mute
        _host.Key(KeyCode.Up);
        host.CallVoid(HostActivity.REMOVE_VOLUME_BUTTONS_LISTENER, first);
        _host.Key(KeyCode.VolumeUp);

        Assert.Equal(new[]
        {
            "first 1", "second 1", "first -1", "second -1", "first 0", "second 0",
            "first -1", "second -1", "first 0", "second 0", "first 1", "second 1",
            "second 1",
        }, journal);
    }

    [Fact]
    public void A_listener_that_removes_itself_while_told_does_not_cost_the_others_the_press()
    {
        var journal = new List<string>();
        var host = HostActivity.Current;
        var leaving = new Listener("leaving", journal);
        leaving.OnMessage = () => host.CallVoid(HostActivity.REMOVE_VOLUME_BUTTONS_LISTENER, leaving);
        host.CallVoid(HostActivity.ADD_VOLUME_BUTTONS_LISTENER, leaving);
        host.CallVoid(HostActivity.ADD_VOLUME_BUTTONS_LISTENER, new Listener("staying", journal));

        host.Press(HostActivity.UP);
        host.Press(HostActivity.UP);

        Assert.Equal(new[] { "leaving 1", "staying 1", "staying 1" }, journal);
    }

    [Fact]
    public void A_method_the_host_does_not_offer_fails_to_the_caller()
    {
        var host = HostActivity.Current;
        Assert.Throws<MissingMethodException>(() => host.CallFloat("getBatteryLevel"));
        Assert.Throws<MissingMethodException>(() => host.CallVoid("addVolumeListener", null));
        Assert.Throws<ArgumentException>(() => host.CallVoid(HostActivity.ADD_VOLUME_BUTTONS_LISTENER, "Volume Buttons"));
        Assert.Throws<ArgumentException>(() => host.Press("2"));
    }

    void Chord(KeyCode key)
    {
        UiInput.Key(KeyCode.LeftControl, true);
        _host.Key(key);
        UiInput.Key(KeyCode.LeftControl, false);
        _host.Step();
    }
}
