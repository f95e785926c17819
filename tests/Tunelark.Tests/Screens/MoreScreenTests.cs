/*
 * Opens the menu's "More" panel in a headless game and follows its rows: the version line, the
 * legal texts in the reader, the optional web page, and the trip to the voice scene and back.
 * OpenMore brings a test to the panel and hands it the harness to dispose. The reader is reached
 * through LegalReader.Instance, which exists once the menu scene is loaded, so tests that
 * configure it do so after OpenMore and before tapping a row. The file reading test calls
 * LegalReader.Read directly and needs no scene.
 */
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.SceneDescriptions;
using Tunelark.Screens;
using Tunelark.Tests.GameScene;
using Utils;

namespace Tunelark.Tests.Screens;

/// <summary>The "More" panel of the menu: the version line, the two pages, and the way to the voice prompts and back.</summary>
public sealed class MoreScreenTests
{
    /// <summary>
    /// Throws with the node's name, so a missing node fails here and not as a null reference
    /// further on.
    /// </summary>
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

        // Without this check a blank version would still pass the comparison below, as both sides
        // would be built from the same blank.
        Assert.False(string.IsNullOrWhiteSpace(Application.version));
        Assert.Equal("Version " + Application.version, line);
        Assert.DoesNotContain("+", line); // no build metadata on screen
    }

    [Theory]
    [InlineData("Terms Button", "Show Terms", AppLinks.Document.TermsOfUse, "By choosing")]
    [InlineData("Privacy Button", "Show Policy", AppLinks.Document.PrivacyPolicy, "does not send anything anywhere")]
    public void Each_row_opens_its_shipped_text_in_the_reader_and_Escape_closes_it(string row, string line, AppLinks.Document document, string phrase)
    {
        using var game = OpenMore();
        // Opening the panel may have added pulses already. Skipping the count taken here leaves
        // those of the row's tap, which must be exactly one light impact.
        var pulses = Haptics.Pulses.Count;

        game.TapNode(NodeNamed(row));

        Assert.Contains(line, GameHarness.Lines());
        Assert.Equal(new[] { HapticPulse.LightImpact }, Haptics.Pulses.Skip(pulses));
        var reader = LegalReader.Instance;
        Assert.True(reader.IsOpen);
        Assert.Equal(AppLinks.Title(document), NodeNamed(LegalReaderSheet.TITLE).GetComponent<Text>()!.text);
        // The text need not be there in the frame of the tap, so the game steps until the phrase
        // shows; on failure the paragraphs that did show are reported.
        game.StepUntil(() => Paragraphs().Any(p => p.Contains(phrase)), "the shipped text did not show", () => string.Join(" | ", Paragraphs()));
        // No page is published: nothing offers the browser, and nothing went to it.
        Assert.Null(SceneQuery.FindNode(LegalReaderSheet.WEB_BUTTON) is { activeInHierarchy: true } b ? b : null);
        Assert.DoesNotContain(GameHarness.Lines(), l => l.Contains("BROWSER"));

        // Escape must be used up by the reader: the sheet closes and the menu scene stays.
        game.Key(KeyCode.Escape);
        Assert.False(reader.IsOpen);
        Assert.Equal(Scenes.MENU_SCENE, GameHarness.SceneName);
    }

    static string[] Paragraphs() =>
        NodeNamed(LegalReaderSheet.TEXT).GetComponentsInChildren<Text>().Select(t => t.text).ToArray();

    [Fact]
    public void A_web_page_is_offered_only_where_one_is_configured_and_one_that_does_not_open_says_so()
    {
        // The shipped browser allows no address, so the page offered below comes from this test's
        // own configuration alone.
        Assert.Empty(AppLinks.Browser.AllowedAddresses);
        using var game = OpenMore();
        var reader = LegalReader.Instance;
        // A configured page that the browser cannot open (it is none of the browser's).
        reader.webPages = new Dictionary<AppLinks.Document, string> { [AppLinks.Document.TermsOfUse] = "https://pages.tunelark.example/terms" };
        reader.browser = new Browser();
        // The row is tapped after the pages and the browser are replaced, so the reader opens with
        // them in place and offers the web button.
        game.TapNode(NodeNamed("Terms Button"));
        var web = NodeNamed(LegalReaderSheet.WEB_BUTTON);
        Assert.True(web.activeInHierarchy);
        game.TapNode(web);
        Assert.Contains("could not be opened", NodeNamed(LegalReaderSheet.MESSAGE).GetComponent<Text>()!.text);
        Assert.True(reader.IsOpen);
    }

    [Fact]
    public void A_text_that_cannot_be_read_is_named_with_its_reason()
    {
        var dir = Directory.CreateTempSubdirectory("tunelark-legal-").FullName;
        try
        {
            var big = Path.Combine(dir, "big.txt");
            // One byte over the limit, the smallest file that must be refused for its size.
            File.WriteAllBytes(big, new byte[LegalReader.MAX_BYTES + 1]);
            var latin = Path.Combine(dir, "latin.txt");
            // In UTF-8, 0xE9 begins a three-byte sequence, but a line feed follows where a
            // continuation byte is required, so decoding must fail.
            File.WriteAllBytes(latin, new byte[] { 0x54, 0xE9, 0x0A });
            // The folder itself serves as a path that exists without being a plain file. The
            // reasons are fragments, matched anywhere in the reported problem.
            var cases = new (string Path, string Reason)[]
            {
                (Path.Combine(dir, "missing.txt"), "missing"), (dir, "not a plain file"), (big, "larger than"), (latin, "not UTF-8"),
            };
            foreach (var (path, reason) in cases)
            {
                // Read reports a failure in its result: no paragraphs and a problem text. An
                // exception here would fail the test.
                var (paragraphs, problem) = LegalReader.Read(path);
                Assert.Empty(paragraphs);
                Assert.Contains(reason, problem);
            }
            // The counterpart to the failures: a shipped text must load and split into more than
            // one paragraph.
            Assert.True(LegalReader.Read(AppLinks.TextFile(AppLinks.Document.TermsOfUse)).Paragraphs.Length > 1, "the shipped terms are not there");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_voice_prompts_row_leads_to_the_recorder_and_its_back_button_to_the_menu()
    {
        using var game = OpenMore();

        game.TapNode(NodeNamed("Voice Prompts Button"));
        game.StepUntilScene("Voice Scene", 1f);
        // The way back is taken through the voice scene's own button, so both directions of the
        // link are checked.
        game.TapNode(NodeNamed("Back Button"));
        game.StepUntilScene(Scenes.MENU_SCENE, 1f);
    }
}
