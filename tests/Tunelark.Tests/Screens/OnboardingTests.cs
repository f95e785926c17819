/*
 * Plays through the consent screen and onboarding in a headless game, tapping nodes found by name
 * and stepping frames by hand. Each test makes its own GameHarness first, because the static
 * lookups, preferences and log lines it reads reflect that running game. One test follows the
 * whole path from splash to game; the others load the onboarding scene directly and look at the
 * slide of the page row, presses during it, and the page dots.
 */
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.SceneDescriptions;
using Tunelark.Screens;
using Tunelark.Tests.GameScene;
using Utils;

namespace Tunelark.Tests.Screens;

/// <summary>Consent and the four onboarding pages: the preferences they write, the slide, and presses during it.</summary>
public sealed class OnboardingTests
{
    static Node NodeNamed(string name) => SceneQuery.FindNode(name) ?? throw new InvalidOperationException("no node " + name);

    /// <summary>
    /// Looked up again on each use, so it reflects the scene loaded now. Outside the onboarding
    /// scene there may be no controller, and the member access that follows would then throw.
    /// </summary>
    static OnboardingStepsController Steps => SceneQuery.FindFirst<OnboardingStepsController>()!;

    /// <summary>
    /// Pages lie 1080 units apart and the row moves left, so page index 2 rests at -2160.
    /// </summary>
    static float RowX => Steps.Node.Rect.localPosition.X;

    [Fact]
    public void A_first_launch_goes_through_consent_and_four_pages_to_the_game_with_the_first_pack()
    {
        using var game = new GameHarness(new TestPack(extraPacks: new[] { (1, "Second", 90, TestPack.Loops) }), level: 0);
        using var events = new UsageEvents();
        // With the key absent, the LEVEL of 1 checked at the end must have been written on the way
        // through.
        Prefs.DeleteKey(PrefsUtils.LEVEL);
        game.LoadScene(Scenes.SPLASH_SCENE);
        game.StepUntilScene(Scenes.GDPR_SCENE, 6f);

        // Both texts open in the app's reader, over the consent screen: Escape closes one, × the other.
        game.TapNode(NodeNamed("Terms Button"));
        Assert.Equal(AppLinks.Document.TermsOfUse, LegalReader.Instance.Document);
        Assert.True(LegalReader.Instance.IsOpen);
        game.Key(KeyCode.Escape);
        game.TapNode(NodeNamed("Privacy Button"));
        Assert.Equal(AppLinks.Document.PrivacyPolicy, LegalReader.Instance.Document);
        game.TapNode(NodeNamed(LegalReaderSheet.CLOSE_BUTTON));
        Assert.False(LegalReader.Instance.IsOpen);
        Assert.Contains("Show Terms", GameHarness.Lines());
        Assert.Contains("Show Policy", GameHarness.Lines());
        // Four inputs came before this (two opening taps, Escape and the tap on ×), but exactly
        // two light pulses are expected.
        Assert.Equal(new[] { HapticPulse.LightImpact, HapticPulse.LightImpact }, Haptics.Pulses);
        Assert.DoesNotContain(GameHarness.Lines(), l => l.Contains("BROWSER"));
        Assert.Equal(Scenes.GDPR_SCENE, GameHarness.SceneName);

        game.TapNode(NodeNamed("Accept Button"));
        game.StepUntilScene(Scenes.ONBOARDING_SCENE, 0.5f);
        Assert.Equal(1, Prefs.GetInt(PrefsUtils.GDPR_APPLIED));
        // The whole list is compared, so an extra or repeated event up to this point fails too.
        Assert.Equal(new[] { "app_accepted_policies" }, events.Names);

        for (var page = 1; page <= 4; page++)
        {
            game.TapNode(NodeNamed("Continue Button"));
            if (page < 4)
            {
                // Sixty frames outlast the slide, which takes 51. The fourth press leaves the
                // scene, so there is no row left to check after it.
                game.Step(60);
                Assert.Equal(-1080f * page, RowX);
                Assert.Equal(page, PaginationController.Instance.CurrentStepIndex);
            }
        }
        game.StepUntilScene(Scenes.GAME_SCENE, 0.5f);

        Assert.Equal(1, Prefs.GetInt(PrefsUtils.ONBOARDING_WATCHED));
        Assert.Equal(1, Prefs.GetInt(PrefsUtils.LEVEL));
        // The first pack's own id, not 1: the toolbar's cover and the usage events read it.
        Assert.Equal(TestPack.PackId, Prefs.GetInt(PrefsUtils.LEVEL_ID));
        // The opening event is read one frame after the scene change; Last throws if none has
        // arrived.
        game.Step();
        Assert.Equal(TestPack.PackId.ToString(), events.Last("game_pack_opened")["pack_id"]);
    }

    [Fact]
    public void The_first_slide_at_sixty_frames_a_second_follows_the_ease_and_snaps_on_its_fifty_first_frame()
    {
        using var game = new GameHarness(new TestPack());
        game.LoadScene(Scenes.ONBOARDING_SCENE);
        var button = NodeNamed("Continue Button");

        game.TapNode(button); // the release frame already moves the row
        var xs = new List<float> { RowX };
        // The cap of 100 ends the loop if the slide never does; the count below then fails instead
        // of the test hanging.
        while (Steps.IsMoving && xs.Count < 100)
        {
            game.Step();
            xs.Add(RowX);
        }

        // Each frame covers a sixth of the distance left: 1080 / 6 = 180, then 900 / 6 = 150
        // (-330), 750 / 6 = 125 (-455), 625 / 6 = 104.1667 (-559.1667).
        Assert.Equal(new[] { -180f, -330f, -455f, -559.1667f }, xs.Take(4).Select(x => MathF.Round(x, 4)));
        Assert.Equal(51, xs.Count);
        Assert.Equal(-1080f, xs[^1]);
        // After 50 frames about 0.119 units remain, and a 51st ease step would leave about 0.099.
        // Ending at exactly -1080 on that frame shows a snap once less than 0.1 is left.
        Assert.True(xs[^2] > -1080f + 0.1f);
        Assert.Contains("Target position: -1080", GameHarness.Lines());
    }

    [Fact]
    public void Quick_presses_move_one_page_and_a_press_after_the_slide_moves_the_next()
    {
        using var game = new GameHarness(new TestPack());
        game.LoadScene(Scenes.ONBOARDING_SCENE);
        var button = NodeNamed("Continue Button");

        // The first tap starts the slide and the other two land during it. They must be dropped,
        // not queued: after 60 frames the step is still 1.
        for (var i = 0; i < 3; i++) game.TapNode(button);
        game.Step(60);
        Assert.Equal(1, Steps.CurrentStep);
        Assert.Equal(-1080f, RowX);

        game.TapNode(button);
        game.Step(60);
        Assert.Equal(2, Steps.CurrentStep);
        Assert.Equal(-2160f, RowX);
        Assert.Equal(Scenes.ONBOARDING_SCENE, GameHarness.SceneName);
    }

    [Fact]
    public void A_slide_that_finds_the_row_past_its_target_ends_and_the_button_works_again()
    {
        using var game = new GameHarness(new TestPack());
        game.LoadScene(Scenes.ONBOARDING_SCENE);
        // The target of the first press is -1080, so the row starts 420 units beyond it, and a
        // leftward slide could never arrive by approaching.
        Steps.Node.Rect.localPosition = new System.Numerics.Vector3(-1500, 0, 0); // already left of page 1

        game.TapNode(NodeNamed("Continue Button"));
        // The slide has to be over within the tap itself; otherwise the second press would be
        // ignored like the quick presses above, and the step would stay at 1.
        Assert.False(Steps.IsMoving);
        game.TapNode(NodeNamed("Continue Button"));
        game.Step(60);

        Assert.Equal(2, Steps.CurrentStep);
        Assert.Equal(-2160f, RowX);
    }

    /// <summary>
    /// The full walk above reaches index 3, so 4 is the nearest index past the end and -1 the
    /// nearest below the start.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MaxValue)]
    public void A_page_dot_outside_the_row_is_ignored_and_logged(int index)
    {
        using var game = new GameHarness(new TestPack());
        game.LoadScene(Scenes.ONBOARDING_SCENE);
        var dots = PaginationController.Instance;
        // ToArray reads the colours now. A lazy Select would read them after the call and compare
        // the dots with themselves.
        var before = dots.Steps.Select(d => d.color).ToArray();

        dots.UpdatePaginationState(index);

        Assert.Equal(before, dots.Steps.Select(d => d.color));
        Assert.Equal(0, dots.CurrentStepIndex);
        Assert.Contains(GameHarness.Lines(), l => l.Contains(PaginationController.TAG + "page " + index + " has no dot"));
    }
}
