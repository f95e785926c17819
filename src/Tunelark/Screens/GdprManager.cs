using Tunelark.Analytics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.Screens;

/// <summary>The consent screen: the terms and privacy links, and the accept button that leads to the onboarding.</summary>
public class GdprManager : Component
{
    public void ShowTerms() => AppLinks.Show(AppLinks.Document.TermsOfUse);

    public void ShowPolicy() => AppLinks.Show(AppLinks.Document.PrivacyPolicy);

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
