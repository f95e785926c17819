using Tunelark.Platform.Audio.Dsp;
using Tunelark.Platform.Audio.Graph;

namespace Tunelark.Platform.Audio;

/// <summary>
/// The mixer: a master group and four effect groups whose processors expose named float parameters.
/// Set on the main thread; the values travel to the audio thread through the engine's command queue.
/// <see cref="GetFloat"/> returns the last value set (what the main thread asked for, even before the audio
/// thread applied it).
/// </summary>
public sealed class AudioMixer
{
    public const string Master = "Master";
    public const string Chorus = "Chorus";
    public const string Distortion = "Distortion";
    public const string Flanger = "Flanger";
    public const string Equalizer = "Equalizer";

    readonly AudioEngine.EngineState? _engine;
    readonly float[] _values = (float[])MixerParameters.RestValues.Clone();
    readonly AudioMixerGroup[] _groups;

    /// <summary>The engine's mixer is <see cref="AudioEngine.mixer"/>; this one is bound to the current engine.</summary>
    public AudioMixer() : this(null) { }

    internal AudioMixer(AudioEngine.EngineState? engine)
    {
        _engine = engine;
        _groups = new AudioMixerGroup[GroupIds.Count];
        for (var i = 0; i < GroupIds.Count; i++) _groups[i] = new AudioMixerGroup(GroupIds.Names[i], this, i);
    }

    /// <summary>Sets an exposed parameter by name; false for an unknown name. Values are clamped to what the processor honours.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!MixerParameters.TryFind(name, out var p)) return false;
        var clean = MixerParameters.Sanitize(p, value);
        if (Volatile.Read(ref _values[(int)p]) == value && !float.IsNaN(value)) return true;
        Volatile.Write(ref _values[(int)p], float.IsNaN(value) ? clean : value);
        if (_engine == null || ReferenceEquals(_engine, AudioEngine.State))
            AudioEngine.SendNow(new AudioCommand { Kind = CommandKind.SetParameter, Int = (int)p, Value = clean });
        return true;
    }

    /// <summary>Reads an exposed parameter by name (the last value set); false for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (!MixerParameters.TryFind(name, out var p))
        {
            value = 0;
            return false;
        }
        value = Volatile.Read(ref _values[(int)p]);
        return true;
    }

    /// <summary>Groups by name: "Master", "Chorus", "Distortion", "Flanger", "Equalizer".</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
            if (string.Equals(g.name, name, StringComparison.OrdinalIgnoreCase)) return g;
        return null;
    }

    public AudioMixerGroup master => _groups[GroupIds.Master];

    /// <summary>All five groups, master first.</summary>
    public IReadOnlyList<AudioMixerGroup> groups => _groups;
}

/// <summary>One mixer group; sources route to it, and it names the mixer that owns its parameters.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(string name, AudioMixer mixer, int id = 0)
    {
        this.name = name;
        audioMixer = mixer;
        Id = id;
    }

    public string name { get; }

    public AudioMixer audioMixer { get; }

    internal int Id { get; }

    public override string ToString() => name;
}
