using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Screens;
using Tunelark.Tests.GameScene;
using Utils;

namespace Tunelark.Tests.Screens;

/// <summary>The "More" panel of the menu: the version line, the two pages, and the way to the voice prompts and back.</summary>
public sealed class MoreScreenTests
{
    static Node NodeNamed(string name) => SceneQuery.FindNode(name) ?? throw new InvalidOperationException("no node " + name);

    static GameHarness OpenMore()
    {
        var game = new GameHarness(new TestPack());
        game.LoadScene(Scenes.MENU_SCENE);
        game.TapNode(NodeNamed("More Tab"));
        game.Step(20);
        return game;
    }

    [Fact]
    public void The_version_line_is_the_word_version_one_blank_and_the_apps_version()
    {
        using var game = OpenMore();

        var line = NodeNamed("Version").GetComponent<Text>()!.text;

        Assert.False(string.IsNullOrWhiteSpace(Application.version));
        Assert.Equal("Version " + Application.version, line);
        Assert.DoesNotContain("+", line); // no build metadata on screen
    }

    [Theory]
    [InlineData("Terms Button", "Show Terms", AppLinks.TERMS_OF_USE)]
    [InlineData("Privacy Button", "Show Policy", AppLinks.PRIVACY_POLICY)]
    public void Each_page_row_logs_pulses_once_and_hands_its_own_address_to_the_browser(string row, string line, string address)
    {
        using var game = OpenMore();
        var pulses = Haptics.Pulses.Count;

        game.TapNode(NodeNamed(row));

        Assert.Contains(line, GameHarness.Lines());
        Assert.Equal(new[] { HapticPulse.LightImpact }, Haptics.Pulses.Skip(pulses));
        // No display in a test: the browser names the page instead of opening it, and only that page.
        var opened = GameHarness.Lines().Where(l => l.Contains("would open")).ToArray();
        Assert.Equal(new[] { "BROWSER: no display in this run; would open '" + address + "'." }, opened);
        Assert.Equal(Scenes.MENU_SCENE, GameHarness.SceneName);
    }

    [Fact]
    public void The_links_are_the_consent_screens_own_and_the_browser_opens_nothing_else()
    {
        Assert.Equal(new[] { AppLinks.TERMS_OF_USE, AppLinks.PRIVACY_POLICY }, AppLinks.Browser.AllowedAddresses);
        Assert.All(AppLinks.Browser.AllowedAddresses, a => Assert.StartsWith("https://", a));
        using var game = OpenMore();
        Assert.False(AppLinks.Browser.Open("https://tunelark.example/elsewhere"));
        Assert.Contains(GameHarness.Lines(), l => l.Contains("refused to open 'https://tunelark.example/elsewhere'"));
    }

    [Fact]
    public void The_voice_prompts_row_leads_to_the_recorder_and_its_back_button_to_the_menu()
    {
        using var game = OpenMore();

        game.TapNode(NodeNamed("Voice Prompts Button"));
        game.StepUntilScene("Voice Scene", 1f);
        game.TapNode(NodeNamed("Back Button"));
        game.StepUntilScene(Scenes.MENU_SCENE, 1f);
    }
}
