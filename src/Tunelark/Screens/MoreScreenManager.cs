using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Screens;

/// <summary>The "More" screen of the menu: the app's version, and the terms of use and the privacy policy.</summary>
public class MoreScreenManager : Component
{
    public Text _version = null!;

    protected override void Start() => _version.text = "Version " + Application.version;

    public void ShowTerms() => AppLinks.Show(AppLinks.Document.TermsOfUse);

    public void ShowPolicy() => AppLinks.Show(AppLinks.Document.PrivacyPolicy);
}
