using Tunelark.Platform.Audio.Graph;

namespace Tunelark.Platform.Audio;

/// <summary>
/// The mixer: the groups the app defined (the first is master) and their exposed parameters. Set on the main
/// thread; values travel to the audio thread through the engine's command queue. <see cref="GetFloat(string, out float)"/>
/// returns the last value set (what the main thread asked for, even before the audio thread applied it).
/// A hot path resolves a parameter once (<see cref="Resolve"/>) and sets it through the handle, with no lookup.
/// </summary>
public sealed class AudioMixer
{
    readonly AudioRuntime _engine;
    readonly MixerParameterDefinition[] _parameters;
    readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    readonly float[] _values;
    readonly AudioMixerGroup[] _groups;

    internal AudioMixer(AudioRuntime engine, MixerDefinition definition)
    {
        _engine = engine;
        _parameters = definition.Parameters.ToArray();
        _values = new float[_parameters.Length];
        for (var i = 0; i < _parameters.Length; i++)
        {
            _byName[_parameters[i].Name] = i;
            _values[i] = _parameters[i].Rest;
        }
        _groups = new AudioMixerGroup[definition.Groups.Count];
        for (var i = 0; i < _groups.Length; i++) _groups[i] = new AudioMixerGroup(definition.Groups[i].Name, this, i);
    }

    /// <summary>Every exposed parameter, as the app defined it.</summary>
    public IReadOnlyList<MixerParameterDefinition> Parameters => _parameters;

    /// <summary>The handle of a parameter; an invalid handle for an unknown name.</summary>
    public MixerParameterHandle Resolve(string name) => _byName.TryGetValue(name, out var i) ? new MixerParameterHandle(i) : default;

    /// <summary>Sets an exposed parameter by name; false for an unknown name. Values are clamped to what the processor honours.</summary>
    public bool SetFloat(string name, float value) => SetFloat(Resolve(name), value);

    /// <summary>Sets a resolved parameter; false for an invalid handle.</summary>
    public bool SetFloat(MixerParameterHandle handle, float value)
    {
        if (!handle.IsValid) return false;
        var p = handle.Slot;
        var clean = _parameters[p].Sanitize(value);
        if (Volatile.Read(ref _values[p]) == value && !float.IsNaN(value)) return true;
        Volatile.Write(ref _values[p], float.IsNaN(value) ? clean : value);
        // A mixer of an engine that was replaced keeps its values but no longer reaches any audio.
        if (!_engine.IsShutDown) _engine.Send(new AudioCommand { Kind = CommandKind.SetParameter, Int = p, Value = clean });
        return true;
    }

    /// <summary>Reads an exposed parameter by name (the last value set); false for an unknown name.</summary>
    public bool GetFloat(string name, out float value) => GetFloat(Resolve(name), out value);

    public bool GetFloat(MixerParameterHandle handle, out float value)
    {
        if (!handle.IsValid)
        {
            value = 0;
            return false;
        }
        value = Volatile.Read(ref _values[handle.Slot]);
        return true;
    }

    /// <summary>A group by name (ignoring case), or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
            if (string.Equals(g.name, name, StringComparison.OrdinalIgnoreCase)) return g;
        return null;
    }

    /// <summary>The first group: every source feeds it unless routed elsewhere.</summary>
    public AudioMixerGroup master => _groups[0];

    /// <summary>All groups, master first.</summary>
    public IReadOnlyList<AudioMixerGroup> groups => _groups;
}

/// <summary>One mixer group; sources route to it, and it names the mixer that owns its parameters.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(string name, AudioMixer mixer, int id)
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
