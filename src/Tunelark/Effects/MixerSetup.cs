using Tunelark.Platform.Audio;
using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Effects;

/// <summary>
/// Tunelark's mixer: the master group and the four effect groups with their processors, and every exposed
/// parameter once (name, group, control, rest value, range). The effect manager's reset restores these rest
/// values.
/// </summary>
public static class MixerSetup
{
    public const string MASTER = "Master";
    public const string CHORUS = "Chorus";
    public const string DISTORTION = "Distortion";
    public const string FLANGER = "Flanger";
    public const string EQUALIZER = "Equalizer";

    public const string VOLUME = "volume";
    public const string DISTORTION_LEVEL = "distortionLevel";
    public const string DEPTH = "depth";
    public const string RATE = "rate";
    public const string CENTER_FREQ = "centerFreq";
    public const string OCTAVE_RANGE = "octaveRange";
    public const string FREQUENCY_GAIN = "frequencyGain";
    public const string WET1 = "wet1";
    public const string WET2 = "wet2";
    public const string WET3 = "wet3";
    public const string CHORUS_DEPTH = "chorusDepth";

    /// <summary>The master "volume" in dB.</summary>
    public static readonly MixerParameterDefinition Volume = new(VOLUME, MASTER, MasterGain.Volume, 0f, -80f, 20f);

    /// <summary>The effects' parameters, in the order the reset restores them.</summary>
    public static readonly IReadOnlyList<MixerParameterDefinition> EffectParameters = new MixerParameterDefinition[]
    {
        // Below 0 means "clean": the processor fades to dry; the small negative range is kept as given.
        new(DISTORTION_LEVEL, DISTORTION, Distortion.Level, 0.4f, -1f, 1f),
        new(DEPTH, FLANGER, Flanger.Depth, 1f, 0f, 1f),
        new(RATE, FLANGER, Flanger.Rate, 0.1f, 0f, 20f),
        new(CENTER_FREQ, EQUALIZER, PeakingEqualizer.CenterFreq, 8000f, 20f, 22000f),
        new(OCTAVE_RANGE, EQUALIZER, PeakingEqualizer.OctaveRange, 1f, 0.2f, 5f),
        new(FREQUENCY_GAIN, EQUALIZER, PeakingEqualizer.FrequencyGain, 3f, 0.05f, 3f),
        new(WET1, CHORUS, Chorus.Wet1, 0.5f, 0f, 1f),
        new(WET3, CHORUS, Chorus.Wet3, 0.5f, 0f, 1f),
        new(WET2, CHORUS, Chorus.Wet2, 0.5f, 0f, 1f),
        new(CHORUS_DEPTH, CHORUS, Chorus.Depth, 0.03f, 0f, 1f),
    };

    public static readonly MixerDefinition Definition = new()
    {
        Groups = new MixerGroupDefinition[]
        {
            new(MASTER, rate => new MasterGain(rate)),
            new(CHORUS, rate => new Chorus(rate)),
            new(DISTORTION, rate => new Distortion(rate)),
            new(FLANGER, rate => new Flanger(rate)),
            new(EQUALIZER, rate => new PeakingEqualizer(rate)),
        },
        Parameters = new[] { Volume }.Concat(EffectParameters).ToArray(),
        // A ducked loop is at its deepest as the kick sounds and stays there through the kick's punch.
        Sidechain = new SidechainDefinition(LeadSeconds: 0.004, HoldSeconds: 0.025),
    };
}
