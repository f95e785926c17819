using Tunelark.Platform.Services;

namespace Tunelark.Screens;

/// <summary>The two web pages the app links to, and the browser that may open only those.</summary>
public static class AppLinks
{
    // Placeholders on a reserved domain until the real pages are published.
    public const string TERMS_OF_USE = "https://tunelark.example/terms-of-use";
    public const string PRIVACY_POLICY = "https://tunelark.example/privacy-policy";

    public static readonly Browser Browser = new(TERMS_OF_USE, PRIVACY_POLICY);
}
