using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services.Analytics;

namespace Tunelark.Analytics;

/// <summary>Starts the social app-events service and reports an app activation at start and on every return from the background.</summary>
public class SocialSdkInitializer : Component
{
    protected override void Start()
    {
        Application.PauseChanged += OnApplicationPause;
        InitOrActivate();
    }

    protected override void OnDestroy() => Application.PauseChanged -= OnApplicationPause;

    /// <summary>Only the return from the background counts, not the way into it.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus) InitOrActivate();
    }

    static void InitOrActivate()
    {
        if (SocialAppEvents.IsInitialized) SocialAppEvents.ActivateApp();
        else SocialAppEvents.Init(SocialAppEvents.ActivateApp);
    }
}
