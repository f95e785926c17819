using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services.Analytics;

namespace Tunelark.Analytics;

/// <summary>
/// Starts the app-analytics service: debug log level, then the dependency check. The check completes on a
/// worker thread and its completion touches only that service.
/// </summary>
public class AnalyticsSdkInitializer : Component
{
    /// <summary>The running dependency check and its completion (tests wait on it).</summary>
    public Task? Initialization { get; private set; }

    protected override void Start()
    {
        AppAnalytics.SetLogLevel(AnalyticsLogLevel.Debug);
        Initialization = AppAnalytics.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            if (task.IsFaulted)
            {
                Debug.LogError("Could not resolve all analytics dependencies: " + task.Exception?.GetBaseException().Message);
                return;
            }
            var status = task.Result;
            if (status == DependencyStatus.Available) _ = AppAnalytics.DefaultInstance;
            else Debug.LogError("Could not resolve all analytics dependencies: " + status);
        }, TaskScheduler.Default);
    }
}
