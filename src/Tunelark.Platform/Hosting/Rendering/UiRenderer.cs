using SDL;
using Tunelark.Platform.Hosting.Fonts;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Hosting.Rendering;

/// <summary>
/// Draws the UI tree through a backend: plain rectangles as filled rects, pictures as texture copies, rounded
/// shapes and rings from a cache of coverage textures, what is left (partial fills, text) as batched triangles;
/// scroll-view clipping as clip rects, colours in straight alpha with group alpha and button tints applied.
/// <see cref="Track"/> compares each frame's draw list with the last and collects what changed;
/// <see cref="RenderDirty"/> draws just that, clipped, into a target that keeps the rest from before.
/// Buffers are reused: drawing an unchanged tree allocates nothing.
/// </summary>
public sealed class UiRenderer : IDisposable, ChangeTracker.IBounds
{
    readonly IRenderBackend _backend;
    readonly GeometryBatch _batch = new();
    readonly UiTree _tree = new();
    readonly GlyphAtlas? _atlas;
    readonly TextDrawer? _text;
    readonly ShapeCache _shapes;
    readonly ChangeTracker _changes = new();
    readonly DirtyRegion _dirty = new();
    // Per entry of the tracked frame: the whole pixels an opaque plain rect covers (empty for anything else).
    PixelRect[] _covers = new PixelRect[256];
    // Places drawn from a stretched shape texture: drawn again in the next frame, exactly, once they stand still.
    readonly List<PixelRect> _approximate = new();
    PixelRect? _clip;
    bool _clipSet;
    PixelRect? _region;
    int _screenVersion = -1;
    readonly (float, float, float)[] _planes = new (float, float, float)[2];

    // Picture textures by the sprite they show. A sprite of a scene that was unloaded is collected with it; its
    // texture is then destroyed here, or every scene rebuild that makes new pictures would keep the old ones.
    readonly List<(WeakReference<Sprite> Sprite, IntPtr Texture)> _pictures = new();
    int _framesSinceSweep;
    const int SweepEveryFrames = 120;

    /// <summary>Window background: the app's near-black.</summary>
    public Color Background { get; set; } = Color.FromBytes(16, 15, 17);

    /// <summary>Selection highlight of text fields.</summary>
    public Color Accent { get; set; } = Color.FromBytes(153, 143, 255, 110);

    public UiRenderer(IRenderBackend backend, FontLibrary? fonts)
    {
        _backend = backend;
        _batch.Backend = backend;
        _batch.BeforeDraw = BeforeDraw;
        _shapes = new ShapeCache(backend);
        if (fonts != null)
        {
            _atlas = new GlyphAtlas(fonts, backend);
            _text = new TextDrawer(_atlas);
        }
    }

    /// <summary>
    /// Shapes drawn as triangles are untextured: SDL's software renderer fills a one-colour triangle and blends it
    /// with vector code, where a textured one is sampled pixel by pixel.
    /// </summary>
    static IntPtr ShapeTexture => IntPtr.Zero;

    public UiTree Tree => _tree;

    /// <summary>What changed since the last <see cref="RenderDirty"/> (pixel rects, origin top-left).</summary>
    public DirtyRegion Dirty => _dirty;

    /// <summary>Draw every shape as geometry, without the shape cache (benchmarks compare the two).</summary>
    public bool GeometryOnly { get; set; }

    /// <summary>Shapes changing size are drawn exactly rather than stretched from a near size (for screenshots).</summary>
    public bool ExactShapes
    {
        get => _shapes.Exact;
        set => _shapes.Exact = value;
    }

    void BeforeDraw(IntPtr texture)
    {
        if (_atlas != null && texture == _atlas.Texture) _atlas.Upload();
    }

    /// <summary>Builds the tree of the loaded scenes, notes what changed, and draws that.</summary>
    public void Render()
    {
        Track();
        RenderDirty();
    }

    /// <summary>Everything must be drawn again (a new target, or its pixels were lost).</summary>
    public void Invalidate()
    {
        _dirty.SetBounds(Screen.width, Screen.height);
        _dirty.AddAll();
    }

    /// <summary>
    /// Builds this frame's draw list and adds the rects of whatever changed since the last frame to
    /// <see cref="Dirty"/>. Runs every frame whether or not pixels are made, so the region stays true.
    /// </summary>
    public void Track()
    {
        _tree.Build();
        _dirty.SetBounds(Screen.width, Screen.height);
        _shapes.SetWindow(Screen.width, Screen.height);
        _text?.SetWindow(Screen.width, Screen.height);
        if (_screenVersion != UiScreen.Version)
        {
            _screenVersion = UiScreen.Version;
            _changes.Reset();
            _dirty.Clear();
            _dirty.AddAll();
        }
        var entries = _tree.Entries;
        if (_covers.Length < entries.Length) _covers = new PixelRect[entries.Length * 2];
        _changes.Begin();
        for (var i = 0; i < entries.Length; i++)
        {
            LookOf(entries[i], out var look);
            _covers[i] = CoverOf(entries[i], look);
            _changes.Next(entries[i].Graphic, look, i, this, _dirty);
        }
        _changes.End(_dirty);
        foreach (var r in _approximate) _dirty.Add(r);
        _approximate.Clear();
    }

    /// <summary>Draws the dirty region of the last tracked frame over what the target holds; false when nothing was dirty.</summary>
    public bool RenderDirty()
    {
        if (_dirty.IsEmpty) return false;
        _shapes.NextFrame();
        _text?.NextFrame();
        var entries = _tree.Entries;
        var rects = _dirty.Rects;
        for (var r = 0; r < rects.Count; r++)
        {
            var region = rects[r];
            _region = region;
            _clipSet = false;
            _clip = null;
            _backend.SetClip(region);
            // Whatever an opaque rect covering the whole region hides is not drawn (the screen's own background,
            // usually); without one, the region starts from the background colour.
            var start = 0;
            for (var i = entries.Length - 1; i >= 0; i--)
            {
                if (!Contains(_covers[i], region)) continue;
                start = i;
                break;
            }
            if (start == 0 && !Contains(_covers.Length > 0 && entries.Length > 0 ? _covers[0] : default, region))
                _backend.ClearRect(region, Background.r, Background.g, Background.b);
            for (var i = start; i < entries.Length; i++)
            {
                var b = _changes.LastBoundsAt(i);
                if (!DirtyRegion.Overlaps(b, region)) continue;
                _shapes.DrewApproximation = false;
                DrawEntry(entries[i]);
                if (_shapes.DrewApproximation) _approximate.Add(DirtyRegion.Intersect(b, region));
            }
            _batch.Flush();
        }
        _region = null;
        _backend.SetClip(null);
        _dirty.Clear();
        return true;
    }

    /// <summary>Draws the whole tree (benchmarks and tests; the app draws through <see cref="Render()"/>).</summary>
    public void Render(UiTree tree)
    {
        _backend.Clear(Background.r, Background.g, Background.b);
        _clipSet = false;
        _clip = null;
        _region = null;
        _backend.SetClip(null);
        var entries = tree.Entries;
        for (var i = 0; i < entries.Length; i++) DrawEntry(entries[i]);
        _batch.Flush();
        if (_clip != null) _backend.SetClip(null);
        if (++_framesSinceSweep >= SweepEveryFrames) SweepPictures();
    }

    PixelRect? ClipOf(in DrawEntry e)
    {
        if (!e.Clipped) return null;
        var s = UiScreen.Scale;
        var o = UiScreen.Offset;
        var x0 = (int)MathF.Floor(e.Clip.x * s + o.X);
        var x1 = (int)MathF.Ceiling(e.Clip.xMax * s + o.X);
        var yBottom = e.Clip.y * s + o.Y;
        var yTop = e.Clip.yMax * s + o.Y;
        var top = (int)MathF.Floor(Screen.height - yTop);
        var bottom = (int)MathF.Ceiling(Screen.height - yBottom);
        return new PixelRect(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    /// <summary>The look of an entry: the same figures <see cref="DrawEntry"/> draws from.</summary>
    void LookOf(in DrawEntry e, out DrawLook look)
    {
        look = default;
        var g = e.Graphic;
        var s = UiScreen.Scale;
        var o = UiScreen.Offset;
        look.X = e.World.x * s + o.X;
        look.W = e.World.width * s;
        look.H = e.World.height * s;
        look.Y = Screen.height - (e.World.yMax * s + o.Y);
        if (e.Clipped)
        {
            look.Clipped = true;
            look.Clip = ClipOf(e)!.Value;
            if (e.World.xMax <= e.Clip.x || e.World.x >= e.Clip.xMax || e.World.yMax <= e.Clip.y || e.World.y >= e.Clip.yMax) look.W = 0;
        }
        look.Alpha = e.GroupAlpha;
        look.Colour = e.GroupAlpha <= 0 || g.color.a <= 0 ? default : Premultiplied(Tinted(g), e.GroupAlpha);
        look.Unit = s * MathF.Min(MathF.Abs(e.Node.Rect.WorldScale.X), MathF.Abs(e.Node.Rect.WorldScale.Y));
        switch (g)
        {
            case Image img:
                look.Content = img.sprite;
                look.F0 = img.fillMethod == FillMethod.None ? 1 : img.fillAmount;
                look.F1 = img.cornerRadius;
                look.F2 = img.ringThickness;
                look.F3 = img.textureOffset.X;
                look.F4 = img.textureOffset.Y;
                look.Flags = 1 | (int)img.fillMethod << 2 | (int)img.shape << 4 | (img.fillClockwise ? 1 << 6 : 0) | (img.preserveAspect ? 1 << 7 : 0);
                break;
            case Text txt:
                look.Content = txt.text;
                look.F0 = txt.fontSize;
                look.F1 = txt.lineSpacing;
                var field = txt.OwnerField;
                var focused = field != null && field.isFocused;
                look.Flags = 2 | (int)txt.alignment << 2 | (txt.bold ? 1 << 6 : 0) | (txt.wrap ? 1 << 7 : 0)
                    | (focused ? 1 << 8 : 0) | (focused && field!.AllSelected ? 1 << 9 : 0) | (focused && field!.CaretVisible ? 1 << 10 : 0);
                look.Caret = focused ? field!.caretPosition : 0;
                if (txt.text.Length == 0 && !focused) look.W = 0;
                break;
        }
    }

    PixelRect ChangeTracker.IBounds.BoundsOf(int entry, in DrawLook look)
    {
        // The feather band reaches half a pixel past the rect; one whole pixel covers rounding too.
        float x0 = look.X - 1, y0 = look.Y - 1, x1 = look.X + look.W + 1, y1 = look.Y + look.H + 1;
        if (_text != null && _tree.Entries[entry].Graphic is Text t)
        {
            // Text may run past its rect (a long word, a line too many); take where the glyphs really go.
            var (tx0, ty0, tx1, ty1) = _text.Extent(t, t.text, look.X, look.Y, look.W, look.H, look.Unit);
            x0 = MathF.Min(x0, tx0);
            y0 = MathF.Min(y0, ty0);
            x1 = MathF.Max(x1, tx1);
            y1 = MathF.Max(y1, ty1);
        }
        var r = new PixelRect((int)MathF.Floor(x0), (int)MathF.Floor(y0), 0, 0);
        r = r with { W = (int)MathF.Ceiling(x1) - r.X, H = (int)MathF.Ceiling(y1) - r.Y };
        return look.Clipped ? DirtyRegion.Intersect(r, look.Clip) : r;
    }

    static bool Contains(in PixelRect outer, in PixelRect inner) =>
        outer.W > 0 && outer.H > 0 && inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.W <= outer.X + outer.W && inner.Y + inner.H <= outer.Y + outer.H;

    static PixelRect CoverOf(in DrawEntry e, in DrawLook look)
    {
        if (e.Graphic is not Image img || img.sprite != null || img.shape != ImageShape.Rectangle || img.ringThickness > 0) return default;
        if (img.fillMethod != FillMethod.None && img.fillAmount < 1) return default;
        if (look.Colour.a < 1f || !look.Visible) return default;
        var x0 = (int)MathF.Ceiling(look.X);
        var y0 = (int)MathF.Ceiling(look.Y);
        var r = new PixelRect(x0, y0, (int)MathF.Floor(look.X + look.W) - x0, (int)MathF.Floor(look.Y + look.H) - y0);
        return look.Clipped ? DirtyRegion.Intersect(r, look.Clip) : r;
    }

    static Color Tinted(Graphic g)
    {
        var colour = g.color;
        var sel = g.Node.GetComponent<Selectable>();
        if (sel != null && sel.TintTarget == g)
        {
            // Hover lightens towards white, keeping the alpha: a dark button and a bright one both show it.
            var lift = sel.HoverLift;
            if (lift > 0) colour = new Color(colour.r + (1 - colour.r) * lift, colour.g + (1 - colour.g) * lift, colour.b + (1 - colour.b) * lift, colour.a);
            var t = sel.StateTint;
            colour = new Color(colour.r * t.r, colour.g * t.g, colour.b * t.b, colour.a * t.a);
        }
        return colour;
    }

    /// <summary>Destroys the textures of pictures nobody holds any more; returns how many (tests).</summary>
    internal int SweepPictures()
    {
        _framesSinceSweep = 0;
        var kept = 0;
        var destroyed = 0;
        for (var i = 0; i < _pictures.Count; i++)
        {
            var entry = _pictures[i];
            if (entry.Sprite.TryGetTarget(out _)) _pictures[kept++] = entry;
            else
            {
                _backend.DestroyTexture(entry.Texture);
                destroyed++;
            }
        }
        _pictures.RemoveRange(kept, _pictures.Count - kept);
        return destroyed;
    }

    /// <summary>Picture textures alive now (tests).</summary>
    internal int PictureTextureCount => _pictures.Count;

    static SDL_FColor Premultiplied(Color c, float alpha)
    {
        // Straight alpha: SDL's software renderer mishandles premultiplied vertex colours on textured triangles.
        var a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new SDL_FColor { r = c.r, g = c.g, b = c.b, a = a };
    }

    void SetClip(in DrawEntry e)
    {
        var want = ClipOf(e);
        if (_region is { } region) want = want is { } w ? DirtyRegion.Intersect(w, region) : region;
        if (_clipSet && want == _clip) return;
        _batch.Flush();
        _clip = want;
        _clipSet = true;
        _backend.SetClip(want);
    }

    void DrawEntry(in DrawEntry e)
    {
        var g = e.Graphic;
        var alpha = e.GroupAlpha;
        if (alpha <= 0 || g.color.a <= 0) return;
        var s = UiScreen.Scale;
        var o = UiScreen.Offset;
        var x = e.World.x * s + o.X;
        var w = e.World.width * s;
        var h = e.World.height * s;
        var y = Screen.height - (e.World.yMax * s + o.Y);
        if (w <= 0 || h <= 0) return;
        if (e.Clipped && (e.World.xMax <= e.Clip.x || e.World.x >= e.Clip.xMax || e.World.yMax <= e.Clip.y || e.World.y >= e.Clip.yMax)) return;

        var c = Premultiplied(Tinted(g), alpha);
        if (c.a <= 0.001f) return;
        SetClip(e);

        var unit = s * MathF.Min(MathF.Abs(e.Node.Rect.WorldScale.X), MathF.Abs(e.Node.Rect.WorldScale.Y));
        switch (g)
        {
            case Image img:
                DrawImage(img, x, y, w, h, unit, c);
                break;
            case Text txt:
                DrawText(txt, x, y, w, h, unit, c, alpha);
                break;
        }
    }

    void DrawImage(Image img, float x, float y, float w, float h, float unit, in SDL_FColor c)
    {
        var fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (img.fillMethod != FillMethod.None && fill <= 0) return;
        var radial = img.fillMethod == FillMethod.Radial360 && fill < 1;
        var horizontal = img.fillMethod == FillMethod.Horizontal && fill < 1;

        if (img.sprite != null)
        {
            var tex = TextureOf(img.sprite);
            if (img.preserveAspect && img.sprite.width > 0 && img.sprite.height > 0)
            {
                var aspect = img.sprite.width / (float)img.sprite.height;
                if (w / h > aspect) { var nw = h * aspect; x += (w - nw) * 0.5f; w = nw; }
                else { var nh = w / aspect; y += (h - nh) * 0.5f; h = nh; }
            }
            var u = img.textureOffset.X;
            var v = -img.textureOffset.Y;
            if (!radial && !horizontal && u == 0 && v == 0 && !GeometryOnly)
            {
                _batch.Flush();
                // Pictures shown at their own size and untinted are copied as they are; others go through the cache.
                var plain = c.r >= 1 && c.g >= 1 && c.b >= 1 && c.a >= 1 && MathF.Abs(w - img.sprite.width) < 0.5f && MathF.Abs(h - img.sprite.height) < 0.5f;
                if (plain || !_shapes.TryDrawPicture(tex, x, y, w, h, c)) _backend.DrawTexture(tex, x, y, w, h, c);
                return;
            }
            _batch.Use(tex);
            if (radial) DrawRadialClipped(img, x, y, w, h, unit, c, fill, true, u, v);
            else
            {
                var mark = _batch.Mark();
                ShapeBuilder.Quad(_batch, x, y, w, h, u, v, 1 + u, 1 + v, c);
                if (horizontal) ClipRight(mark, x + w * fill);
            }
            return;
        }

        var thickness = img.ringThickness * unit;
        var whole = !radial && !horizontal && !GeometryOnly;
        if (img.shape == ImageShape.Circle)
        {
            var d = MathF.Min(w, h);
            var cx = x + w * 0.5f;
            var cy = y + h * 0.5f;
            var rOut = d * 0.5f;
            var rIn = thickness > 0 ? MathF.Max(0, rOut - thickness) : 0;
            if (whole)
            {
                _batch.Flush();
                if (_shapes.TryDraw(ShapeCache.Kind.Circle, cx - rOut, cy - rOut, d, d, 0, thickness, c)) return;
            }
            _batch.Use(ShapeTexture);
            if (horizontal)
            {
                var mark = _batch.Mark();
                ShapeBuilder.Arc(_batch, cx, cy, rOut, rIn, 0, MathF.Tau, c);
                ClipRight(mark, cx - rOut + d * fill);
            }
            else
            {
                var sweep = (radial ? fill : 1f) * MathF.Tau * (img.fillClockwise ? 1 : -1);
                ShapeBuilder.Arc(_batch, cx, cy, rOut, rIn, 0, sweep, c);
            }
            return;
        }
        var radius = img.shape == ImageShape.RoundedRectangle ? img.cornerRadius * unit : 0;
        if (radius <= 0 && thickness <= 0 && !radial && !GeometryOnly)
        {
            _batch.Flush();
            FillRectSmooth(x, y, horizontal ? w * fill : w, h, c);
            return;
        }
        if (whole)
        {
            _batch.Flush();
            if (_shapes.TryDraw(ShapeCache.Kind.RoundedRect, x, y, w, h, radius, thickness, c)) return;
        }
        _batch.Use(ShapeTexture);
        if (radial)
        {
            DrawRadialClipped(img, x, y, w, h, unit, c, fill, false, 0, 0);
            return;
        }
        var m = _batch.Mark();
        ShapeBuilder.RoundedRect(_batch, x, y, w, h, radius, thickness, c);
        if (horizontal) ClipRight(m, x + w * fill);
    }

    /// <summary>
    /// A rectangle with the same soft edges as the feathered geometry: pixels it covers fully in one fill, the
    /// partly covered edge rows and columns (fractional edges) with their coverage in alpha.
    /// </summary>
    void FillRectSmooth(float x, float y, float w, float h, in SDL_FColor c)
    {
        if (w <= 0 || h <= 0) return;
        // The feather ramps over one pixel centred on the edge: a pixel centre p is covered by p - (x - 0.5).
        var ix0 = (int)MathF.Floor(x);
        var ix1 = (int)MathF.Ceiling(x + w);
        var iy0 = (int)MathF.Floor(y);
        var iy1 = (int)MathF.Ceiling(y + h);
        Span<int> xs = stackalloc int[4];
        Span<float> xa = stackalloc float[3];
        Span<int> ys = stackalloc int[4];
        Span<float> ya = stackalloc float[3];
        var nx = Spans(ix0, ix1, x, x + w, xs, xa);
        var ny = Spans(iy0, iy1, y, y + h, ys, ya);
        for (var j = 0; j < ny; j++)
            for (var i = 0; i < nx; i++)
            {
                var a = xa[i] * ya[j];
                if (a <= 0.002f) continue;
                var col = c;
                col.a *= a;
                _backend.FillRect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j], col);
            }
    }

    /// <summary>Splits pixels [i0, i1) into a partly covered first pixel, a fully covered run and a partly covered last pixel.</summary>
    static int Spans(int i0, int i1, float lo, float hi, Span<int> edges, Span<float> cover)
    {
        static float Cover(int i, float lo, float hi) => Math.Clamp(i + 1 - lo, 0, 1) * Math.Clamp(hi - i, 0, 1);
        var n = 0;
        var start = i0;
        var first = Cover(i0, lo, hi);
        if (first < 1 && i1 - i0 > 1)
        {
            edges[n] = i0;
            cover[n++] = first;
            start = i0 + 1;
        }
        var end = i1;
        var last = Cover(i1 - 1, lo, hi);
        var splitLast = last < 1 && end - 1 > start;
        if (splitLast) end--;
        if (end > start)
        {
            edges[n] = start;
            cover[n++] = end - start == 1 ? Cover(start, lo, hi) : 1;
        }
        if (splitLast)
        {
            edges[n] = end;
            cover[n++] = last;
        }
        edges[n] = i1;
        return n;
    }

    void ClipRight((int, int) mark, float xCut)
    {
        _planes[0] = (-1, 0, xCut);
        _batch.ClipSince(mark, _planes.AsSpan(0, 1));
    }

    /// <summary>A radial fill of a rectangle-like shape: the shape cut to the swept wedge around its centre.</summary>
    void DrawRadialClipped(Image img, float x, float y, float w, float h, float unit, in SDL_FColor c, float fill, bool textured, float u, float v)
    {
        var cx = x + w * 0.5f;
        var cy = y + h * 0.5f;
        var sign = img.fillClockwise ? 1f : -1f;
        var sweep = fill * MathF.Tau;
        // Pieces of at most half a turn are convex wedges: the part after the start ray and before the end ray.
        var done = 0f;
        while (done < sweep - 1e-5f)
        {
            var piece = MathF.Min(MathF.PI, sweep - done);
            var a0 = done * sign;
            var a1 = (done + piece) * sign;
            var mark = _batch.Mark();
            if (textured) ShapeBuilder.Quad(_batch, x, y, w, h, u, v, 1 + u, 1 + v, c);
            else
            {
                var radius = img.shape == ImageShape.RoundedRectangle ? img.cornerRadius * unit : 0;
                ShapeBuilder.RoundedRect(_batch, x, y, w, h, radius, img.ringThickness * unit, c);
            }
            _planes[0] = RayPlane(cx, cy, a0, sign);
            var count = 1;
            if (piece < MathF.PI - 1e-5f)
            {
                _planes[1] = RayPlane(cx, cy, a1, -sign);
                count = 2;
            }
            _batch.ClipSince(mark, _planes.AsSpan(0, count));
            done += piece;
        }
    }

    /// <summary>The half-plane on the clockwise (side = 1) or anticlockwise (side = -1) side of the ray from the centre at angle a.</summary>
    static (float, float, float) RayPlane(float cx, float cy, float a, float side)
    {
        var dx = MathF.Sin(a);
        var dy = -MathF.Cos(a);
        // cross(d, p - c) = dx*(py-cy) - dy*(px-cx)
        var nx = -dy * side;
        var ny = dx * side;
        var cc = (dy * cx - dx * cy) * side;
        return (nx, ny, cc);
    }

    void DrawText(Text t, float x, float y, float w, float h, float unit, in SDL_FColor c, float alpha)
    {
        if (_text == null) return;
        var field = t.OwnerField;
        if (t.text.Length == 0 && (field == null || !field.isFocused)) return;
        var accent = Premultiplied(Accent, alpha);
        // Glyphs go straight to the renderer as copies, except under a field's selection highlight, which the
        // batch must draw first.
        var direct = GeometryOnly || (field != null && field.isFocused && field.AllSelected) ? null : _backend;
        if (direct != null) _batch.Flush();
        if (direct != null && field == null && _text.TryDrawCached(_backend, t, t.text, x, y, w, h, unit, c)) return;
        if (!_text.Draw(_batch, t, t.text, x, y, w, h, unit, c, field, accent, direct))
        {
            // The atlas filled up and started over: what was batched still refers to the old glyphs.
            _batch.Flush();
            _text.Draw(_batch, t, t.text, x, y, w, h, unit, c, field, accent, direct);
        }
    }

    IntPtr TextureOf(Sprite sprite)
    {
        if (sprite.GpuOwner == _backend.Id && sprite.GpuTexture != IntPtr.Zero) return sprite.GpuTexture;
        var pixels = sprite.Texture as PicturePixels ?? Pictures.Placeholder.Texture as PicturePixels;
        if (pixels == null) return IntPtr.Zero;
        sprite.GpuTexture = _backend.CreateTexture(pixels.Width, pixels.Height, BleedEdges(pixels), smooth: true);
        sprite.GpuOwner = _backend.Id;
        _pictures.Add((new WeakReference<Sprite>(sprite), sprite.GpuTexture));
        return sprite.GpuTexture;
    }

    /// <summary>
    /// A copy whose fully transparent pixels take the colour of an opaque neighbour, so smooth scaling of straight-alpha
    /// pictures does not pull dark fringes in from transparent black.
    /// </summary>
    static byte[] BleedEdges(PicturePixels p)
    {
        var src = p.Rgba;
        var dst = (byte[])src.Clone();
        int w = p.Width, h = p.Height;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                if (src[i + 3] != 0) continue;
                for (var k = 0; k < 4; k++)
                {
                    var nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0);
                    var ny = y + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                    var j = (ny * w + nx) * 4;
                    if (src[j + 3] == 0) continue;
                    dst[i] = src[j];
                    dst[i + 1] = src[j + 1];
                    dst[i + 2] = src[j + 2];
                    break;
                }
            }
        return dst;
    }

    public void Dispose()
    {
        _shapes.Clear();
        _text?.ClearLabels();

        foreach (var (sprite, texture) in _pictures)
        {
            _backend.DestroyTexture(texture);
            if (sprite.TryGetTarget(out var s)) s.GpuTexture = IntPtr.Zero;
        }
        _pictures.Clear();
        _atlas?.Dispose();
    }
}
