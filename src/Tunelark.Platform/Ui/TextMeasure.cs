namespace Tunelark.Platform.Ui;

/// <summary>
/// Widths and heights of text for layout, in layout units: the host's fonts when it has installed them, otherwise
/// an estimate from the font size (about half an em a character), which is near enough for a tooltip's pill and
/// errs on the wide side. Each runtime has its own measure, so one that draws never changes the layout of another.
/// </summary>
public static class TextMeasure
{
    // Each runtime has its own measure: a host that draws installs its fonts' metrics, a headless runtime keeps
    // the estimate, and one runtime installing fonts never changes the layout of another running beside it.
    sealed class Installed
    {
        public Func<string, float, bool, float>? LineWidth;
        public Func<float, bool, float>? LineHeight;
    }

    static Installed? Current => EngineRuntime.CurrentOrNull?.Item<Installed>();

    /// <summary>The current runtime's measure: the width of one line of text at a font size, bold or not.</summary>
    public static Func<string, float, bool, float>? LineWidth
    {
        get => Current?.LineWidth;
        set => (Current ?? throw new InvalidOperationException("A text measure belongs to a runtime: none is running here.")).LineWidth = value;
    }

    /// <summary>The current runtime's line height at a font size.</summary>
    public static Func<float, bool, float>? LineHeight
    {
        get => Current?.LineHeight;
        set => (Current ?? throw new InvalidOperationException("A text measure belongs to a runtime: none is running here.")).LineHeight = value;
    }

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
