namespace Tunelark.Platform.Audio;

/// <summary>
/// The mixer: a master group and effect groups whose processors expose named float parameters.
/// CONTRACT (the audio engine fills the processors in; the names stay).
/// </summary>
public sealed class AudioMixer
{
    public const string Master = "Master";
    public const string Chorus = "Chorus";
    public const string Distortion = "Distortion";
    public const string Flanger = "Flanger";
    public const string Equalizer = "Equalizer";

    /// <summary>Sets an exposed parameter by name; false for an unknown name. Thread-safe.</summary>
    public bool SetFloat(string name, float value) => throw new NotImplementedException();

    /// <summary>Reads an exposed parameter by name; false for an unknown name. Thread-safe.</summary>
    public bool GetFloat(string name, out float value) => throw new NotImplementedException();

    /// <summary>Groups by name: "Master", "Chorus", "Distortion", "Flanger", "Equalizer".</summary>
    public AudioMixerGroup? FindGroup(string name) => throw new NotImplementedException();

    public AudioMixerGroup master => throw new NotImplementedException();
}

/// <summary>One mixer group; sources route to it, and it names the mixer that owns its parameters.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(string name, AudioMixer mixer)
    {
        this.name = name;
        audioMixer = mixer;
    }

    public string name { get; }

    public AudioMixer audioMixer { get; }

    public override string ToString() => name;
}
