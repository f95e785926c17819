using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Services;

namespace Tunelark.Screens;

/// <summary>
/// The terms of use and the privacy policy: they ship with the app as text and open in its own reader. A web page
/// for either is offered only when one is configured here; none is published, so the app links to nothing.
/// </summary>
public static class AppLinks
{
    public enum Document { TermsOfUse, PrivacyPolicy }

    /// <summary>The published web pages, by document; empty while none is published.</summary>
    public static readonly IReadOnlyDictionary<Document, string> WebPages = new Dictionary<Document, string>();

    public static readonly Browser Browser = new(WebPages.Values.ToArray());

    public static string Title(Document d) => d == Document.TermsOfUse ? "Terms of Use" : "Privacy Policy";

    /// <summary>The shipped text's file beside the binary.</summary>
    public static string TextFile(Document d) =>
        Path.Combine(AppContext.BaseDirectory, "Legal", d == Document.TermsOfUse ? "terms-of-use.txt" : "privacy-policy.txt");

    /// <summary>A link's tap, wherever it sits (consent, "More"): its log line, a light pulse, then the reader.</summary>
    public static void Show(Document d)
    {
        Debug.Log(d == Document.TermsOfUse ? "Show Terms" : "Show Policy");
        Haptics.LightImpact();
        LegalReader.Instance.Open(d);
    }
}
