/*
 * Checks what scenes set up on loading, given preferences written beforehand. Each test makes a
 * GameHarness, sets its preferences, loads a scene and steps time, because the start reads those
 * preferences and some results appear only after later frames. The last two tests go on by taps
 * and keys, from an error screen to a playing loop and from the game back through the menu.
 */
using Tunelark.Analytics;
using Tunelark.LoopEngine;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Screens;
using Tunelark.Tests.GameScene;
using Utils;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Tests.Screens;

/// <summary>What each scene does when it starts: the usage services, the help blink, and the way out of a pack that cannot open.</summary>
public sealed class SceneStartTests
{
    static Node NodeNamed(string name) => SceneQuery.FindNode(name) ?? throw new InvalidOperationException("no node " + name);

    [Theory]
    [InlineData(Scenes.SPLASH_SCENE)]
    [InlineData(Scenes.GDPR_SCENE)]
    [InlineData(Scenes.ONBOARDING_SCENE)]
    [InlineData(Scenes.GAME_SCENE)]
    [InlineData(Scenes.MENU_SCENE)]
    public void Every_scene_a_launch_can_start_in_starts_the_usage_services(string scene)
    {
        using var game = new GameHarness(new TestPack());
        game.LoadScene(scene);

        var manager = SceneQuery.FindFirst<AnalyticsManager>();
        Assert.NotNull(manager);
        // The manager exists straight after loading, but its child node is looked for only after
        // 1.1 s of stepped time, so the services may start with a delay.
        game.StepSeconds(1.1f);
        Assert.NotNull(manager!.Node.FindDeep("Analytics SDK"));
    }

    /// <summary>
    /// Only the integer 1 counts as opened; 2 leaves the button blinking just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void The_help_button_blinks_until_help_was_opened(int helpOpened, bool blinks)
    {
        using var game = new GameHarness(new TestPack());
        // Must come before Load, since the blink is decided from this value as the scene starts.
        Prefs.SetInt(PrefsUtils.HELP_OPENED, helpOpened);
        game.Load(waitForClips: false);

        Assert.Equal(blinks, GameManager.Instance._helpButtonAnim!.isPlaying);
    }

    [Fact]
    public void A_launch_with_a_pack_that_is_not_there_reaches_a_playable_pack_in_two_clicks()
    {
        using var game = new GameHarness(level: 9);
        Prefs.SetInt(PrefsUtils.GDPR_APPLIED, 1);
        Prefs.SetInt(PrefsUtils.ONBOARDING_WATCHED, 1);
        game.LoadScene(Scenes.SPLASH_SCENE);
        game.StepUntilScene(Scenes.GAME_SCENE, 6f);
        // The game scene was reached, but without an AudioManager: the missing pack 9 leaves only
        // the way out through the error button.
        Assert.Null(SceneQuery.FindFirst<AudioManager>());

        game.TapNode(NodeNamed("Error Button")); // 1: the menu
        game.StepUntilScene(Scenes.MENU_SCENE, 0.5f);
        Assert.Equal("Dusty Tapes", NodeNamed("Pack Toolbar").FindDeep("Pack Name")!.GetComponent<Platform.Ui.Elements.Text>()!.text);
        game.TapNode(NodeNamed("Pack Toolbar")); // 2: the pack it offers
        game.StepUntilScene(Scenes.GAME_SCENE, 0.5f);

        // The second click replaced the unusable 9 in the preferences, so a later launch would
        // read a pack that exists.
        Assert.Equal(1, Prefs.GetInt(PrefsUtils.LEVEL));
        Assert.Equal(1, Prefs.GetInt(PrefsUtils.LEVEL_ID));
        // The clips have to be loaded before the tap, or the item could not be expected to reach
        // PLAY one frame later.
        game.WaitForClips();
        var item = game.Item(0);
        game.TapItem(item);
        game.Step();
        Assert.Equal(States.PLAY, item.State);
    }

    /// <summary>
    /// Pack 2 opened with a saved "LevelID" of 5 (as --pref-int can leave them) and with none saved: every usage event
    /// names the same pack, the saved one where there is one; the toolbar shows the cover of the pack it names.
    /// </summary>
    [Theory]
    [InlineData(null, "2")]
    [InlineData(5, "5")]
    public void Every_usage_event_names_the_saved_pack_id_and_the_open_pack_s_own_only_while_none_is_saved(int? savedId, string reported)
    {
        using var game = new GameHarness(level: 2);
        // With null the key stays unset, which is the case where the open pack's own id, 2, must
        // be reported.
        if (savedId != null) Prefs.SetInt(PrefsUtils.LEVEL_ID, savedId.Value);
        // Listening starts before Load so that the first game_pack_opened is caught.
        using var events = new UsageEvents();
        game.Load(waitForClips: false);

        game.Key(KeyCode.D);
        game.TapNode(NodeNamed("Swipe Button"));
        game.StepSeconds(0.5f);
        game.TapNode(NodeNamed("Pack Toolbar"));

        // Two openings are expected in this order: the load, then the one that follows the taps
        // and counts as continuing.
        Assert.Equal(new[] { "False", "True" }, events.All("game_pack_opened").Select(p => p["is_continues"]));
        // Assert.All passes on an empty sequence, so the exact counts above and below are what
        // prove that each event was sent at all.
        foreach (var name in new[] { "game_pack_opened", "game_effect_touched", "game_back_touched" })
            Assert.All(events.All(name), p => Assert.Equal(reported, p["pack_id"]));
        Assert.Single(events.All("game_effect_touched"));
        Assert.Single(events.All("game_back_touched"));
        var cover = ToolbarManager.Instance._cover.sprite!;
        Assert.False(cover.IsPlaceholder);
        // The cover is that of pack 2 in both cases: a saved id of 5 changes what the events
        // report, not the picture.
        Assert.Equal("2", cover.name);
        Assert.DoesNotContain(Platform.Diagnostics.Debug.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }
}
