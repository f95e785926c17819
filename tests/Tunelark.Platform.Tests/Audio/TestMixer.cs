/*
 * Provides one shared mixer definition for audio tests, plus a lookup from group name to index.
 * The definition is static, but its groups hold factories that take the sample rate, so each
 * factory call builds a new effect. Group returns the first match, for example 3 for "Flanger",
 * and -1 for an unknown name instead of throwing.
 */
using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Platform.Tests.Audio;

/// <summary>A mixer made the way an app makes one: master plus the four effect groups and their parameters.</summary>
public static class TestMixer
{
    /// <summary>
    /// Parameters refer to groups by name, so renaming a group means changing both tables. In each
    /// row the first number lies within the range spanned by the last two.
    /// </summary>
    public static readonly MixerDefinition Definition = new()
    {
        Groups = new MixerGroupDefinition[]
        {
            new("Master", rate => new MasterGain(rate)),
            new("Chorus", rate => new Chorus(rate)),
            new("Distortion", rate => new Distortion(rate)),
            new("Flanger", rate => new Flanger(rate)),
            new("Equalizer", rate => new PeakingEqualizer(rate)),
        },
        Parameters = new MixerParameterDefinition[]
        {
            new("volume", "Master", MasterGain.Volume, 0f, -80f, 20f),
            new("distortionLevel", "Distortion", Distortion.Level, 0.4f, -1f, 1f),
            new("depth", "Flanger", Flanger.Depth, 1f, 0f, 1f),
            new("rate", "Flanger", Flanger.Rate, 0.1f, 0f, 20f),
            new("centerFreq", "Equalizer", PeakingEqualizer.CenterFreq, 8000f, 20f, 22000f),
            new("octaveRange", "Equalizer", PeakingEqualizer.OctaveRange, 1f, 0.2f, 5f),
            new("frequencyGain", "Equalizer", PeakingEqualizer.FrequencyGain, 3f, 0.05f, 3f),
            new("wet1", "Chorus", Chorus.Wet1, 0.5f, 0f, 1f),
            new("wet2", "Chorus", Chorus.Wet2, 0.5f, 0f, 1f),
            new("wet3", "Chorus", Chorus.Wet3, 0.5f, 0f, 1f),
            new("chorusDepth", "Chorus", Chorus.Depth, 0.03f, 0f, 1f),
        },
    };

    /// <summary>Index of a group in <see cref="Definition"/>.</summary>
    public static int Group(string name) => Definition.Groups.ToList().FindIndex(g => g.Name == name);
}
