using SDL;
using Tunelark.Platform.Hosting.Fonts;
using Tunelark.Platform.Ui;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Hosting.Rendering;

/// <summary>
/// Draws the UI tree through a backend: shapes and pictures as batched triangles, text from a glyph atlas,
/// scroll-view clipping as clip rects, colours in straight alpha with group alpha and button tints applied.
/// Buffers are reused: drawing an unchanged tree allocates nothing.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    readonly IRenderBackend _backend;
    readonly GeometryBatch _batch = new();
    readonly UiTree _tree = new();
    readonly GlyphAtlas? _atlas;
    readonly TextDrawer? _text;
    PixelRect? _clip;
    bool _clipSet;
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
        if (fonts != null)
        {
            _atlas = new GlyphAtlas(fonts, backend);
            _text = new TextDrawer(_atlas);
        }
    }

    /// <summary>Texture for untextured shapes: the atlas's white corner when there is an atlas.</summary>
    IntPtr ShapeTexture => _atlas?.Texture ?? IntPtr.Zero;

    public UiTree Tree => _tree;

    void BeforeDraw(IntPtr texture)
    {
        if (_atlas != null && texture == _atlas.Texture) _atlas.Upload();
    }

    /// <summary>Builds the tree of the loaded scenes and draws it.</summary>
    public void Render()
    {
        _tree.Build();
        Render(_tree);
    }

    public void Render(UiTree tree)
    {
        _backend.Clear(Background.r, Background.g, Background.b);
        _clipSet = false;
        _clip = null;
        _backend.SetClip(null);
        var entries = tree.Entries;
        for (var i = 0; i < entries.Length; i++) DrawEntry(entries[i]);
        _batch.Flush();
        if (_clip != null) _backend.SetClip(null);
        if (++_framesSinceSweep >= SweepEveryFrames) SweepPictures();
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
        PixelRect? want = null;
        if (e.Clipped)
        {
            var s = UiScreen.Scale;
            var o = UiScreen.Offset;
            var x0 = (int)MathF.Floor(e.Clip.x * s + o.X);
            var x1 = (int)MathF.Ceiling(e.Clip.xMax * s + o.X);
            var yBottom = e.Clip.y * s + o.Y;
            var yTop = e.Clip.yMax * s + o.Y;
            var top = (int)MathF.Floor(Screen.height - yTop);
            var bottom = (int)MathF.Ceiling(Screen.height - yBottom);
            want = new PixelRect(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
        }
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

        var colour = g.color;
        var sel = g.Node.GetComponent<Selectable>();
        if (sel != null && sel.TintTarget == g)
        {
            var t = sel.StateTint;
            colour = new Color(colour.r * t.r, colour.g * t.g, colour.b * t.b, colour.a * t.a);
        }
        var c = Premultiplied(colour, alpha);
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
            _batch.Use(tex);
            var u = img.textureOffset.X;
            var v = -img.textureOffset.Y;
            if (radial) DrawRadialClipped(img, x, y, w, h, unit, c, fill, true, u, v);
            else
            {
                var mark = _batch.Mark();
                ShapeBuilder.Quad(_batch, x, y, w, h, u, v, 1 + u, 1 + v, c);
                if (horizontal) ClipRight(mark, x + w * fill);
            }
            return;
        }

        _batch.Use(ShapeTexture);
        var thickness = img.ringThickness * unit;
        if (img.shape == ImageShape.Circle)
        {
            var d = MathF.Min(w, h);
            var cx = x + w * 0.5f;
            var cy = y + h * 0.5f;
            var rOut = d * 0.5f;
            var rIn = thickness > 0 ? MathF.Max(0, rOut - thickness) : 0;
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
        if (radial)
        {
            DrawRadialClipped(img, x, y, w, h, unit, c, fill, false, 0, 0);
            return;
        }
        var m = _batch.Mark();
        var radius = img.shape == ImageShape.RoundedRectangle ? img.cornerRadius * unit : 0;
        ShapeBuilder.RoundedRect(_batch, x, y, w, h, radius, thickness, c);
        if (horizontal) ClipRight(m, x + w * fill);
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
        if (!_text.Draw(_batch, t, t.text, x, y, w, h, unit, c, field, accent))
        {
            // The atlas filled up and started over: what was batched still refers to the old glyphs.
            _batch.Flush();
            _text.Draw(_batch, t, t.text, x, y, w, h, unit, c, field, accent);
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
        foreach (var (sprite, texture) in _pictures)
        {
            _backend.DestroyTexture(texture);
            if (sprite.TryGetTarget(out var s)) s.GpuTexture = IntPtr.Zero;
        }
        _pictures.Clear();
        _atlas?.Dispose();
    }
}
