using Tunelark.Platform.Ui;

namespace Tunelark.Platform.Hosting.Fonts;

/// <summary>Measures text with the fonts the renderer draws with, for <see cref="TextMeasure"/>.</summary>
public static class FontMeasure
{
    /// <summary>Makes <see cref="TextMeasure"/> use these faces.</summary>
    public static void Install(FontLibrary fonts)
    {
        TextMeasure.LineWidth = (text, size, bold) => Width(fonts, text, size, bold);
        TextMeasure.LineHeight = (size, bold) =>
        {
            var face = bold ? fonts.Bold : fonts.Regular;
            int asc, desc, lh;
            lock (fonts) face.GetMetricsForSize(size, out asc, out desc, out lh);
            return lh;
        };
    }

    static float Width(FontLibrary fonts, string text, float size, bool bold)
    {
        var face = bold ? fonts.Bold : fonts.Regular;
        var width = 0;
        var prev = -1;
        // The faces' caches are shared with every renderer of the process: one lock for the whole line.
        lock (fonts)
        {
            for (var i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
                var id = face.GetGlyphId(cp) ?? face.GetGlyphId('?') ?? 0;
                if (prev >= 0) width += face.GetGlyphKernAdvance(prev, id, size);
                face.GetGlyphMetrics(id, size, out var advance, out _, out _, out _, out _);
                width += advance;
                prev = id;
            }
        }
        return width;
    }
}
