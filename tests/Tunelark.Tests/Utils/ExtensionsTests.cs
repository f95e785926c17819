/*
 * Pins the exact results of the small helpers in Utils: the device lookup by screen size, text
 * formatting, emptying a node and the constant tables. These are mostly plain comparisons of input
 * and output. The Clear test also runs Engine.Frame, because a cleared node's children are
 * destroyed there and not in the call itself. The table texts double as preference keys and scene
 * names, so changing one cuts the link to values stored under the old text.
 */
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Utils;

namespace Tunelark.Tests.Utils;

public class ExtensionsTests : AppTest
{
    /// <summary>
    /// Width and height must both match, in that order; any other pair here gets "iPhone X/XS". So
    /// 640 x 1136 is found but 1136 x 640 falls through, and 2048 x 2732 misses the entry for 2736
    /// by four pixels.
    /// </summary>
    [Theory]
    [InlineData(640, 1136, "iPhone SE")]
    [InlineData(640, 960, "iPhone 4/4s")]
    [InlineData(750, 1334, "iPhone 8")]
    [InlineData(828, 1792, "iPhone XR")]
    [InlineData(1080, 1920, "iPhone 8 Plus")]
    [InlineData(1242, 2688, "iPhone XS Max")]
    [InlineData(1536, 2048, "iPad Pro 9.7")]
    [InlineData(2048, 2736, "iPad Pro 12.9")]
    [InlineData(2048, 2732, "iPhone X/XS")]
    [InlineData(2224, 1668, "iPad Pro 10.5")]
    [InlineData(1668, 2224, "iPhone X/XS")]
    [InlineData(1136, 640, "iPhone X/XS")]
    [InlineData(1125, 2436, "iPhone X/XS")]
    [InlineData(0, 0, "iPhone X/XS")]
    public void GetIosDevice_matches_both_numbers_exactly(int width, int height, string expected) =>
        Assert.Equal(expected, Extensions.GetIosDevice(width, height));

    [Fact]
    public void FormatWith_fills_numbered_placeholders()
    {
        Assert.Equal("Sound/3/01_kick", "Sound/{0}/{1}".FormatWith(3, "01_kick"));
        Assert.Equal("1.5 x 1.5", "{0} x {0}".FormatWith(1.5));
        // One argument fills index 0 alone, so asking for index 1 throws instead of leaving the
        // placeholder in the text.
        Assert.Throws<FormatException>(() => "{1}".FormatWith("only one"));
    }

    [Fact]
    public void Clear_detaches_every_child_now_and_destroys_them_at_the_end_of_the_frame()
    {
        var parent = new Node("content");
        var kids = Enumerable.Range(0, 3).Select(i => new Node("item " + i, parent)).ToList();
        var grandchild = new Node("label", kids[0]);

        parent.Clear();
        Assert.Equal(0, parent.ChildCount);
        Assert.All(kids, k => Assert.False(k.IsDestroyed));
        // A detached child is already out of reach of a search by name, although it is not
        // destroyed until the frame below.
        Assert.Null(SceneQuery.FindNode("item 1"));

        Engine.Frame(1f / 60);
        Assert.All(kids, k => Assert.True(k.IsDestroyed));
        Assert.True(grandchild.IsDestroyed);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void Preferences_never_written_read_zero_and_empty()
    {
        Assert.Equal(0, Prefs.GetInt(PrefsUtils.LEVEL));
        Assert.Equal("", Prefs.GetString(PrefsUtils.EFFECT));
    }

    [Fact]
    public void The_constant_tables_carry_the_exact_texts()
    {
        Assert.Equal(
            new[] { "Level", "LevelID", "GdprApplied", "OnboardingWatched", "Track Played", "Help Opened", "Effect", "Pack Opened Count", "Show Rate after", "Session Count", "Completed Session Count" },
            new[] { PrefsUtils.LEVEL, PrefsUtils.LEVEL_ID, PrefsUtils.GDPR_APPLIED, PrefsUtils.ONBOARDING_WATCHED, PrefsUtils.TRACK_PLAYED, PrefsUtils.HELP_OPENED, PrefsUtils.EFFECT, PrefsUtils.PACK_OPENED_COUNT, PrefsUtils.SHOW_RATE_AFTER, PrefsUtils.SESSION_COUNT, PrefsUtils.COMPLETED_SESSION_COUNT });
        Assert.Equal(
            new[] { "Splash Scene", "GDPR Scene", "Onboarding Scene", "Game Scene", "Menu Scene" },
            new[] { global::Utils.Scenes.SPLASH_SCENE, global::Utils.Scenes.GDPR_SCENE, global::Utils.Scenes.ONBOARDING_SCENE, global::Utils.Scenes.GAME_SCENE, global::Utils.Scenes.MENU_SCENE });
        // Equal values collapse in Distinct, so the count catches two fields sharing a text as
        // well as a field added or removed.
        Assert.Equal(18, typeof(IosDevices).GetFields().Select(f => f.GetValue(null)).Distinct().Count());
    }
}
