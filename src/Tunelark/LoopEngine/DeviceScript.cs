using Tunelark.Platform;
using Tunelark.Platform.Ui;
using Utils;

namespace Tunelark.LoopEngine;

/// <summary>Classifies a loop by its display name into a device type and picks one of the type's two colours.</summary>
public class DeviceScript : Singleton<DeviceScript>
{
    Random? _rng;

    /// <summary>
    /// The one generator behind every random pick: seeded from the run's seed when it has one (--seed, or a
    /// test's), so a run repeats exactly; otherwise fresh, so packs look different on each build.
    /// </summary>
    public Random Rng
    {
        get => _rng ??= EngineRuntime.Current.Options.RandomSeed is { } seed ? new Random(seed) : Random.Shared;
        set => _rng = value;
    }

    readonly List<string> _drum = new() { "beat", "kick", "clap", "crash", "perc", "cymbals", "fill", "drums" };

    // "voc_fx" can never match: names are compared after underscores became spaces.
    readonly List<string> _sampler = new() { "vox", "voc", "voc_fx" };

    public readonly Dictionary<string, Color> DeviceColors = Utils.DeviceColors.Values.Keys.ToDictionary(name => name, ColourOf);

    /// <summary>A device colour by its name (<see cref="Utils.DeviceColors"/>).</summary>
    public static Color ColourOf(string name)
    {
        var (r, g, b) = Utils.DeviceColors.Values[name];
        return Color.FromBytes(r, g, b);
    }

    public DeviceType LoopNameToDeviceType(string loopName)
    {
        if (_drum.Contains(loopName)) return DeviceType.DRUM;
        if (_sampler.Contains(loopName)) return DeviceType.SAMPLER;
        return (DeviceType)Rng.Next(2, 6);
    }

    public string GetDeviceColorName(DeviceType deviceType)
    {
        var r = Rng.Next(0, 2);
        return deviceType switch
        {
            DeviceType.DRUM => r == 0 ? Utils.DeviceColors.VIOLET : Utils.DeviceColors.YELLOW,
            DeviceType.SAMPLER => r == 0 ? Utils.DeviceColors.BLUE : Utils.DeviceColors.YELLOW_LIGHT,
            DeviceType.LOOP => r == 0 ? Utils.DeviceColors.GREEN_LIGHT : Utils.DeviceColors.RED,
            DeviceType.PAD => r == 0 ? Utils.DeviceColors.GREEN : Utils.DeviceColors.PINK,
            DeviceType.DJ => r == 0 ? Utils.DeviceColors.GREEN_MINT : Utils.DeviceColors.ORANGE,
            DeviceType.SYNTH => r == 0 ? Utils.DeviceColors.BLUE_LIGHT : Utils.DeviceColors.RED_LIGHT,
            _ => Utils.DeviceColors.GREEN_MINT,
        };
    }

    /// <summary>The colour itself, by the same random pick; white for a value outside the enumeration.</summary>
    public Color GetDeviceColor(DeviceType deviceType)
    {
        var name = GetDeviceColorName(deviceType);
        return Enum.IsDefined(deviceType) ? DeviceColors[name] : Color.white;
    }

    public string? DeviceNameByDeviceType(DeviceType deviceType) => deviceType switch
    {
        DeviceType.DRUM => DeviceNames.DRUM,
        DeviceType.SAMPLER => DeviceNames.SAMPLER,
        DeviceType.LOOP => DeviceNames.LOOP,
        DeviceType.PAD => DeviceNames.PAD,
        DeviceType.DJ => DeviceNames.DJ,
        DeviceType.SYNTH => DeviceNames.SYNTH,
        _ => null,
    };

    /// <summary>Exact, case-sensitive match of the device word; anything else is a drum.</summary>
    public DeviceType GetDeviceTypeByName(string deviceName) => deviceName switch
    {
        DeviceNames.SAMPLER => DeviceType.SAMPLER,
        DeviceNames.LOOP => DeviceType.LOOP,
        DeviceNames.PAD => DeviceType.PAD,
        DeviceNames.DJ => DeviceType.DJ,
        DeviceNames.SYNTH => DeviceType.SYNTH,
        _ => DeviceType.DRUM,
    };
}
