/*
 * Presses simulated keys and taps nodes on a loaded game screen, then checks that one volume level
 * agrees everywhere it surfaces: the popup's text and opacity, the engine's output level, the
 * stored preference and the captured log. The level moves in sixteenths, so the expected numbers
 * are n/16 and its rounded percentage. The static helpers search the scene afresh at each read, so
 * they need the screen that the test's harness has loaded.
 */
using Tunelark.Host;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Services;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;
using Tunelark.Platform.Ui.Events;
using Tunelark.SceneDescriptions;
using Tunelark.Tests.GameScene;

namespace Tunelark.Tests.Host;

/// <summary>The volume keys on the real game screen: what the player sees, what is kept, what is reported.</summary>
public sealed class GameSceneVolumeTests : IDisposable
{
    readonly GameHarness _game = new GameHarness(new TestPack()).Load();

    public void Dispose() => _game.Dispose();

    static Node Pill => SceneQuery.FindNode(GameSceneVolume.NODE)!;

    static string Shown => SceneQuery.FindNode(GameSceneVolume.VALUE)!.GetComponent<Text>()!.text;

    static float Alpha => Pill.GetComponent<CanvasGroup>()!.alpha;

    [Fact]
    public void A_key_shows_the_new_level_for_a_moment_keeps_it_and_reports_it()
    {
        Assert.Equal(0f, Alpha);

        _game.Key(KeyCode.VolumeDown);

        // One step down from full is 15/16 = 0.9375, which the popup rounds to 94%; the preference
        // keeps the whole number 15, not the fraction.
        Assert.Equal((1f, "94%"), (Alpha, Shown));
        Assert.Equal(15, Prefs.GetInt(HostActivity.LEVEL_PREF));
        Assert.Equal(15 / 16f, AudioEngine.outputLevel);
        Assert.Equal(15 / 16f, SceneQuery.FindNode("Level Fill")!.GetComponent<Image>()!.fillAmount);
        // No "LevelID" is saved: the event names the open pack, as the pack-opened event does.
        Assert.Contains(Debug.Lines, l => l == $"ANALYTICS MANAGER, app_sound_level_changed: Pack ID: {TestPack.PackId}, Direction: 0");

        _game.StepSeconds(VolumeLevelPopup.SHOW_SECONDS + VolumeLevelPopup.FADE_SECONDS);
        Assert.Equal(0f, Alpha);

        _game.Key(KeyCode.VolumeUp);
        Assert.Equal("100%", Shown);
        Assert.Contains(Debug.Lines, l => l == $"ANALYTICS MANAGER, app_sound_level_changed: Pack ID: {TestPack.PackId}, Direction: 1");
    }

    [Fact]
    public void Ctrl_M_mutes_without_touching_the_click_and_M_alone_still_toggles_the_click()
    {
        var click = _game.Audio.GetComponent<AudioSource>()!;

        // Control is held across the press of M and released before the second M, which would
        // otherwise count as Ctrl+M again.
        UiInput.Key(KeyCode.RightControl, true);
        _game.Key(KeyCode.M);
        UiInput.Key(KeyCode.RightControl, false);
        _game.Step();
        Assert.Equal((0f, "Muted", 0f), (AudioEngine.outputLevel, Shown, click.volume));

        _game.Key(KeyCode.M);
        Assert.Equal((0f, Tunelark.Board.BoardKeys.CLICK_VOLUME), (AudioEngine.outputLevel, click.volume));
    }

    [Fact]
    public void The_popups_minus_and_plus_click_while_it_shows_and_let_presses_through_at_rest()
    {
        var down = SceneQuery.FindNode("Volume Down")!;
        var up = SceneQuery.FindNode("Volume Up")!;
        _game.Key(KeyCode.VolumeDown);
        // The key and two taps take three steps off: 13/16 is 81.25%, shown as 81%.
        _game.TapNode(down);
        _game.TapNode(down);
        Assert.Equal((13 / 16f, "81%"), (AudioEngine.outputLevel, Shown));
        _game.TapNode(up);
        Assert.Equal(14 / 16f, AudioEngine.outputLevel);
        Assert.Equal(1f, Alpha);

        _game.StepSeconds(VolumeLevelPopup.SHOW_SECONDS + VolumeLevelPopup.FADE_SECONDS);
        // The popup has faded out, so this tap must leave the level at 14/16 and must not bring
        // the popup back.
        _game.TapNode(up);
        Assert.Equal(14 / 16f, AudioEngine.outputLevel);
        Assert.Equal(0f, Alpha);
    }
}
