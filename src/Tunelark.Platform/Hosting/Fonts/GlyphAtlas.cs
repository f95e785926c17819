using FontStashSharp.Interfaces;
using Tunelark.Platform.Hosting.Rendering;

namespace Tunelark.Platform.Hosting.Fonts;

/// <summary>
/// Glyphs rasterised at their real pixel size into one texture (white, coverage in alpha), packed
/// in shelves. New glyphs are uploaded just before the atlas is drawn. A full atlas starts over.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    public struct Glyph
    {
        public short X, Y, W, H;
        public short OffX, OffY;
        public short Advance;
        public int Id;
    }

    public struct Metrics
    {
        public int Ascent, Descent, LineHeight;
    }

    readonly FontLibrary _fonts;
    readonly IRenderBackend _backend;
    readonly Dictionary<long, Glyph> _glyphs = new();
    readonly Dictionary<long, Metrics> _metrics = new();
    readonly Dictionary<long, int> _ids = new();
    readonly byte[] _pixels;
    byte[] _scratch = new byte[64 * 64];
    int _shelfX, _shelfY, _shelfH;
    int _dirtyY0 = int.MaxValue, _dirtyY1;

    public GlyphAtlas(FontLibrary fonts, IRenderBackend backend, int size = 1024)
    {
        _fonts = fonts;
        _backend = backend;
        Size = size;
        _pixels = new byte[size * size * 4];
        PaintWhite();
        Texture = backend.CreateTexture(size, size, _pixels, smooth: false);
        _shelfX = 1;
        _shelfY = WhiteSize + 1;
    }

    public int Size { get; }

    /// <summary>The atlas's own RGBA pixels (coverage in alpha), for copying glyphs out of it.</summary>
    internal byte[] Pixels => _pixels;
    public IntPtr Texture { get; }

    /// <summary>Set when the atlas filled up and started over; the caller must not keep older glyph rects.</summary>
    public int Generation { get; private set; }

    IFontSource Face(bool bold) => bold ? _fonts.Bold : _fonts.Regular;

    // The faces are shared by every atlas of the process (runtimes side by side, covers drawn on workers), and
    // their glyph caches are not safe for two threads at once: every call into them holds the library.

    public Metrics GetMetrics(int px, bool bold)
    {
        var key = (long)px << 1 | (bold ? 1L : 0);
        if (_metrics.TryGetValue(key, out var m)) return m;
        int asc, desc, lh;
        lock (_fonts) Face(bold).GetMetricsForSize(px, out asc, out desc, out lh);
        m = new Metrics { Ascent = asc, Descent = desc, LineHeight = lh };
        _metrics[key] = m;
        return m;
    }

    /// <summary>The font's glyph id of a code point; a missing glyph falls back to '?'.</summary>
    public int GlyphId(int codepoint, bool bold)
    {
        var key = (long)codepoint << 1 | (bold ? 1L : 0);
        if (_ids.TryGetValue(key, out var id)) return id;
        lock (_fonts) id = Face(bold).GetGlyphId(codepoint) ?? Face(bold).GetGlyphId('?') ?? 0;
        _ids[key] = id;
        return id;
    }

    public int Kerning(int previousId, int id, int px, bool bold)
    {
        if (previousId < 0) return 0;
        lock (_fonts) return Face(bold).GetGlyphKernAdvance(previousId, id, px);
    }

    /// <summary>The glyph, rasterised on first use; false when the atlas had to start over (retry after flushing).</summary>
    public bool TryGet(int glyphId, int px, bool bold, out Glyph g)
    {
        var key = (long)glyphId << 21 | (long)px << 1 | (bold ? 1L : 0);
        if (_glyphs.TryGetValue(key, out g)) return true;
        var face = Face(bold);
        int adv, x0, y0, x1, y1;
        lock (_fonts) face.GetGlyphMetrics(glyphId, px, out adv, out x0, out y0, out x1, out y1);
        var w = Math.Max(0, x1 - x0);
        var h = Math.Max(0, y1 - y0);
        g = new Glyph { OffX = (short)x0, OffY = (short)y0, W = (short)w, H = (short)h, Advance = (short)adv, Id = glyphId };
        if (w > 0 && h > 0)
        {
            if (w + 2 > Size || h + 2 > Size) { g.W = g.H = 0; _glyphs[key] = g; return true; }
            if (_shelfX + w + 1 > Size)
            {
                _shelfX = 1;
                _shelfY += _shelfH + 1;
                _shelfH = 0;
            }
            if (_shelfY + h + 1 > Size)
            {
                StartOver();
                return false;
            }
            if (_scratch.Length < w * h) _scratch = new byte[w * h * 2];
            Array.Clear(_scratch, 0, w * h);
            lock (_fonts) face.RasterizeGlyphBitmap(glyphId, px, _scratch, 0, w, h, w);
            g.X = (short)_shelfX;
            g.Y = (short)_shelfY;
            for (var row = 0; row < h; row++)
            {
                var dst = ((_shelfY + row) * Size + _shelfX) * 4;
                for (var col = 0; col < w; col++)
                {
                    var a = _scratch[row * w + col];
                    _pixels[dst++] = 255;
                    _pixels[dst++] = 255;
                    _pixels[dst++] = 255;
                    _pixels[dst++] = a;
                }
            }
            _dirtyY0 = Math.Min(_dirtyY0, _shelfY);
            _dirtyY1 = Math.Max(_dirtyY1, _shelfY + h);
            _shelfX += w + 1;
            _shelfH = Math.Max(_shelfH, h);
        }
        _glyphs[key] = g;
        return true;
    }

    /// <summary>
    /// The atlas's top-left corner is opaque white, so untextured shapes can share the text's texture (texture
    /// coordinate 0, 0) and shapes and text batch into one draw call.
    /// </summary>
    const int WhiteSize = 4;

    void PaintWhite()
    {
        for (var y = 0; y < WhiteSize; y++)
            _pixels.AsSpan(y * Size * 4, WhiteSize * 4).Fill(255);
    }

    void StartOver()
    {
        _glyphs.Clear();
        Array.Clear(_pixels);
        PaintWhite();
        _shelfX = 1;
        _shelfY = WhiteSize + 1;
        _shelfH = 0;
        _dirtyY0 = 0;
        _dirtyY1 = Size;
        Generation++;
    }

    /// <summary>Sends the rows that changed since the last upload.</summary>
    public void Upload()
    {
        if (_dirtyY1 <= _dirtyY0) return;
        _backend.UpdateRows(Texture, Size, _dirtyY0, _dirtyY1, _pixels);
        _dirtyY0 = int.MaxValue;
        _dirtyY1 = 0;
    }

    public void Dispose() => _backend.DestroyTexture(Texture);
}
