/*
 * Checks text legibility by calculation, without drawing a screen. Pairs supplies text and
 * background colours, and Ratio blends each text onto its background and compares the Luminance of
 * the two, which rests on Linear.
 */
using Tunelark.Platform.Ui;
using Tunelark.SceneDescriptions;
using Tunelark.Screens;

namespace Tunelark.Tests.Screens;

/// <summary>
/// The colour pairs the screens draw text in reach 4.5:1 (the relative-luminance contrast of the web's
/// accessibility rules), with a translucent text blended onto its background as it is drawn.
/// </summary>
public sealed class ContrastTests
{
    /// <summary>
    /// Undoes the sRGB curve of a channel from 0 to 1, since luminance weights apply to linear
    /// light.
    /// </summary>
    static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    static double Ratio(Color text, Color back)
    {
        // Alpha serves as the blend weight, so the text colour itself is made opaque first.
        var drawn = Color.Lerp(back, text.WithAlpha(1f), text.a);
        var (a, b) = (Luminance(drawn), Luminance(back));
        // The lighter colour goes on top, so the order doesn't matter: white on black gives 1.05 /
        // 0.05 = 21.
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    public static TheoryData<string, Color, Color> Pairs()
    {
        // Written out here, so a pad colour changed elsewhere must be changed here too.
        var pad = Color.FromBytes(30, 28, 36);
        var data = new TheoryData<string, Color, Color>();
        foreach (var (name, back) in new[] { ("background", Style.Background), ("surface", Style.Surface), ("raised", Style.SurfaceRaised), ("tile", Style.Tile), ("pad", pad) })
        {
            data.Add("secondary text on " + name, Style.TextDim, back);
            data.Add("text on " + name, Style.TextFull, back);
        }
        // Created only to read its default colours.
        data.Add("inactive tab on the bar", new TapbarButtonsController()._disabled, Style.Surface);
        data.Add("active tab on the bar", new TapbarButtonsController()._active, Style.Surface);
        data.Add("link on surface", Style.Accent, Style.Surface);
        data.Add("caption on the accent", Style.OnColour, Style.Accent);
        data.Add("recording time on surface", Style.Record, Style.Surface);
        data.Add("notice and tooltip text", Style.TextFull, Style.Track);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Every_text_colour_reads_at_4_5_to_1_on_what_it_is_drawn_on(string what, Color text, Color back) =>
        Assert.True(Ratio(text, back) >= 4.5, $"{what}: {Ratio(text, back):0.00}:1");
}
