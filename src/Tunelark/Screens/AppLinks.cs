using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Services;

namespace Tunelark.Screens;

/// <summary>The two web pages the app links to, and the browser that may open only those.</summary>
public static class AppLinks
{
    // Placeholders on a reserved domain until the real pages are published.
    public const string TERMS_OF_USE = "https://tunelark.example/terms-of-use";
    public const string PRIVACY_POLICY = "https://tunelark.example/privacy-policy";

    public static readonly Browser Browser = new(TERMS_OF_USE, PRIVACY_POLICY);

    /// <summary>A link's tap, wherever it sits (consent, "More"): its log line, a light pulse, then the page.</summary>
    public static void Show(Browser browser, string logLine, string address)
    {
        Debug.Log(logLine);
        Haptics.LightImpact();
        browser.Open(address);
    }
}
