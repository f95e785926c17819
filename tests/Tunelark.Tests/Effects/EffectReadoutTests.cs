using Tunelark.Effects;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;
using Tunelark.SceneDescriptions;

namespace Tunelark.Tests.Effects;

/// <summary>The pad's words: the effect's name, what its axes drive while held, the tremolo quarters' rates, the chooser's spelling.</summary>
public sealed class EffectReadoutTests : EffectsTest
{
    static string TextOf(string node) => SceneQuery.FindNode(node, includeInactive: true)!.GetComponent<Text>()!.text;

    [Theory]
    [InlineData("chorus", "↔ Mix 58%    ↕ Depth 100%")]
    [InlineData("distortion", "↔ Drive 48%")]
    [InlineData("flanger", "↔ Rate 8.9 Hz    ↕ Depth 43%")]
    [InlineData("equalizer", "↔ Frequency 7,780 Hz    ↕ Gain +8.2 dB")]
    [InlineData("tremolo", "Quarter 4: sweep 15 Hz")] // the pad's centre counts as quarter 4
    public void Held_at_the_centre_the_pad_names_its_effect_and_what_the_axes_drive(string effect, string values)
    {
        BuildPad();
        Effects.SwitchEffect(effect);
        Frame();
        Assert.Equal(effect.ToUpperInvariant(), TextOf(EffectPadLayout.EFFECT_NAME));
        Assert.Equal("", TextOf(EffectPadLayout.EFFECT_VALUES));

        Down(540, 576);
        Frame();
        Assert.Equal(values, TextOf(EffectPadLayout.EFFECT_VALUES));

        Up(540, 576);
        Frame();
        Assert.Equal("", TextOf(EffectPadLayout.EFFECT_VALUES));
    }

    [Fact]
    public void The_chooser_spells_every_effect_out_and_the_tremolo_quarters_carry_their_rates()
    {
        BuildPad();
        var chooser = new[] { "Chorus", "Distortion", "Flanger", "Equalizer", "Tremolo" }
            .Select(n => SceneQuery.FindNode(n + " Effect")!.GetComponentInChildren<Text>()!.text);
        Assert.Equal(new[] { "CHORUS", "DISTORTION", "FLANGER", "EQUALIZER", "TREMOLO" }, chooser);

        // Quarters 1 to 4 sweep faster and faster: 28, 14, 8 and 4 frames a sweep at 60 frames a second.
        var rates = Enumerable.Range(1, 4).Select(q => SceneQuery.FindNode("Tremolo Button " + q, includeInactive: true)!.GetComponentInChildren<Text>(true)!.text);
        Assert.Equal(new[] { "2.1 Hz", "4.3 Hz", "7.5 Hz", "15 Hz" }, rates);
    }

    [Theory]
    [InlineData(600, 600, 1)]
    [InlineData(500, 600, 2)]
    [InlineData(500, 500, 3)]
    [InlineData(600, 500, 4)]
    public void A_quarters_label_counts_the_frames_its_sweep_really_takes(float x, float y, int quarter)
    {
        BuildPad();
        PlayMainLoop(8f);
        Effects.SwitchEffect("tremolo");
        Down(x, y);
        var volumes = new List<float> { MasterVolume };
        for (var f = 0; f < 60; f++)
        {
            Frame();
            volumes.Add(MasterVolume);
        }

        // Each sweep starts over from 0 dB with the same first step: the first repeat of it ends the first sweep.
        var frames = volumes.FindIndex(1, v => MathF.Abs(v - volumes[0]) < 1e-4f);
        Assert.Equal(frames, TremoloRate.FramesPerSweep(quarter, 1f / 60));
    }
}
