using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Screens;

/// <summary>The "More" screen of the menu: the app's version, and the terms-of-use and privacy pages.</summary>
public class MoreScreenManager : Component
{
    public Text _version = null!;
    public Browser browser = AppLinks.Browser;

    protected override void Start() => _version.text = "Version " + Application.version;

    public void ShowTerms() => AppLinks.Show(browser, "Show Terms", AppLinks.TERMS_OF_USE);

    public void ShowPolicy() => AppLinks.Show(browser, "Show Policy", AppLinks.PRIVACY_POLICY);
}
