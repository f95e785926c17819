/*
 * Checks how the game screen and the menu behind it take turns: the swipe button closes the
 * screen, the pack toolbar opens it again, and the tabs pick the menu panel shown in between. The
 * base class supplies the harness and the recorded events, and tests begin with the game screen
 * open. Most go through CloseWithSwipe to reach the menu, then clear the events so that later
 * checks see just their own. Opening and closing run as clips, so a settled state can be checked
 * after StepClip, while Opening and Closing are checked before it.
 */
using System.Numerics;
using Tunelark.Effects;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.Screens;
using Tunelark.Tests.GameScene;
using Utils;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Tests.Screens;

/// <summary>The game screen in front of the menu: closing, opening from the toolbar, the tabs, the tab bar slide, the guards.</summary>
public sealed class NavigationTests : GameScreenTest
{
    static Node NodeNamed(string name) => SceneQuery.FindNode(name) ?? throw new InvalidOperationException("no node " + name);

    /// <summary>
    /// Read through the instance on each use, so no reference is kept from a scene that has been
    /// replaced.
    /// </summary>
    static MenuSwipeButton Swipe => MenuSwipeButton.Instance;

    static CanvasGroup Group(string node) => NodeNamed(node).GetComponent<CanvasGroup>()!;

    /// <summary>
    /// Looks at inactive nodes too, as a hidden panel is an inactive one. The result keeps this
    /// fixed order and is empty while the game screen covers the menu.
    /// </summary>
    static string[] ShownPanels => new[] { "Collection Screen", "My Records Screen", "More Screen" }
        .Where(n => SceneQuery.FindNode(n, includeInactive: true)!.activeSelf).ToArray();

    static string ScreenLabel => NodeNamed("Screen Label").GetComponent<Text>()!.text;

    /// <summary>
    /// Steps past a clip of 0.45 seconds: the frames are rounded up and two are added for the state
    /// change at the end. With a Dt of 0.02 that is 23 + 2 = 25 steps.
    /// </summary>
    void StepClip() => _game.Step((int)Math.Ceiling(0.45f / GameHarness.Dt) + 2);

    /// <summary>
    /// Needs the game screen open. It leaves "game_back_touched" among the events, so callers that
    /// count events clear them afterwards.
    /// </summary>
    void CloseWithSwipe()
    {
        _game.TapNode(NodeNamed("Swipe Button"));
        StepClip();
        Assert.Equal(GameScreenState.Closed, Swipe.State);
    }

    [Fact]
    public void Closing_reports_stops_the_playing_and_the_queued_loops_and_shows_the_collection_without_its_event()
    {
        var playing = _game.Item(0);
        var queued = _game.Item(1);
        _game.TapItem(playing);
        // A loop tapped while canPlay holds starts at once. Waiting until it is false makes the
        // second tap queue its loop, so closing meets one playing and one waiting.
        _game.StepWhile(() => _game.Clock.canPlay, "the clock never left the first beat of the bar", 120);
        _game.TapItem(queued);
        Assert.Equal(States.PLAY, playing.State);
        Assert.Equal(States.WAIT, queued.State);
        _events.Clear();

        CloseWithSwipe();

        Assert.Equal(new[] { "game_back_touched" }, _events.Names);
        Assert.Equal(TestPack.PackId.ToString(), _events.Last("game_back_touched")["pack_id"]);
        Assert.Contains("Close game screen", GameHarness.Lines());
        _game.StepSeconds(4f); // two bars: a loop left queued would have started by now
        // Both lists are checked: a stopped loop could still leave a scheduled source behind,
        // which would sound later over the menu.
        Assert.Empty(_game.Audio.ActiveSources);
        Assert.Empty(_game.Audio.WaitingSources);
        Assert.All(_game.Slots, s => Assert.Null(s.AudioSource.clip));
        Assert.Equal(new[] { "Collection Screen" }, ShownPanels);
        Assert.Equal("Collection", ScreenLabel);
        Assert.False(Swipe.IsGameScreenOpen);
        // A closed screen is parked below its open position by ClosedDrop; an open one sits at
        // zero.
        Assert.Equal(new Vector2(0, -SceneDescriptions.GameSceneNavigation.ClosedDrop), NodeNamed("Game Screen").Rect.anchoredPosition);
        // The top bar is hidden and deaf; the toolbar shows with its background and takes taps.
        Assert.Equal((0f, false), (Group("Top Bar").alpha, Group("Top Bar").blocksRaycasts));
        Assert.Equal(1f, NodeNamed("Pack Toolbar").FindDeep("Pack Name")!.GetComponent<Text>()!.color.a);
        Assert.True(Group("Pack Toolbar").blocksRaycasts);
        Assert.True(NodeNamed("Pack Toolbar").GetComponent<Image>()!.enabled);
        Assert.Equal(Vector2.Zero, NodeNamed("Tab Bar").Rect.anchoredPosition);
        Assert.Equal(1f, Group("Tab Bar").alpha);
    }

    [Fact]
    public void The_scene_start_and_the_toolbar_report_the_opened_pack_and_the_toolbar_is_refused_while_the_screen_is_open()
    {
        // Starting the scene counts as the first opening, reported with "is_continues" False;
        // opening from the toolbar later reports True.
        Assert.Equal(1, Prefs.GetInt(PrefsUtils.PACK_OPENED_COUNT));
        Assert.Equal(new Dictionary<string, string> { ["pack_id"] = "7", ["sound_off"] = "-1", ["is_continues"] = "False", ["total"] = "1" },
            _events.Last("game_pack_opened"));
        CloseWithSwipe();
        _events.Clear();

        _game.TapNode(NodeNamed("Pack Toolbar"));
        // Checked before the clip has run: the state changes and the menu panels hide right at the
        // tap, not when the slide ends.
        Assert.Equal(GameScreenState.Opening, Swipe.State);
        Assert.Equal("True", _events.Last("game_pack_opened")["is_continues"]);
        Assert.Empty(ShownPanels);
        StepClip();

        Assert.Equal(GameScreenState.Open, Swipe.State);
        Assert.True(Swipe.IsGameScreenOpen);
        Assert.Equal(Vector2.Zero, NodeNamed("Game Screen").Rect.anchoredPosition);
        Assert.False(NodeNamed("Pack Toolbar").GetComponent<Button>()!.interactable);
        Assert.False(NodeNamed("Pack Toolbar").GetComponent<Image>()!.enabled);
        Assert.Equal(1f, Group("Top Bar").alpha);
        _events.Clear();
        // Called directly because the button is not interactable now. The manager has to refuse by
        // itself, with no event and no change of state.
        ToolbarManager.Instance.OpenGameScreen();
        _game.Step();
        Assert.Empty(_events.Names);
        Assert.Equal(GameScreenState.Open, Swipe.State);
        // Still 1 after the toolbar opened the same pack again: going on with a pack does not
        // count as another opening.
        Assert.Equal(1, Prefs.GetInt(PrefsUtils.PACK_OPENED_COUNT));
    }

    // Reopening gives the palette's first loop the focus within the toolbar press's hold time; that press was
    // not on the loop, so it must not place it.
    [Fact]
    public void Reopening_from_the_toolbar_focuses_the_first_loop_and_places_nothing()
    {
        CloseWithSwipe();
        _game.TapNode(NodeNamed("Pack Toolbar"));
        StepClip();
        // Waits on after the clip, so that a placement triggered late by the toolbar press would
        // show in the slots.
        _game.StepSeconds(0.5f);

        Assert.Equal(_game.Item(0).Node, EventSystem.current.currentSelected);
        // Focus alone must leave the board empty; the tap that follows shows that the same loop
        // can still be placed in the first slot.
        Assert.All(_game.Slots, s => Assert.True(s.IsEmpty));
        // A press on the loop itself still places it.
        _game.TapNode(_game.Item(0).Node);
        _game.StepSeconds(0.5f);
        Assert.False(_game.Slots[0].IsEmpty);
    }

    [Fact]
    public void The_hidden_toolbar_lets_a_tap_through_to_the_top_bar_under_it()
    {
        var swipe = NodeNamed("Swipe Button");
        var toolbar = NodeNamed("Pack Toolbar").Rect.WorldRect;
        Assert.True(toolbar.Contains(swipe.Rect.WorldRect.center)); // the strip lies over the top bar

        // The toolbar lies over this point but blocks no raycasts while hidden, so the tap reaches
        // the swipe button. If it did block them, the screen could not be closed from here.
        _game.TapNode(swipe);

        Assert.Equal(GameScreenState.Closing, Swipe.State);
    }

    [Fact]
    public void A_swipe_while_a_clip_runs_is_ignored_so_the_flag_matches_the_screen()
    {
        CloseWithSwipe();
        _game.TapNode(NodeNamed("Pack Toolbar"));
        // Five steps are well short of the clip's end, so the call below arrives while the screen
        // is still moving.
        _game.Step(5);
        _events.Clear();

        // Called directly, so the guard tested is the one inside CloseGameScreen and not a button
        // that takes no taps.
        Swipe.CloseGameScreen(); // during "Opening"
        StepClip();

        Assert.Empty(_events.Names);
        Assert.Equal(GameScreenState.Open, Swipe.State);
        Assert.True(Swipe.IsGameScreenOpen);
        Assert.Equal(Vector2.Zero, NodeNamed("Game Screen").Rect.anchoredPosition);
        _game.TapNode(NodeNamed("Swipe Button"));
        _game.Step(5);
        Swipe.CloseGameScreen(); // during "Closing"
        StepClip();
        // One event for two requests: the tap counted and the call during the clip did not. A
        // second close would also report a second touch.
        Assert.Equal(1, _events.Count("game_back_touched"));
        Assert.False(Swipe.IsGameScreenOpen);
        Assert.True(NodeNamed("Pack Toolbar").GetComponent<Button>()!.interactable);
    }

    /// <summary>
    /// Counts how often its node becomes active, which tells a panel shown anew from one that
    /// simply stayed visible.
    /// </summary>
    sealed class EnableCounter : Component
    {
        public int Enabled;

        protected internal override void OnEnable() => Enabled++;
    }

    [Fact]
    public void Tapping_a_tab_again_reports_it_again_and_shows_its_panel_anew()
    {
        CloseWithSwipe();
        // Added while the panel is hidden, so the count starts at zero and rises with each
        // showing.
        var records = SceneQuery.FindNode("My Records Screen", includeInactive: true)!.AddComponent<EnableCounter>();
        // The first two tabs come twice in a row to cover tapping the tab already selected. The
        // expected names run parallel to this array.
        var tabs = new[] { "Collection Tab", "Collection Tab", "My Records Tab", "My Records Tab", "More Tab" };
        var expected = new[] { "Collection", "Collection", "My Records", "My Records", "More" };
        _events.Clear();

        for (var i = 0; i < tabs.Length; i++)
        {
            _game.TapNode(NodeNamed(tabs[i]));
            Assert.Equal(new[] { expected[i] + " Screen" }, ShownPanels);
            Assert.Equal(expected[i], ScreenLabel);
            // All three tabs are checked after each tap, so the one selected before must have gone
            // back to the dim colour.
            foreach (var tab in new[] { "Collection Tab", "My Records Tab", "More Tab" })
            {
                var colour = tab == tabs[i] ? SceneDescriptions.Style.Accent : SceneDescriptions.Style.TextDim;
                var node = NodeNamed(tab);
                // The second image found under the tab is the one that takes the selection colour,
                // together with the label.
                Assert.Equal(colour, node.GetComponentsInChildren<Image>()[1].color);
                Assert.Equal(colour, node.GetComponentInChildren<Text>()!.color);
            }
        }

        Assert.Equal(new[] { "tapbar_library_touched", "tapbar_library_touched", "tapbar_my_records_touched", "tapbar_my_records_touched", "tapbar_more_touched" },
            _events.Names);
        // Two taps, two showings: the second tap has to hide the panel and show it again, although
        // it was already in front.
        Assert.Equal(2, records.Enabled); // the records list is rebuilt on each show
    }

    /// <summary>
    /// The frame patterns the slide has to survive: even steps, frames of no duration in between, a
    /// bar already at its target, and a change of direction on the way.
    /// </summary>
    public enum Frames { Steady, WithZeroFrames, StartsAtTarget, Reversed }

    [Theory]
    [InlineData(Frames.Steady)]
    [InlineData(Frames.WithZeroFrames)]
    [InlineData(Frames.StartsAtTarget)]
    [InlineData(Frames.Reversed)]
    public void The_tab_bar_slide_ends_exactly_at_its_target_and_clears_its_flag(Frames frames)
    {
        CloseWithSwipe();
        var bar = TapbarManager.Instance;
        var rect = NodeNamed("Tab Bar").Rect;
        var target = new Vector2(0, -TapbarManager.BOTTOM_OFFSET);
        if (frames == Frames.StartsAtTarget) rect.anchoredPosition = target;

        // -1 sends the bar down by BOTTOM_OFFSET, and 1 brings it back to zero.
        bar.MoveTapbar(-1);
        if (frames == Frames.Reversed)
        {
            // Ten steps leave the bar on its way down, so the second call must replace the running
            // slide and its target.
            _game.Step(10);
            bar.MoveTapbar(1);
            target = Vector2.Zero;
        }
        var steps = 0;
        // The limit keeps a slide that never ends from hanging the run; the flag check after the
        // loop then fails.
        while (bar._isOnSwipe && steps < 200)
        {
            // No time passes in this frame, so the bar must neither end its slide early nor divide
            // by the zero duration. It is not counted in steps.
            if (frames == Frames.WithZeroFrames && steps % 2 == 0) Engine.Frame(0f);
            _game.Step();
            steps++;
        }

        Assert.False(bar._isOnSwipe);
        // Compared exactly: coming close is not enough, the last step has to set the target
        // itself.
        Assert.Equal(target, rect.anchoredPosition);
        if (frames == Frames.Steady) Assert.Equal(37, steps); // the 83-unit slide comes within 0.1 after 37 steps
        if (frames == Frames.StartsAtTarget) Assert.Equal(0, steps);
    }

    [Fact]
    public void Showing_what_is_shown_changes_nothing_and_a_zero_frame_does_not_hold_the_change_up()
    {
        var toolbar = ToolbarManager.Instance;
        var background = NodeNamed("Pack Toolbar").GetComponent<Image>()!;
        var top = TopUiManager.Instance;

        // These ask for what already holds with the game screen open: toolbar hidden, top bar
        // shown. Repeating it must not flip anything.
        toolbar.ChangeAlphaSmopthly(0);
        top.ChangeAlphaSmopthly(1);
        Assert.False(background.enabled);
        Assert.False(Group("Pack Toolbar").blocksRaycasts);
        Assert.Equal(1f, Group("Top Bar").alpha);

        Engine.Frame(0f);
        // No frame runs between these calls and the checks below, so the change has to be complete
        // when the calls return, even right after a frame of zero length.
        toolbar.ChangeAlphaSmopthly(1);
        top.ChangeAlphaSmopthly(0);
        Assert.True(background.enabled);
        Assert.Equal(new Color(1, 1, 1, 1), toolbar._packName.color);
        Assert.Equal(0f, Group("Top Bar").alpha);

        top.ChangeAlphaSmopthly(1); // the record button comes back in its own colour
        // Fading out and in changes alpha; the red of the record button and the accent of the help
        // text must return, not plain white.
        Assert.Equal(SceneDescriptions.Style.Record, top._recordButtonImage.color);
        Assert.Equal(SceneDescriptions.Style.Accent, top._helpButtonText.color);
    }

    [Fact]
    public void The_board_and_effect_keys_do_nothing_while_the_menu_shows()
    {
        var item = _game.Item(0);
        _game.TapItem(item);
        // Kept to compare with after the key presses, since an effect choice is stored in the
        // preferences.
        var effect = Prefs.GetString(PrefsUtils.EFFECT);
        CloseWithSwipe();
        Assert.Equal(States.STOP, item.State);

        // Closing has stopped the loop, so a key that still reached the board would start it again
        // and show in its state.
        _game.Key(KeyCode.Alpha1);
        _game.Key(KeyCode.C);
        Assert.Equal(States.STOP, item.State);
        Assert.Equal(effect, Prefs.GetString(PrefsUtils.EFFECT));

        _game.TapNode(NodeNamed("Pack Toolbar"));
        StepClip();
        _game.Key(KeyCode.Alpha1);
        _game.Key(KeyCode.C);
        // The same keys act once the screen is open, which proves that the menu held them back.
        // Whether the loop plays or waits depends on the beat, so the check is just that it left
        // STOP.
        Assert.NotEqual(States.STOP, item.State);
        Assert.Equal(SoundEffectManager.EffectNames.CHORUS, Prefs.GetString(PrefsUtils.EFFECT));
    }
}
