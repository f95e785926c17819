namespace Tunelark.Platform.Services;

public enum HapticPulse { Selection, LightImpact }

/// <summary>
/// Haptic feedback on the desktop: pulses are recorded (tests read them) and announced to whoever draws a
/// subtle visual cue for them. One port per runtime, used through <see cref="Haptics"/>.
/// </summary>
public sealed class HapticsPort
{
    readonly List<HapticPulse> _recorded = new();

    public event Action<HapticPulse>? Pulsed;

    public IReadOnlyList<HapticPulse> Pulses => _recorded;

    public void Selection() => Pulse(HapticPulse.Selection);

    public void LightImpact() => Pulse(HapticPulse.LightImpact);

    void Pulse(HapticPulse p)
    {
        if (_recorded.Count > 1024) _recorded.RemoveRange(0, 512);
        _recorded.Add(p);
        Pulsed?.Invoke(p);
    }
}

/// <summary>The current runtime's haptics (see <see cref="HapticsPort"/>).</summary>
public static class Haptics
{
    static HapticsPort Port => EngineRuntime.Current.Services.Haptics;

    public static event Action<HapticPulse>? Pulsed
    {
        add => Port.Pulsed += value;
        remove => Port.Pulsed -= value;
    }

    public static IReadOnlyList<HapticPulse> Pulses => Port.Pulses;

    public static void Selection() => Port.Selection();

    public static void LightImpact() => Port.LightImpact();
}
