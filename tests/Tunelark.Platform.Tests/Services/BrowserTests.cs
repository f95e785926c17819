using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Services;

namespace Tunelark.Platform.Tests.Services;

/// <summary>The browser opens only the https addresses it was given, and without a display it only names them.</summary>
public sealed class BrowserTests : IDisposable
{
    const string Terms = "https://tunelark.example/terms-of-use";
    const string Privacy = "https://tunelark.example/privacy-policy";

    readonly EngineRuntime _runtime = new();

    public BrowserTests()
    {
        Debug.EchoToConsole = false;
        Debug.Capture = true;
    }

    public void Dispose() => _runtime.Dispose();

    [Theory]
    [InlineData(Terms, true)]
    [InlineData(Privacy, true)]
    [InlineData("https://tunelark.example/terms-of-use/", false)] // not the configured text
    [InlineData("https://elsewhere.example/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void Only_a_configured_address_is_opened_and_without_a_display_it_is_logged(string address, bool opened)
    {
        var browser = new Browser(Terms, Privacy);

        Assert.Equal(opened, browser.Open(address));

        var line = Assert.Single(Debug.Lines, l => l.Contains("BROWSER: "));
        Assert.Contains(opened ? "would open '" + address + "'" : "refused to open '" + address + "'", line);
    }

    [Theory]
    [InlineData("http://tunelark.example/terms")]
    [InlineData("ftp://tunelark.example/terms")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/terms")]
    [InlineData("https://user:secret@tunelark.example/terms")]
    public void An_address_that_is_not_plain_https_cannot_be_configured(string address)
    {
        var e = Assert.Throws<ArgumentException>(() => new Browser(Terms, address));
        Assert.Contains(address, e.Message);
    }
}
