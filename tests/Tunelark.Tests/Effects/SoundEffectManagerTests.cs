/*
 * Calls the pad's handlers and SwitchEffect directly and checks the mixer parameters, the routing
 * of the sources, the look of the chooser and the analytics events. BuildPad comes first in each
 * test, except where a stored preference has to exist before the pad starts. A press sets
 * parameters from its position and routes by the chosen effect; a release or a real switch puts
 * both back to rest. xUnit creates a new instance for each test, so the rig and EffectEvents start
 * fresh.
 */
using Tunelark.Effects;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Utils;

namespace Tunelark.Tests.Effects;

public sealed class SoundEffectManagerTests : EffectsTest
{
    /// <summary>
    /// Names of the label nodes in the scene; a name that matches no node makes LabelColor throw.
    /// </summary>
    static readonly string[] LabelNodes = { "Chorus Effect", "Distortion Effect", "Flanger Effect", "Equalizer Effect", "Tremolo Effect" };

    Color LabelColor(string node) => Tunelark.Platform.Scenes.SceneQuery.FindNode(node, true)!.GetComponentInChildren<Text>(true)!.color;

    /// <summary>
    /// Compares the whole colour, alpha included, so a label at 0.6 alpha does not count. Results
    /// keep the order of LabelNodes.
    /// </summary>
    string[] Highlighted() => LabelNodes.Where(n => LabelColor(n) == Color.white).ToArray();

    [Fact]
    public void A_new_scene_starts_with_the_equalizer_whatever_was_stored_and_routes_the_registered_sources_to_it()
    {
        // Stored before the pad is built, so a start that honoured the old choice would show
        // tremolo below.
        Prefs.SetString(PrefsUtils.EFFECT, "tremolo");
        BuildPad(sourcesFirst: true);

        Assert.Equal("equalizer", Prefs.GetString(PrefsUtils.EFFECT));
        Assert.Equal(new[] { "Equalizer Effect" }, Highlighted());
        Assert.All(LabelNodes.Except(new[] { "Equalizer Effect" }), n => Assert.Equal(new Color(1, 1, 1, 0.6f), LabelColor(n)));
        AssertAllSourcesOn(Group(MixerSetup.EQUALIZER)); // until the first release or switch
        // The centre is the middle of the bounds: (110 + 970) / 2 = 540 and (146 + 1006) / 2 =
        // 576. The pad is 860 wide and 860 high.
        Assert.Equal((110f, 970f, 146f, 1006f, 540f, 576f), (Effects._xMin, Effects._xMax, Effects._yMin, Effects._yMax, Effects._xCenter, Effects._yCenter));
        Assert.Empty(EffectEvents);
    }

    /// <summary>
    /// One parameter per row, so a failure names the parameter and the place. The places are the
    /// centre, one near the lower left and one near the upper right.
    /// </summary>
    public static TheoryData<float, float, string, float> PadFigures => new()
    {
        { 540, 576, "distortionLevel", 0.4067f },
        { 540, 576, "depth", 0.4274f },
        { 540, 576, "rate", 8.866f },
        { 540, 576, "centerFreq", 7780f },
        { 540, 576, "octaveRange", 0.9375f },
        { 540, 576, "frequencyGain", 2.5646f },
        { 540, 576, "wet1", 0.5763f },
        { 540, 576, "wet3", 0.5763f },
        { 540, 576, "wet2", 0.4237f },
        { 540, 576, "chorusDepth", 1f },
        { 150, 200, "centerFreq", 1944f },
        { 150, 200, "chorusDepth", 0.161f },
        { 900, 1000, "centerFreq", 22000f },
        { 900, 1000, "frequencyGain", 3f },
        { 900, 1000, "wet1", 1f },
        { 900, 1000, "wet2", 0f },
    };

    [Theory]
    [MemberData(nameof(PadFigures))]
    public void A_press_sets_every_group_from_the_position_and_then_routes_the_sources(float x, float y, string parameter, float expected)
    {
        BuildPad();
        // Distortion is chosen, yet the rows also cover parameters such as centerFreq and
        // chorusDepth: the position sets them whichever effect is routed.
        Effects.SwitchEffect("distortion"); // the sources go back to master on a switch

        Down(x, y);

        Assert.Equal(expected, Param(parameter), expected >= 100 ? 0 : 3);
        AssertAllSourcesOn(Group(MixerSetup.DISTORTION));
        // The log's last line shows that enabling finished the press. Debug.Capture, set by the
        // base constructor, keeps these lines.
        Assert.Equal("SoundEffect MANAGER:  Enable Effect", Debug.Lines[^1]);
    }

    [Fact]
    public void Releasing_puts_every_parameter_at_rest_and_every_source_on_master()
    {
        BuildPad();
        Down(540, 576);
        // The drag moves the values without a new press, so the release starts from figures other
        // than those of the first touch.
        Drag(900, 1000);
        Assert.Equal(22000f, Param("centerFreq"));

        Up(900, 1000);

        AssertAtRest();
        Assert.Equal("SoundEffect MANAGER:  Disable All Effects", Debug.Lines[^1]);
        var marker = Effects._pointerEffect.Rect;
        // The marker returns to its anchor instead of staying where the finger lifted.
        Assert.Equal(System.Numerics.Vector2.Zero, marker.anchoredPosition);
    }

    [Fact]
    public void The_same_effect_in_another_case_changes_nothing_and_sends_no_event()
    {
        BuildPad();
        Down(540, 576);

        // The pad starts on the equalizer, so these names differ from the current effect in case
        // alone.
        Effects.SwitchEffect("Equalizer");
        Effects.SwitchEffect("EQUALIZER");

        Assert.Empty(EffectEvents);
        Assert.Equal(new[] { "Equalizer Effect" }, Highlighted());
        AssertAllSourcesOn(Group(MixerSetup.EQUALIZER)); // still held: nothing was reset
        Assert.Equal(7780f, Param("centerFreq"), 0);
    }

    [Theory]
    [InlineData("Chorus", "chorus", "Chorus Effect", MixerSetup.CHORUS)]
    [InlineData("DISTORTION", "distortion", "Distortion Effect", MixerSetup.DISTORTION)]
    [InlineData("flanger", "flanger", "Flanger Effect", MixerSetup.FLANGER)]
    public void Switching_resets_to_master_highlights_one_label_and_the_next_press_routes_to_the_new_group(string given, string stored, string label, string group)
    {
        BuildPad();
        // Starting from tremolo, which hides the grid and marker and swaps the cross sprite, makes
        // the checks below prove that the switch brings them back.
        Effects.SwitchEffect("tremolo");

        Effects.SwitchEffect(given);

        Assert.Equal(stored, Effects.GetCurrentEffect());
        // Events carry the lower-case name, whatever case was given.
        Assert.Equal(new[] { "tremolo", stored }, EffectEvents);
        Assert.Equal(new[] { label }, Highlighted());
        AssertAtRest();
        Assert.True(Effects._effectGrid.Node.activeSelf);
        Assert.True(Effects._pointerEffect.activeSelf);
        Assert.False(Effects._tremoloButtonsParent.activeSelf);
        Assert.Same(Effects._crossSprites[0], Effects._crossImage.sprite);

        // Until this press the sources stay on master: a switch alone does not route them.
        Down(540, 576);
        AssertAllSourcesOn(Group(group));
    }

    [Fact]
    public void Tremolo_shows_its_buttons_hides_grid_and_marker_and_a_press_leaves_the_sources_on_master()
    {
        BuildPad();
        Effects.SwitchEffect("Tremolo");

        Assert.Equal(new[] { "tremolo" }, EffectEvents);
        Assert.Equal(new[] { "Tremolo Effect" }, Highlighted());
        Assert.True(Effects._tremoloButtonsParent.activeSelf);
        Assert.False(Effects._effectGrid.Node.activeSelf);
        Assert.False(Effects._pointerEffect.activeSelf);
        // Sprite 1 goes with the tremolo and sprite 0 with the effects that use the grid.
        Assert.Same(Effects._crossSprites[1], Effects._crossImage.sprite);

        Down(600, 600);
        AssertAllSourcesOn(Mixer.master);
        // The flag is up as soon as the handler returns; no frame has run since the press.
        Assert.True(Effects.isAudioFading);
    }

    [Fact]
    public void An_unknown_name_is_stored_highlights_nothing_and_the_pad_then_plays_dry()
    {
        BuildPad();
        // A main loop is playing, so the missing fade below comes from the unknown name and not
        // from a lack of timing.
        PlayMainLoop(8f);

        Effects.SwitchEffect("Reverb");

        Assert.Equal("reverb", Prefs.GetString(PrefsUtils.EFFECT));
        Assert.Empty(Highlighted());
        Assert.Empty(EffectEvents);
        AssertAtRest();

        Down(600, 500);
        // Gives a fade three frames in which to show itself before the volume is read.
        Frame(3);
        AssertAllSourcesOn(Mixer.master);
        Assert.False(Effects.isAudioFading);
        Assert.Equal(0f, MasterVolume);
        Up(600, 500);
        AssertAtRest();
    }

    [Fact]
    public void Switching_while_the_finger_is_down_sends_every_source_back_to_master()
    {
        BuildPad();
        Down(540, 576);
        AssertAllSourcesOn(Group(MixerSetup.EQUALIZER));

        // No Up comes before the check, so the switch itself must reset the parameters and the
        // routing.
        Effects.SwitchEffect("chorus");

        AssertAtRest();
    }

    [Fact]
    public void A_second_finger_neither_restarts_nor_ends_the_first_fingers_press()
    {
        BuildPad();
        Down(540, 576, id: 0);
        // Had this touch been taken, centerFreq would read 1944, the figure for (150, 200).
        Down(150, 200, id: 1);
        Assert.Equal(7780f, Param("centerFreq"), 0);

        // Pointer 1 does not own the press, so its release must leave the routing alone; pointer 0
        // ends it below.
        Up(150, 200, id: 1);
        AssertAllSourcesOn(Group(MixerSetup.EQUALIZER));

        Up(540, 576, id: 0);
        AssertAtRest();
    }

    [Fact]
    public void The_master_volume_is_held_at_0_dB_every_frame_unless_the_tremolo_fades()
    {
        BuildPad();
        // Writes a wrong level straight to the mixer; one frame has to bring it back to 0 dB.
        Mixer.SetFloat("volume", -30f);
        Frame();
        Assert.Equal(0f, MasterVolume);

        // Set by hand with no press, so nothing else moves the volume and the -30 must survive the
        // frame.
        Effects.isAudioFading = true;
        Mixer.SetFloat("volume", -30f);
        Frame();
        Assert.Equal(-30f, MasterVolume);
    }

    [Theory]
    [InlineData(KeyCode.C, "chorus")]
    [InlineData(KeyCode.D, "distortion")]
    [InlineData(KeyCode.F, "flanger")]
    [InlineData(KeyCode.T, "tremolo")]
    public void Keys_choose_effects_through_the_same_switch(KeyCode key, string effect)
    {
        BuildPad();

        // The key is held for one frame and released for another, and the single event below shows
        // that the pair counts as one choice.
        UiInput.Key(key, true);
        Frame();
        UiInput.Key(key, false);
        Frame();

        Assert.Equal(effect, Effects.GetCurrentEffect());
        Assert.Equal(new[] { effect }, EffectEvents);

        // Q is tried after another effect is active, because the pad starts on the equalizer and
        // the key would otherwise prove nothing.
        UiInput.Key(KeyCode.Q, true);
        Frame();
        Assert.Equal("equalizer", Effects.GetCurrentEffect());
    }
}
