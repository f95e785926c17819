/*
 * Works the help sheet through its buttons and, where a button would be hidden or its timing
 * matters, through direct calls on the pages. GameScreenTest loads the scene and records the usage
 * events. ToggleHelp opens or closes the sheet and waits for its animation, and Turn taps a page
 * button and waits for the slide to end.
 */
using Tunelark.Effects;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Screens;
using Tunelark.Tests.GameScene;
using Utils;
using States = Tunelark.LoopEngine.LoopController.States;

namespace Tunelark.Tests.Screens;

/// <summary>The help sheet of the game screen: opening and closing it, its eight pages, and what stays usable under it.</summary>
public sealed class HelpTests : GameScreenTest
{
    static Node NodeNamed(string name) => SceneQuery.FindNode(name, includeInactive: true) ?? throw new InvalidOperationException("no node " + name);

    static HelpScreenManager Help => NodeNamed("Help Screen").GetComponent<HelpScreenManager>()!;

    static HelpStepsController Pages => NodeNamed("Help Pages").GetComponent<HelpStepsController>()!;

    static Node Next => NodeNamed("Help Next Button");

    static Node Prev => NodeNamed("Help Previous Button");

    static Node Marker => Help._pointer!;

    /// <summary>
    /// The pages sit side by side on one strip, so its horizontal position tells which page shows.
    /// </summary>
    float PageX => NodeNamed("Help Pages").Rect.localPosition.X;

    void ToggleHelp()
    {
        _game.TapNode(NodeNamed("Help Button"));
        _game.StepSeconds(0.4f);
    }

    void Turn(Node button)
    {
        _game.TapNode(button);
        // At most 120 steps, so a slide that never ends fails the assertion below instead of
        // hanging the test.
        for (var i = 0; i < 120 && Pages.IsSliding; i++) _game.Step();
        Assert.False(Pages.IsSliding);
    }

    [Theory]
    [InlineData("chorus", true)]
    [InlineData(SoundEffectManager.EffectNames.TREMOLO, false)]
    public void Opening_reports_each_time_marks_help_as_opened_and_hides_the_marker_until_closed(string effect, bool markerBack)
    {
        // The stored effect decides whether the marker returns on closing: it does for "chorus"
        // and stays hidden for TREMOLO.
        Prefs.SetString(PrefsUtils.EFFECT, effect);
        ToggleHelp();

        Assert.True(Help.Node.activeSelf);
        Assert.Equal(1, Prefs.GetInt(PrefsUtils.HELP_OPENED));
        Assert.False(Marker.activeSelf);

        ToggleHelp(); // the same button closes it: the "Close" clip ends by hiding the sheet
        Assert.False(Help.Node.activeSelf);
        Assert.Equal(markerBack, Marker.activeSelf);
        ToggleHelp();

        // Three toggles, of which only the two openings are reported.
        Assert.Equal(2, _events.Count("game_help_touched"));
        Assert.Equal(1, Prefs.GetInt(PrefsUtils.HELP_OPENED));
    }

    [Fact]
    public void Pages_turn_within_the_first_and_the_last_and_the_buttons_show_only_the_turns_that_exist()
    {
        ToggleHelp();
        var width = Pages._canvasRect.size.X;

        // Set-up: page 0 offers only "next".
        Assert.Equal(0, Pages.CurrentStep);
        Assert.False(Prev.activeSelf);
        Assert.True(Next.activeSelf);
        Pages.ShowPrevStep(); // a turn before the first page does nothing
        Assert.Equal(0, Pages.CurrentStep);
        Assert.False(Pages.IsSliding);

        var last = Pages.StepsCount - 1;
        Assert.Equal(7, last); // seven about touch, then the keys
        for (var page = 1; page <= last; page++)
        {
            Turn(Next);
            Assert.Equal(page, Pages.CurrentStep);
            // The width is cut to whole units before multiplying: at 1080.5, page 2 would lie at
            // -2160, not -2161.
            Assert.Equal(-page * (int)width, PageX);
            Assert.True(Prev.activeSelf);
            Assert.Equal(page < last, Next.activeSelf);
        }
        // Called directly because the button is hidden on the last page.
        Pages.ShowNextStep(); // past the last page: nothing
        Assert.Equal(last, Pages.CurrentStep);
        Assert.False(Pages.IsSliding);

        for (var page = last - 1; page >= 0; page--) Turn(Prev);
        Assert.Equal(0, Pages.CurrentStep);
        Assert.Equal(0f, PageX);
        Assert.False(Prev.activeSelf);
        Assert.True(Next.activeSelf);
    }

    [Fact]
    public void A_turn_during_a_slide_is_ignored_and_a_help_closed_mid_slide_opens_on_its_page_ready_to_turn()
    {
        ToggleHelp();
        _game.TapNode(Next);
        Assert.True(Pages.IsSliding);
        Pages.ShowNextStep();
        // The page number changes when a slide starts, so it is already 1; the ignored second call
        // would have made it 2.
        Assert.Equal(1, Pages.CurrentStep);

        // Closes at once, in the middle of the slide, without playing the closing clip.
        Help.DisableScreen();
        Assert.False(Pages.IsSliding);
        ToggleHelp();

        Assert.False(Pages.IsSliding);
        // The strip rests exactly on page 1, not at the point where the slide was interrupted.
        Assert.Equal(-(int)Pages._canvasRect.size.X, PageX);
        Turn(Next);
        Assert.Equal(2, Pages.CurrentStep);
    }

    [Fact]
    public void The_board_and_the_palette_take_taps_while_the_help_shows()
    {
        ToggleHelp();
        var item = _game.Item(0);

        _game.TapItem(item);

        // The tap got through the sheet: the item left its LOOP state and its clip sits in the
        // first slot.
        Assert.NotEqual(States.LOOP, item.State);
        Assert.NotNull(_game.Slots[0].AudioSource.clip);
        Assert.True(Help.Node.activeSelf);
    }
}
