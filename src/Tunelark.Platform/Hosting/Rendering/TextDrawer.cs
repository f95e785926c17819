using SDL;
using Tunelark.Platform.Hosting.Fonts;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Hosting.Rendering;

/// <summary>
/// Lays out a label's text in its pixel rect (line breaks at '\n' and, when wrapping, between words) and draws it
/// from the glyph atlas with every pen position on a whole pixel, so text stays crisp at any scale.
/// </summary>
public sealed class TextDrawer
{
    struct Line
    {
        public int Start, End, Width;
    }

    /// <summary>
    /// Text past this many characters is not laid out: no label shows more, and a hostile string of megabytes
    /// would otherwise be measured every frame.
    /// </summary>
    public const int MaxLaidOutChars = 2000;

    readonly List<Line> _lines = new();
    readonly GlyphAtlas _atlas;

    public TextDrawer(GlyphAtlas atlas) => _atlas = atlas;

    public GlyphAtlas Atlas => _atlas;

    static int CodePoint(string s, int i, out int length)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        length = 1;
        return s[i];
    }

    /// <summary>Pixel width of text[start..end) at a pixel size.</summary>
    public int Measure(string s, int start, int end, int px, bool bold)
    {
        end = Math.Min(end, LaidOutEnd(s));
        var w = 0;
        var prev = -1;
        for (var i = start; i < end;)
        {
            var cp = CodePoint(s, i, out var len);
            i += len;
            var id = _atlas.GlyphId(cp, bold);
            w += _atlas.Kerning(prev, id, px, bold) + Advance(id, px, bold);
            prev = id;
        }
        return w;
    }

    int Advance(int id, int px, bool bold)
    {
        // TryGet only fails when the atlas starts over; the advance is known either way on the retry.
        if (!_atlas.TryGet(id, px, bold, out var g)) _atlas.TryGet(id, px, bold, out g);
        return g.Advance;
    }

    void BreakLines(string s, int px, bool bold, float maxWidth)
    {
        _lines.Clear();
        var lineStart = 0;
        var i = 0;
        var width = 0;
        var lastBreak = -1;
        var widthAtBreak = 0;
        var prev = -1;
        var end = LaidOutEnd(s);
        while (i < end)
        {
            var c = s[i];
            if (c == '\n')
            {
                _lines.Add(new Line { Start = lineStart, End = i, Width = width });
                i++;
                lineStart = i;
                width = 0;
                lastBreak = -1;
                prev = -1;
                continue;
            }
            var cp = CodePoint(s, i, out var len);
            var id = _atlas.GlyphId(cp, bold);
            var adv = _atlas.Kerning(prev, id, px, bold) + Advance(id, px, bold);
            if (c == ' ')
            {
                lastBreak = i;
                widthAtBreak = width;
            }
            if (width + adv > maxWidth && c != ' ' && lastBreak > lineStart)
            {
                _lines.Add(new Line { Start = lineStart, End = lastBreak, Width = widthAtBreak });
                lineStart = lastBreak + 1;
                i = lineStart;
                width = 0;
                lastBreak = -1;
                prev = -1;
                continue;
            }
            width += adv;
            prev = id;
            i += len;
        }
        _lines.Add(new Line { Start = lineStart, End = end, Width = width });
    }

    // Never splits a surrogate pair.
    static int LaidOutEnd(string s)
    {
        if (s.Length <= MaxLaidOutChars) return s.Length;
        return char.IsHighSurrogate(s[MaxLaidOutChars - 1]) ? MaxLaidOutChars - 1 : MaxLaidOutChars;
    }

    /// <summary>Draws the text; returns false when the atlas started over mid-way (the caller flushes and draws again).</summary>
    public bool Draw(GeometryBatch batch, Text t, string s, float x, float y, float w, float h, float scale, in SDL_FColor color, InputField? field, in SDL_FColor accent)
    {
        var px = (int)MathF.Round(t.fontSize * scale);
        if (px < 2 || px > 1000) return true;
        var generation = _atlas.Generation;
        var m = _atlas.GetMetrics(px, t.bold);
        var lineH = (int)MathF.Round(m.LineHeight * t.lineSpacing);
        BreakLines(s, px, t.bold, t.wrap ? MathF.Max(w, px) : float.MaxValue);
        if (_atlas.Generation != generation) return false;
        var total = lineH * _lines.Count;
        var row = (int)t.alignment / 3;
        var colAlign = (int)t.alignment % 3;
        var top = row == 0 ? y : row == 1 ? y + (h - total) * 0.5f : y + h - total;
        var yTop = (int)MathF.Round(top);
        var focused = field != null && field.isFocused;

        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            var left = colAlign == 0 ? x : colAlign == 1 ? x + (w - line.Width) * 0.5f : x + w - line.Width;
            var pen = (int)MathF.Round(left);
            var baseline = yTop + li * lineH + m.Ascent;
            if (focused && field!.AllSelected && line.Width > 0)
            {
                batch.Use(_atlas.Texture);
                ShapeBuilder.RoundedRect(batch, pen - 2, baseline - m.Ascent, line.Width + 4, lineH, 4, 0, accent);
            }
            batch.Use(_atlas.Texture);
            var prev = -1;
            for (var i = line.Start; i < line.End;)
            {
                var cp = CodePoint(s, i, out var len);
                i += len;
                var id = _atlas.GlyphId(cp, t.bold);
                pen += _atlas.Kerning(prev, id, px, t.bold);
                if (!_atlas.TryGet(id, px, t.bold, out var g)) return false;
                if (g.W > 0)
                {
                    var inv = 1f / _atlas.Size;
                    ShapeBuilder.Quad(batch, pen + g.OffX, baseline + g.OffY, g.W, g.H,
                        g.X * inv, g.Y * inv, (g.X + g.W) * inv, (g.Y + g.H) * inv, color);
                }
                pen += g.Advance;
                prev = id;
            }
        }

        if (focused && field!.CaretVisible)
        {
            // The caret sits after the character at the caret index of the last line (fields are single-line).
            var line = _lines[^1];
            var left = colAlign == 0 ? x : colAlign == 1 ? x + (w - line.Width) * 0.5f : x + w - line.Width;
            var caretIndex = Math.Clamp(field.caretPosition, line.Start, line.End);
            var cx = (int)MathF.Round(left) + Measure(s, line.Start, caretIndex, px, t.bold);
            var baseline = yTop + (_lines.Count - 1) * lineH + m.Ascent;
            batch.Use(_atlas.Texture);
            var cw = MathF.Max(2f, MathF.Round(scale * 3));
            ShapeBuilder.Quad(batch, cx, baseline - m.Ascent, cw, m.Ascent - m.Descent, 0, 0, 0, 0, color);
        }
        return true;
    }
}
