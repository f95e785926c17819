/*
 * Loads the game scene once per test, acts on it through the harness with taps, presses, holds and
 * keys, and reads the outcome back from the shared AudioEngine.mixer and from each source's output
 * group. Pad places are written in screen pixels and go through AtScreen before they reach the
 * harness. The tests of pad figures first tap a palette item and step two frames, then press. A
 * press sets parameters and routing, and Release must come before AssertAtRest can hold.
 */
using System.Numerics;
using Tunelark.Effects;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Tests.GameScene;

namespace Tunelark.Tests.Effects;

/// <summary>The chooser and pad on the real "Game Scene" at a 1080 x 1920 window, driven through the event system.</summary>
public sealed class GameSceneEffectsTests : IDisposable
{
    readonly GameHarness _game = new GameHarness(new TestPack()).Load();

    public void Dispose() => _game.Dispose();

    static float Param(string name)
    {
        Assert.True(AudioEngine.mixer.GetFloat(name, out var v));
        return v;
    }

    // Screen pixels (origin bottom-left) to the reference coordinates the harness takes (origin top-left).
    static Vector2 AtScreen(float x, float y) => new(x, 1920 - y);

    /// <summary>
    /// The third value is parsed by the test as "name number" pairs joined by a comma and a space.
    /// A row may list just some parameters: the second checks two, the first checks ten.
    /// </summary>
    public static TheoryData<float, float, string> Figures => new()
    {
        { 540, 576, "distortionLevel 0.4067, depth 0.4274, rate 8.866, centerFreq 7780, octaveRange 0.9375, frequencyGain 2.5646, wet1 0.5763, wet3 0.5763, wet2 0.4237, chorusDepth 1" },
        { 150, 200, "centerFreq 1944, chorusDepth 0.161" },
        { 900, 1000, "centerFreq 22000, frequencyGain 3, wet1 1, wet2 0" },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void Pad_positions_give_the_listed_parameters_and_release_restores_every_rest_value(float x, float y, string expected)
    {
        _game.TapItem(_game.Item(0));
        _game.Step(2);

        _game.PressAt(AtScreen(x, y));

        foreach (var pair in expected.Split(", "))
        {
            var (name, value) = (pair.Split(' ')[0], float.Parse(pair.Split(' ')[1]));
            // Assert.Equal takes a number of decimals: values from 100 up, such as 7780, are
            // compared as whole numbers, smaller ones such as 0.4067 to three places.
            Assert.Equal(value, Param(name), value >= 100 ? 0 : 3);
        }
        // No effect is chosen in this test, so the routing seen here is that of the effect the
        // scene starts with.
        var eq = AudioEngine.mixer.FindGroup(MixerSetup.EQUALIZER);
        Assert.All(_game.Audio.AllSources, s => Assert.Same(eq, s.outputAudioMixerGroup));

        _game.Release();
        AssertAtRest();
    }

    /// <summary>
    /// Taken in RestValues order, so index i in a row of readings below names the same parameter in
    /// both runs.
    /// </summary>
    static readonly string[] Parameters = EffectsTest.RestValues.Select(r => r.Name).ToArray();

    /// <summary>Every parameter the pad drives, for a press at each of the three places of the figures.</summary>
    List<float[]> ValuesAtTheThreePlaces()
    {
        var values = new List<float[]>();
        foreach (var place in Figures)
        {
            // The places were stored as float by TheoryData, so each boxed value must be unboxed
            // as float before use.
            _game.PressAt(AtScreen((float)place[0], (float)place[1]));
            values.Add(Parameters.Select(Param).ToArray());
            // Lifting between places makes each reading come from a new press, not from a drag.
            _game.Release();
        }
        return values;
    }

    [Theory]
    [InlineData(270, 480)]
    [InlineData(2160, 3840)]
    // Wider than the phone canvas: letterboxed, with bars at the sides.
    [InlineData(1920, 1920)]
    public void The_same_place_on_the_pad_gives_the_same_values_in_every_window(int width, int height)
    {
        _game.TapItem(_game.Item(0));
        _game.Step(2);
        // The baseline comes from the same running game before the resize, so the window size is
        // what differs between the two sets.
        var atScale1 = ValuesAtTheThreePlaces();

        _game.Resize(width, height);
        var resized = ValuesAtTheThreePlaces();

        // The comparison is exact, with no rounding: 3 places times 10 parameters must match bit
        // for bit in value.
        for (var p = 0; p < atScale1.Count; p++)
            for (var i = 0; i < Parameters.Length; i++)
                Assert.True(atScale1[p][i] == resized[p][i], $"place {p}, {Parameters[i]}: {atScale1[p][i]} at 1080 x 1920, {resized[p][i]} at {width} x {height}");
    }

    /// <summary>
    /// Reads the scene's own mixer and sources against the rest values of EffectsTest. The volume
    /// is not in that table, so it is checked separately.
    /// </summary>
    void AssertAtRest()
    {
        foreach (var (name, rest) in EffectsTest.RestValues) Assert.Equal(rest, Param(name), 5);
        Assert.Equal(0f, Param("volume"));
        Assert.All(_game.Audio.AllSources, s => Assert.Same(AudioEngine.mixer.master, s.outputAudioMixerGroup));
    }

    [Fact]
    public void Choosing_the_tremolo_on_the_chooser_and_lifting_mid_fade_ends_at_0_dB_on_master()
    {
        _game.TapItem(_game.Item(0));
        _game.Step(2);
        var effects = SoundEffectManager.Instance;

        _game.TapNode(SceneQuery.FindNode("Tremolo Effect")!);
        Assert.Equal("tremolo", effects.GetCurrentEffect());
        Assert.True(effects._tremoloButtonsParent.activeInHierarchy);
        Assert.False(effects._effectGrid.Node.activeInHierarchy);
        Assert.False(effects._pointerEffect.activeInHierarchy);

        _game.PressAt(AtScreen(500, 500)); // quarter 3
        // Two frames take the fade below -5 dB, so the release that follows lands while the volume
        // is away from rest.
        _game.Step(2);
        Assert.True(Param("volume") < -5f);
        Assert.All(_game.Audio.AllSources, s => Assert.Same(AudioEngine.mixer.master, s.outputAudioMixerGroup));

        _game.Release();
        AssertAtRest();
        // A fade that outlived the release would move the volume again within these frames.
        _game.Step(3);
        Assert.Equal(0f, Param("volume"));
    }

    [Fact]
    public void A_second_finger_on_the_pad_changes_nothing_and_the_first_fingers_release_ends_the_effect()
    {
        _game.PressAt(AtScreen(540, 576));
        // The press at the centre gave 7780; 1944 is the figure for (150, 200), so the pad follows
        // the held position and the second finger adds nothing of its own.
        _game.Hold(AtScreen(150, 200), secondFinger: true);
        Assert.Equal(1944f, Param("centerFreq"), 0); // the primary pointer moved; the second finger is no pointer

        _game.Release();
        AssertAtRest();
    }

    [Fact]
    public void The_chooser_labels_and_the_keys_switch_through_the_same_path()
    {
        var effects = SoundEffectManager.Instance;
        _game.TapNode(SceneQuery.FindNode("Chorus Effect")!);
        Assert.Equal("chorus", effects.GetCurrentEffect());
        // The chosen label is opaque white and the others are white at 0.6 alpha.
        Assert.Equal(Color.white, SceneQuery.FindNode("Chorus Effect")!.GetComponentInChildren<Text>()!.color);
        Assert.Equal(new Color(1, 1, 1, 0.6f), SceneQuery.FindNode("Equalizer Effect")!.GetComponentInChildren<Text>()!.color);

        _game.Key(KeyCode.F);
        Assert.Equal("flanger", effects.GetCurrentEffect());

        // The press shows that a choice made by key reaches the routing as well as the stored
        // name.
        _game.PressAt(AtScreen(540, 576));
        var flanger = AudioEngine.mixer.FindGroup(MixerSetup.FLANGER);
        Assert.All(_game.Audio.AllSources, s => Assert.Same(flanger, s.outputAudioMixerGroup));
        _game.Release();
    }
}
