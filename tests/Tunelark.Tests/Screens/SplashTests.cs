/*
 * Measures in virtual time how long the splash stays and which scene follows it. The first test
 * uses the shipped splash scene and varies the two saved flags; the second registers a bare probe
 * scene, so that it can choose the animation, and leaves the flags unset. Both step frame by frame
 * and allow a few frames of slack, since changes are seen only at frame ends.
 */
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Tunelark.Platform.Ui;
using Tunelark.Screens;
using Tunelark.Tests.GameScene;
using Utils;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Tests.Screens;

/// <summary>The splash: which scene the two flags lead to, the pause after the animation, and animations that never end.</summary>
public sealed class SplashTests
{
    const float Frame = GameHarness.Dt;

    /// <summary>
    /// Consent is decided first: unless it is exactly 1 the consent scene follows, even with
    /// onboarding watched. Only then does onboarding matter, and again only 1 leads to the game.
    /// </summary>
    [Theory]
    [InlineData(null, null, Scenes.GDPR_SCENE)] // first launch
    [InlineData(1, null, Scenes.ONBOARDING_SCENE)] // consent given, onboarding never watched
    [InlineData(1, 0, Scenes.ONBOARDING_SCENE)]
    [InlineData(1, 2, Scenes.ONBOARDING_SCENE)]
    [InlineData(1, 1, Scenes.GAME_SCENE)] // a later launch
    [InlineData(2, 1, Scenes.GDPR_SCENE)] // only the integer 1 counts
    [InlineData(0, 1, Scenes.GDPR_SCENE)]
    [InlineData(null, 1, Scenes.GDPR_SCENE)]
    public void The_flags_choose_the_scene_no_earlier_than_two_seconds_after_the_animation(int? gdpr, int? onboarding, string expected)
    {
        using var game = new GameHarness(new TestPack());
        if (gdpr != null) Prefs.SetInt(PrefsUtils.GDPR_APPLIED, gdpr.Value);
        if (onboarding != null) Prefs.SetInt(PrefsUtils.ONBOARDING_WATCHED, onboarding.Value);
        game.LoadScene(Scenes.SPLASH_SCENE);
        var anim = SplashManager.Instance.splashAnim!;
        Assert.True(anim.isPlaying);

        double? stopped = null;
        // The time limit ends the loop if the splash never leaves; the scene check below then
        // reports it.
        while (GameHarness.SceneName == Scenes.SPLASH_SCENE && Time.unscaledTime < 10)
        {
            game.Step();
            // Only the first frame on which the animation is seen stopped is kept. A destroyed
            // animation is skipped, so that the unloading of the scene is not taken for its end.
            if (stopped == null && !anim.IsDestroyed && !anim.isPlaying) stopped = Time.unscaledTime;
        }

        Assert.Equal(expected, GameHarness.SceneName);
        Assert.NotNull(stopped);
        var pause = Time.unscaledTime - stopped!.Value;
        // The lower bound has no slack, so leaving early fails. Two frames are allowed above it
        // for stepping, and 1e-6 for rounding.
        Assert.InRange(pause, SplashManager.PAUSE_SECONDS, SplashManager.PAUSE_SECONDS + 2 * Frame + 1e-6);
    }

    public enum Clip { None, Looping, TooLong }

    /// <summary>A splash without its animation, with a looping one, or with one far too long: it goes on all the same.</summary>
    [Theory]
    [InlineData(Clip.None, SplashManager.PAUSE_SECONDS)]
    [InlineData(Clip.Looping, SplashManager.PAUSE_SECONDS)]
    [InlineData(Clip.TooLong, SplashManager.ANIMATION_CEILING_SECONDS + SplashManager.PAUSE_SECONDS)]
    public void The_splash_goes_on_when_its_animation_is_absent_loops_or_outlasts_the_ceiling(Clip clip, float expectedSeconds)
    {
        using var game = new GameHarness(new TestPack());
        SceneManager.Register("Splash Probe", scene =>
        {
            var node = new Node("Splash", scene);
            // A looping clip never stops by itself, so the splash may not wait for it: the
            // expected time is the pause alone, as with no animation.
            if (clip == Clip.Looping) node.AddComponent(new Animation(new AnimationClip("Spin", 0.5f) { loop = true }.Fade(0, 0.5f, 0, 1)));
            if (clip == Clip.TooLong) node.AddComponent(new Animation(new AnimationClip("Slow", 60f).Fade(0, 60f, 0, 1)));
            // Added last, so the animation is already on the node when the splash starts.
            node.AddComponent(new SplashManager());
        });
        game.LoadScene("Splash Probe");
        var start = Time.unscaledTime;

        // No flags were set, so consent is the next scene. The 12 s limit must stay above the
        // ceiling plus the pause, or the TooLong case would run out of time.
        game.StepUntilScene(Scenes.GDPR_SCENE, 12f);

        Assert.InRange(Time.unscaledTime - start, expectedSeconds, expectedSeconds + 3 * Frame);
        if (clip == Clip.TooLong) Assert.Contains(GameHarness.Lines(), l => l.Contains(SplashManager.TAG) && l.Contains("still plays"));
    }
}
