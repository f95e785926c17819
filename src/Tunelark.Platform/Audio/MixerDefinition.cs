using Tunelark.Platform.Audio.Dsp;

namespace Tunelark.Platform.Audio;

/// <summary>A group of the mixer: its name and the processor it runs on its bus (null: a plain sum).</summary>
/// <param name="CreateProcessor">Makes the group's processor for a sample rate; called once per audio engine.</param>
public sealed record MixerGroupDefinition(string Name, Func<int, IGroupProcessor>? CreateProcessor);

/// <summary>
/// One exposed parameter, described once: its name, the group whose processor owns it, which of that
/// processor's controls it drives, its rest value and the range the processor honours.
/// </summary>
public sealed record MixerParameterDefinition(string Name, string Group, int Control, float Rest, float Min, float Max)
{
    /// <summary>The value the processor is given for <paramref name="value"/>: clamped, NaN read as the rest value.</summary>
    public float Sanitize(float value) => float.IsNaN(value) ? Rest : Math.Clamp(value, Min, Max);
}

/// <summary>
/// The shape of the mixer's duck, the same for every ducked source: the dip starts <paramref name="LeadSeconds"/>
/// before a key hit so that it is at its deepest when the hit sounds, and stays there for
/// <paramref name="HoldSeconds"/> before the source's own release lets it back.
/// </summary>
public sealed record SidechainDefinition(double LeadSeconds = 0.004, double HoldSeconds = 0.02);

/// <summary>
/// What the app's mixer is made of. The first group is the master: every source feeds it unless routed
/// elsewhere, the other groups feed it, and its output is the final mix.
/// </summary>
public sealed class MixerDefinition
{
    public required IReadOnlyList<MixerGroupDefinition> Groups { get; init; }

    public IReadOnlyList<MixerParameterDefinition> Parameters { get; init; } = Array.Empty<MixerParameterDefinition>();

    /// <summary>How ducked sources dip under the sources that key the sidechain (see <see cref="AudioSource.sidechainKeys"/>).</summary>
    public SidechainDefinition Sidechain { get; init; } = new();

    /// <summary>A mixer of one master group with its "volume" in dB (the engine's own default).</summary>
    public static MixerDefinition MasterOnly { get; } = new()
    {
        Groups = new[] { new MixerGroupDefinition("Master", rate => new MasterGain(rate)) },
        Parameters = new[] { new MixerParameterDefinition("volume", "Master", MasterGain.Volume, 0f, -80f, 20f) },
    };

    internal int GroupIndex(string name)
    {
        for (var i = 0; i < Groups.Count; i++)
            if (string.Equals(Groups[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>Checks the definition once, so a typo fails at start-up with its name rather than later in silence.</summary>
    internal void Validate()
    {
        if (Groups.Count == 0) throw new ArgumentException("A mixer needs at least a master group.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Parameters)
        {
            if (!names.Add(p.Name)) throw new ArgumentException($"Mixer parameter '{p.Name}' is defined twice.");
            if (GroupIndex(p.Group) < 0) throw new ArgumentException($"Mixer parameter '{p.Name}' names the unknown group '{p.Group}'.");
            if (!(p.Min <= p.Max)) throw new ArgumentException($"Mixer parameter '{p.Name}' has an empty range.");
        }
        if (!(Sidechain.LeadSeconds is >= 0 and <= 0.05) || !(Sidechain.HoldSeconds is >= 0 and <= 1))
            throw new ArgumentException($"The sidechain's lead ({Sidechain.LeadSeconds} s) or hold ({Sidechain.HoldSeconds} s) is out of range.");
    }
}

/// <summary>A parameter resolved once by name, so a hot path sets it without looking the name up again.</summary>
public readonly struct MixerParameterHandle
{
    internal MixerParameterHandle(int index) => Index = index + 1;

    // Stored one higher, so the default handle is invalid.
    readonly int Index;

    internal int Slot => Index - 1;

    public bool IsValid => Index > 0;
}
