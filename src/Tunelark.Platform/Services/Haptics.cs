namespace Tunelark.Platform.Services;

public enum HapticPulse { Selection, LightImpact }

/// <summary>
/// Haptic feedback on the desktop: pulses are recorded (tests read them) and announced to whoever draws a
/// subtle visual cue for them.
/// </summary>
public static class Haptics
{
    static readonly List<HapticPulse> Recorded = new();

    public static event Action<HapticPulse>? Pulsed;

    public static IReadOnlyList<HapticPulse> Pulses => Recorded;

    public static void Selection() => Pulse(HapticPulse.Selection);

    public static void LightImpact() => Pulse(HapticPulse.LightImpact);

    static void Pulse(HapticPulse p)
    {
        if (Recorded.Count > 1024) Recorded.RemoveRange(0, 512);
        Recorded.Add(p);
        Pulsed?.Invoke(p);
    }

    public static void Reset()
    {
        Recorded.Clear();
        Pulsed = null;
    }
}
