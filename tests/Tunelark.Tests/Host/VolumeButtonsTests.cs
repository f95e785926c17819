/*
 * Tests the path of a volume key from a text message or a host key press, through the
 * VolumeButtons bridge, to the listeners of its VolumeButtonsEvent. Tests either call the bridge's
 * message method directly or press keys on the headless host, which delivers them to the enabled
 * bridges. Results are read from the list of heard keys, from the captured log and from the images
 * and text that the Blink and VolumeText listeners change. The log and audio engine are static, so
 * the constructor sets them up and Dispose puts them back for each test.
 */
using Tunelark.Host;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Hosting;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Tests.Host;

/// <summary>The bridge and its two small listeners, on bare nodes with the real host activity.</summary>
public sealed class VolumeButtonsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<string> _heard = new();

    /// <summary>
    /// Capturing must be on before a test acts, since the assertions read Debug.Lines; the offline
    /// engine gives the volume text an output level to read.
    /// </summary>
    public VolumeButtonsTests()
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

    /// <summary>
    /// Builds a node with a bridge whose listener records each key after the tag. A bridge passed
    /// from a node of another name adds \" from elsewhere\" to the entry, so a wrong sender fails
    /// the plain comparison of keys.
    /// </summary>
    VolumeButtons Bridge(string node = "Volume Buttons", string tag = "")
    {
        var e = new VolumeButtonsEvent();
        e.AddListener((key, ctrl) => _heard.Add(tag + key + (ctrl.Node.Name == node ? "" : " from elsewhere")));
        return new Node(node).Add(new VolumeButtons { OnVolumeButtonEvent = e });
    }

    public static TheoryData<string, string?, string?> Messages => new()
    {
        // message, key raised (or none), the log line it leaves
        { "-1", "VolumeDown", null },
        { "0", "VolumeMute", null },
        { "1", "VolumeUp", null },
        { "abc", null, "VOLUME BUTTONS: ignored a key message that is not a number: 'abc'" },
        { "", null, "VOLUME BUTTONS: ignored a key message that is not a number: ''" },
        { "2", null, "VOLUME BUTTONS: ignored key 2: a volume key is -1, 0 or 1" },
        { "-2147483648", null, "VOLUME BUTTONS: ignored key -2147483648: a volume key is -1, 0 or 1" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_raises_its_key_or_is_logged_and_dropped(string message, string? key, string? line)
    {
        var bridge = Bridge();
        // The line count taken here lets the valid keys prove that they log nothing: it must be
        // unchanged afterwards.
        var before = Debug.Lines.Count;

        bridge._OnVolumeButtonEvent(message);

        Assert.Equal(key == null ? Array.Empty<string>() : new[] { key }, _heard);
        if (line != null) Assert.Equal(line, Debug.Lines[^1]);
        else Assert.Equal(before, Debug.Lines.Count);
    }

    [Fact]
    public void Without_an_event_the_bridge_says_so()
    {
        new Node("Bare").Add(new VolumeButtons())._OnVolumeButtonEvent("1");
        Assert.Equal("No event subscribed!", Debug.Lines[^1]);
    }

    [Fact]
    public void Keys_reach_every_enabled_bridge_by_reference_and_again_after_a_re_enable()
    {
        // Two bridges on nodes of the same name: delivery by name could not tell them apart.
        var a = Bridge(tag: "a:");
        Bridge(tag: "b:");

        _host.Key(KeyCode.VolumeUp);
        // Disabling takes a bridge out of delivery and enabling puts it back at the end. That is
        // why a comes first for the first key, is missing for the second, and follows b from then
        // on; switching its node off and on has the same effect.
        a.enabled = false;
        _host.Key(KeyCode.VolumeDown);
        a.enabled = true;
        _host.Key(KeyCode.Mute);
        a.Node.SetActive(false);
        a.Node.SetActive(true);
        _host.Key(KeyCode.VolumeUp);

        Assert.Equal(new[] { "a:VolumeUp", "b:VolumeUp", "b:VolumeDown", "b:VolumeMute", "a:VolumeMute", "b:VolumeUp", "a:VolumeUp" }, _heard);
        // Two entries after two re-enables show that a bridge is taken off the list before it is
        // added again, so no key arrives twice.
        Assert.Equal(2, HostActivity.Current.Listeners.Count);
    }

    [Fact]
    public void Listeners_run_in_the_order_they_were_added()
    {
        var order = new List<string>();
        var e = new VolumeButtonsEvent();
        e.AddListener((_, _) => order.Add("usage event"));
        e.AddListener((_, _) => order.Add("text"));
        e.AddListener((_, _) => order.Add("blink"));
        new Node("Volume Buttons").Add(new VolumeButtons { OnVolumeButtonEvent = e });

        _host.Key(KeyCode.VolumeUp);

        Assert.Equal(new[] { "usage event", "text", "blink" }, order);
    }

    [Fact]
    public void A_blink_flashes_white_and_clear_twice_at_its_key_only()
    {
        var e = new VolumeButtonsEvent();
        var up = Flasher(e, VolumeButtonsEventType.VolumeUp);
        var down = Flasher(e, VolumeButtonsEventType.VolumeDown);
        var bridge = new Node("Volume Buttons").Add(new VolumeButtons { OnVolumeButtonEvent = e });
        _host.Step(0.01f);

        bridge._OnVolumeButtonEvent("1");
        var seen = new List<float>();
        // The colour is read before each step, so the samples fall at 0, 0.025, 0.05 s and so on.
        // The expected 1, 1, 0, 0 means 0.05 s of white and 0.05 s of clear; two rounds end at 0.2
        // s, and the last two samples show that it stays clear.
        for (var i = 0; i < 10; i++)
        {
            seen.Add(up.color.a);
            Assert.Equal(0f, down.color.a);
            _host.Step(0.025f);
        }

        Assert.Equal(new[] { 1f, 1f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f }, seen);
        Assert.Equal(Color.clear, up.color);
        // Both flashers hear the event, but only the one whose key matches may log a blink.
        Assert.Single(Debug.Lines, l => l.StartsWith("DoBlink", StringComparison.Ordinal));
        Assert.Contains("DoBlink for VolumeUp event", Debug.Lines);
    }

    /// <summary>
    /// The image and the Blink share a node, and the image is returned so that a test can watch its
    /// colour.
    /// </summary>
    static Image Flasher(VolumeButtonsEvent e, VolumeButtonsEventType key)
    {
        var node = new Node("Flash " + key);
        var image = node.Add(new Image { color = Color.clear });
        e.AddListener(node.Add(new Blink { InterestingEvent = key }).DoBlink);
        return image;
    }

    [Theory]
    [InlineData(0.466f, "47%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void The_text_shows_the_output_level_in_percent(float level, string shown)
    {
        var node = new Node("Volume");
        var text = node.Label("", 30, Color.white);
        var e = new VolumeButtonsEvent();
        node.Add(new VolumeButtons { OnVolumeButtonEvent = e });
        e.AddListener(node.Add(new VolumeText()).OnVolumeUpdated);
        AudioEngine.outputLevel = level;

        // No key is raised here: a single frame is enough for the text to take up the level, for
        // example 0.466 as 47%.
        _host.Step();

        Assert.Equal(shown, text.text);
        Assert.Equal("Volume updated: " + shown, Debug.Lines[^1]);
        Assert.Equal("Muted", VolumeText.Describe(level, muted: true));
    }
}
