namespace Tunelark.Platform.Ui;

/// <summary>
/// Widths and heights of text for layout, in layout units: the host's fonts when it has installed them, otherwise
/// an estimate from the font size (about half an em a character), which is near enough for a tooltip's pill and
/// errs on the wide side. Process-wide: the fonts are too.
/// </summary>
public static class TextMeasure
{
    /// <summary>The installed measure: the width of one line of text at a font size, bold or not.</summary>
    public static Func<string, float, bool, float>? LineWidth { get; set; }

    /// <summary>The installed line height at a font size.</summary>
    public static Func<float, bool, float>? LineHeight { get; set; }

    public static float Width(string text, float fontSize, bool bold = false) =>
        LineWidth?.Invoke(text, fontSize, bold) ?? text.Length * fontSize * (bold ? 0.62f : 0.58f);

    public static float Height(float fontSize, bool bold = false) => LineHeight?.Invoke(fontSize, bold) ?? fontSize * 1.2f;

    /// <summary>How many lines a text wraps to in a width (breaks at '\n' and between words, as labels do).</summary>
    public static int Lines(string text, float fontSize, float width, bool bold = false)
    {
        var lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            lines++;
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Width(candidate, fontSize, bold) > width)
                {
                    lines++;
                    line = word;
                }
                else line = candidate;
            }
        }
        return lines;
    }
}
