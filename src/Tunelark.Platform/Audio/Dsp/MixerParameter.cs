namespace Tunelark.Platform.Audio.Dsp;

/// <summary>The exposed parameters of the mixer, each owned by one group.</summary>
internal enum MixerParameter
{
    Volume,
    DistortionLevel,
    Depth,
    Rate,
    CenterFreq,
    OctaveRange,
    FrequencyGain,
    Wet1,
    Wet2,
    Wet3,
    ChorusDepth,
}

/// <summary>Names, owning groups, rest values and the ranges the processors accept.</summary>
internal static class MixerParameters
{
    public const int Count = 11;

    public static readonly string[] Names =
    {
        "volume", "distortionLevel", "depth", "rate", "centerFreq", "octaveRange", "frequencyGain",
        "wet1", "wet2", "wet3", "chorusDepth",
    };

    public static readonly float[] RestValues = { 0f, 0.4f, 1f, 0.1f, 8000f, 1f, 3f, 0.5f, 0.5f, 0.5f, 0.03f };

    /// <summary>Group index (see <see cref="GroupIds"/>) that owns each parameter.</summary>
    public static readonly int[] Owner =
    {
        GroupIds.Master, GroupIds.Distortion, GroupIds.Flanger, GroupIds.Flanger, GroupIds.Equalizer,
        GroupIds.Equalizer, GroupIds.Equalizer, GroupIds.Chorus, GroupIds.Chorus, GroupIds.Chorus, GroupIds.Chorus,
    };

    public static bool TryFind(string name, out MixerParameter parameter)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                parameter = (MixerParameter)i;
                return true;
            }
        }
        parameter = default;
        return false;
    }

    /// <summary>Limits a value to what its processor can honour; NaN becomes the rest value.</summary>
    public static float Sanitize(MixerParameter p, float v)
    {
        if (float.IsNaN(v)) return RestValues[(int)p];
        return p switch
        {
            MixerParameter.Volume => Math.Clamp(v, -80f, 20f),
            // Below 0 means "clean": the processor bypasses; keep the small negative range as given.
            MixerParameter.DistortionLevel => Math.Clamp(v, -1f, 1f),
            MixerParameter.Depth => Math.Clamp(v, 0f, 1f),
            MixerParameter.Rate => Math.Clamp(v, 0f, 20f),
            MixerParameter.CenterFreq => Math.Clamp(v, 20f, 22000f),
            MixerParameter.OctaveRange => Math.Clamp(v, 0.2f, 5f),
            MixerParameter.FrequencyGain => Math.Clamp(v, 0.05f, 3f),
            MixerParameter.Wet1 or MixerParameter.Wet2 or MixerParameter.Wet3 => Math.Clamp(v, 0f, 1f),
            MixerParameter.ChorusDepth => Math.Clamp(v, 0f, 1f),
            _ => v,
        };
    }
}

internal static class GroupIds
{
    public const int Master = 0, Chorus = 1, Distortion = 2, Flanger = 3, Equalizer = 4, Count = 5;

    public static readonly string[] Names =
        { AudioMixer.Master, AudioMixer.Chorus, AudioMixer.Distortion, AudioMixer.Flanger, AudioMixer.Equalizer };
}
