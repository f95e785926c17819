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

    readonly record struct LabelKey(string Text, int Px, bool Bold, uint Rgba);

    sealed class Label
    {
        public IntPtr Texture;
        public int W, H, OffX, OffY, LineWidth, Used;
    }

    // One-line labels drawn once into a texture of their own in their colour: a still label is then one plain
    // blended copy, where glyph by glyph it is a colour-modulated copy each (much slower in SDL's software renderer).
    // Two frames of the window's pixels hold every label of a screen and of the one before it.
    const int MaxLabelsSeen = 4096;
    readonly Dictionary<LabelKey, Label> _labels = new();
    readonly Dictionary<LabelKey, int> _labelsSeen = new();
    readonly TextureBudget _labelBudget = new(frames: 2, floor: 1_000_000);
    readonly List<LabelKey> _labelKeys = new();
    int _frame;
    IRenderBackend? _labelOwner;
    static readonly SDL_FColor White = new() { r = 1, g = 1, b = 1, a = 1 };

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

    /// <summary>
    /// Where a label's glyphs (and a field's caret and selection) can land, in pixels: the laid-out lines with room
    /// for glyphs that reach past their advance and below the line.
    /// </summary>
    public (float X0, float Y0, float X1, float Y1) Extent(Text t, string s, float x, float y, float w, float h, float scale)
    {
        var px = (int)MathF.Round(t.fontSize * scale);
        if (px < 2 || px > 1000) return (x, y, x, y);
        var m = _atlas.GetMetrics(px, t.bold);
        var lineH = (int)MathF.Round(m.LineHeight * t.lineSpacing);
        BreakLines(s, px, t.bold, t.wrap ? MathF.Max(w, px) : float.MaxValue);
        var total = lineH * _lines.Count;
        var row = (int)t.alignment / 3;
        var colAlign = (int)t.alignment % 3;
        var top = row == 0 ? y : row == 1 ? y + (h - total) * 0.5f : y + h - total;
        float x0 = x, x1 = x + w;
        foreach (var line in _lines)
        {
            var left = colAlign == 0 ? x : colAlign == 1 ? x + (w - line.Width) * 0.5f : x + w - line.Width;
            x0 = MathF.Min(x0, left);
            x1 = MathF.Max(x1, left + line.Width);
        }
        var pad = px * 0.5f + 4;
        return (x0 - pad, MathF.Min(y, top) - pad, x1 + pad, MathF.Max(y + h, top + total) + pad);
    }

    /// <summary>Called once per drawn frame: a label gets its texture when it is drawn in two frames running.</summary>
    public void NextFrame() => _frame++;

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    /// <summary>
    /// Draws a one-line label from its cached texture; false when it cannot (more than one line, not yet stable,
    /// no room): draw it glyph by glyph then.
    /// </summary>
    public bool TryDrawCached(IRenderBackend backend, Text t, string s, float x, float y, float w, float h, float scale, in SDL_FColor color)
    {
        if (s.Length == 0 || s.Length > 256 || s.Contains('\n')) return false;
        var px = (int)MathF.Round(t.fontSize * scale);
        if (px < 2 || px > 400) return false;
        _labelOwner ??= backend;
        if (_labelOwner != backend) return false;
        var key = new LabelKey(s, px, t.bold, (uint)Byte(color.r) << 24 | (uint)Byte(color.g) << 16 | (uint)Byte(color.b) << 8 | Byte(color.a));
        if (!_labels.TryGetValue(key, out var label))
        {
            if (_labelsSeen.Count >= MaxLabelsSeen) _labelsSeen.Clear();
            var stable = _labelsSeen.TryGetValue(key, out var last) && last >= _frame - 1;
            _labelsSeen[key] = _frame;
            if (!stable) return false;
            label = MakeLabel(backend, key, color);
            if (label == null) return false;
        }
        label.Used = _frame;
        // Wrapping breaks only at spaces, and only a line wider than the rect.
        if (t.wrap && label.LineWidth > MathF.Max(w, px) && s.Contains(' ')) return false;
        if (label.W == 0) return true;
        var m = _atlas.GetMetrics(px, t.bold);
        var lineH = (int)MathF.Round(m.LineHeight * t.lineSpacing);
        var row = (int)t.alignment / 3;
        var colAlign = (int)t.alignment % 3;
        var top = row == 0 ? y : row == 1 ? y + (h - lineH) * 0.5f : y + h - lineH;
        var left = colAlign == 0 ? x : colAlign == 1 ? x + (w - label.LineWidth) * 0.5f : x + w - label.LineWidth;
        var pen = (int)MathF.Round(left);
        var baseline = (int)MathF.Round(top) + m.Ascent;
        backend.DrawTexture(label.Texture, pen + label.OffX, baseline + label.OffY, label.W, label.H, White);
        return true;
    }

    Label? MakeLabel(IRenderBackend backend, in LabelKey key, in SDL_FColor color)
    {
        var generation = _atlas.Generation;
        BreakLines(key.Text, key.Px, key.Bold, float.MaxValue);
        if (_atlas.Generation != generation || _lines.Count != 1) return null;
        var s = key.Text;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (var pass = 0; pass < 2; pass++)
        {
            var pen = 0;
            var prev = -1;
            var w = x1 - x0;
            byte[]? rgba = pass == 1 && w > 0 ? new byte[w * (y1 - y0) * 4] : null;
            for (var i = 0; i < s.Length;)
            {
                var cp = CodePoint(s, i, out var len);
                i += len;
                var id = _atlas.GlyphId(cp, key.Bold);
                pen += _atlas.Kerning(prev, id, key.Px, key.Bold);
                if (!_atlas.TryGet(id, key.Px, key.Bold, out var g)) return null;
                if (g.W > 0)
                {
                    int gx = pen + g.OffX, gy = g.OffY;
                    if (pass == 0)
                    {
                        x0 = Math.Min(x0, gx);
                        y0 = Math.Min(y0, gy);
                        x1 = Math.Max(x1, gx + g.W);
                        y1 = Math.Max(y1, gy + g.H);
                    }
                    else if (rgba != null) Composite(rgba, w, gx - x0, gy - y0, g);
                }
                pen += g.Advance;
                prev = id;
            }
            if (pass == 1)
            {
                var label = new Label { LineWidth = _lines[0].Width };
                if (rgba == null) return label;
                byte r = Byte(color.r), gr = Byte(color.g), b = Byte(color.b);
                for (var p = 0; p < rgba.Length; p += 4)
                {
                    rgba[p] = r;
                    rgba[p + 1] = gr;
                    rgba[p + 2] = b;
                    rgba[p + 3] = (byte)((rgba[p + 3] * color.a) + 0.5f);
                }
                var h = y1 - y0;
                if (_labelBudget.Pixels + (long)w * h > _labelBudget.Limit)
                {
                    _labelKeys.Clear();
                    _labelKeys.AddRange(_labels.Keys);
                    _labelBudget.MakeRoom((long)w * h, _labelKeys, k => _labels[k].Used, DropLabel);
                }
                label.Texture = backend.CreateTexture(w, h, rgba, smooth: false);
                if (label.Texture == IntPtr.Zero) return null;
                (label.W, label.H, label.OffX, label.OffY) = (w, h, x0, y0);
                _labels[key] = label;
                _labelBudget.Pixels += (long)w * h;
                return label;
            }
            if (x1 <= x0) x0 = x1 = y0 = y1 = 0;
        }
        return null;
    }

    /// <summary>Coverage of one glyph from the atlas, laid over what is there ("over", as blending would).</summary>
    void Composite(byte[] rgba, int width, int ox, int oy, in GlyphAtlas.Glyph g)
    {
        var atlas = _atlas.Pixels;
        var size = _atlas.Size;
        for (var row = 0; row < g.H; row++)
        {
            var src = ((g.Y + row) * size + g.X) * 4 + 3;
            var dst = ((oy + row) * width + ox) * 4 + 3;
            for (var col = 0; col < g.W; col++, src += 4, dst += 4)
            {
                int a = atlas[src], under = rgba[dst];
                rgba[dst] = (byte)(a + (under * (255 - a) + 127) / 255);
            }
        }
    }

    /// <summary>Drops every label texture (the renderer goes).</summary>
    public void ClearLabels()
    {
        if (_labelOwner != null)
            foreach (var l in _labels.Values)
                if (l.Texture != IntPtr.Zero) _labelOwner.DestroyTexture(l.Texture);
        _labels.Clear();
        _labelsSeen.Clear();
        _labelBudget.Pixels = 0;
    }

    /// <summary>The window's size in pixels: the label budget follows it.</summary>
    public void SetWindow(int width, int height) => _labelBudget.SetWindow(width, height);

    void DropLabel(LabelKey key)
    {
        if (!_labels.Remove(key, out var l)) return;
        if (l.Texture != IntPtr.Zero) _labelOwner?.DestroyTexture(l.Texture);
        _labelBudget.Pixels -= (long)l.W * l.H;
    }

    /// <summary>Draws the text; returns false when the atlas started over mid-way (the caller flushes and draws again).</summary>
    public bool Draw(GeometryBatch batch, Text t, string s, float x, float y, float w, float h, float scale, in SDL_FColor color, InputField? field, in SDL_FColor accent, IRenderBackend? direct = null)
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
                if (g.W > 0 && direct != null)
                {
                    // Pens are on whole pixels, so a glyph is a plain copy out of the atlas (no resampling).
                    _atlas.Upload();
                    direct.DrawTextureRegion(_atlas.Texture, g.X, g.Y, g.W, g.H, pen + g.OffX, baseline + g.OffY, color);
                }
                else if (g.W > 0)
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
