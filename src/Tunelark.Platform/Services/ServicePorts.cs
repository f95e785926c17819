/*
 * Groups one runtime's service ports, which static classes such as Haptics and Attribution reach
 * through EngineRuntime.Current.Services.
 */
using Tunelark.Platform.Services.Analytics;
using Tunelark.Platform.Storage;

namespace Tunelark.Platform.Services;

/// <summary>One runtime's desktop forms of the phone's services.</summary>
public sealed class ServicePorts
{
    internal ServicePorts(DataPaths paths)
    {
        // Needs the runtime's paths, so it is made here, after the property initialisers have
        // built the other ports.
        AppAnalytics = new AppAnalyticsPort(paths);
    }

    public HapticsPort Haptics { get; } = new();

    public AppAnalyticsPort AppAnalytics { get; }

    public SocialAppEventsPort SocialAppEvents { get; } = new();

    public AttributionPort Attribution { get; } = new();
}
