using Tunelark.Analytics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.Screens;

/// <summary>The consent screen: the terms and privacy links, and the accept button that leads to the onboarding.</summary>
public class GdprManager : Component
{
    public Browser browser = AppLinks.Browser;

    public void ShowTerms() => AppLinks.Show(browser, "Show Terms", AppLinks.TERMS_OF_USE);

    public void ShowPolicy() => AppLinks.Show(browser, "Show Policy", AppLinks.PRIVACY_POLICY);

    public void OnAccept()
    {
        ApplyGdpr();
        SceneManager.LoadScene(Scenes.ONBOARDING_SCENE);
    }

    public void ApplyGdpr()
    {
        Prefs.SetInt(PrefsUtils.GDPR_APPLIED, 1);
        AnalyticsManager.Instance.AcceptedPolicies();
    }
}
