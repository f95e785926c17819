using SDL;

namespace Tunelark.Platform.Hosting.Rendering;

/// <summary>
/// Rounded rectangles, circles and rings drawn once into textures, per pixel size, sub-pixel offset and colour:
/// a still shape costs one plain blended copy (SDL's software renderer has vector code for that, and none for a
/// colour-modulated copy) instead of hundreds of blended triangles. A shape gets a texture when it is asked for in
/// two frames running, so a shape that changes size or colour every frame (an animation) stays geometry instead
/// of churning the cache.
/// </summary>
internal sealed class ShapeCache
{
    public enum Kind : byte { RoundedRect, Circle, Picture }

    readonly record struct Key(Kind Kind, int W4, int H4, int R4, int T4, byte Fx, byte Fy, uint Rgba, long Picture = 0);

    record struct Entry(IntPtr Texture, int Width, int Height, int Used);

    const int MaxSeen = 4096;

    readonly IRenderBackend _backend;
    readonly GeometryBatch _batch = new();
    readonly Dictionary<Key, Entry> _textures = new();
    readonly Dictionary<Key, int> _seen = new();
    // Six frames of the window's pixels: a frame's shapes and those of the screens around it stay drawn.
    readonly TextureBudget _budget = new(frames: 6, floor: 2_000_000);
    readonly List<Key> _keys = new();
    int _frame;

    static readonly SDL_FColor White = new() { r = 1, g = 1, b = 1, a = 1 };

    public ShapeCache(IRenderBackend backend)
    {
        _backend = backend;
        _batch.Backend = backend;
    }

    public int Count => _textures.Count;

    /// <summary>Pixels the cached textures hold, and the most they may hold at the window's size.</summary>
    public long Pixels => _budget.Pixels;

    public long Limit => _budget.Limit;

    /// <summary>The window's size in pixels: the budget follows it.</summary>
    public void SetWindow(int width, int height) => _budget.SetWindow(width, height);

    /// <summary>Set when a shape was drawn from a texture of another size (the caller draws it again once it is still).</summary>
    public bool DrewApproximation { get; set; }

    /// <summary>No stretched near sizes: every shape exactly as it is (a screenshot keeps what it shows).</summary>
    public bool Exact { get; set; }

    static int Quarter(float v) => (int)MathF.Round(v * 4);

    /// <summary>Called once per drawn frame, so shapes asked for in consecutive frames can be told apart.</summary>
    public void NextFrame() => _frame++;

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    /// <summary>
    /// Draws the shape from the cache when it can: a rounded rect (radius 0 for square corners) or, with
    /// <paramref name="kind"/> Circle, a disc or ring of diameter <paramref name="w"/>. False: draw it as geometry.
    /// </summary>
    public bool TryDraw(Kind kind, float x, float y, float w, float h, float radius, float thickness, in SDL_FColor c) =>
        TryDraw(kind, x, y, w, h, radius, thickness, c, IntPtr.Zero);

    /// <summary>
    /// A picture scaled and tinted once into a texture of its drawn size, so a still tinted picture is a plain copy
    /// (a tinted, scaled copy is among the slowest things SDL's software renderer does).
    /// </summary>
    public bool TryDrawPicture(IntPtr picture, float x, float y, float w, float h, in SDL_FColor c) =>
        picture != IntPtr.Zero && TryDraw(Kind.Picture, x, y, w, h, 0, 0, c, picture);

    bool TryDraw(Kind kind, float x, float y, float w, float h, float radius, float thickness, in SDL_FColor c, IntPtr picture)
    {
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return false;
        var fx = Quarter(x - MathF.Floor(x));
        var fy = Quarter(y - MathF.Floor(y));
        var ox = MathF.Floor(x) + (fx == 4 ? 1 : 0);
        var oy = MathF.Floor(y) + (fy == 4 ? 1 : 0);
        fx &= 3;
        fy &= 3;
        var rgba = (uint)Byte(c.r) << 24 | (uint)Byte(c.g) << 16 | (uint)Byte(c.b) << 8 | Byte(c.a);
        var key = new Key(kind, Quarter(w), Quarter(h), Quarter(radius), Quarter(thickness), (byte)fx, (byte)fy, rgba, (long)picture);
        ref var found = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_textures, key);
        Entry entry;
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref found))
        {
            found.Used = _frame;
            entry = found;
        }
        else
        {
            if (_seen.Count >= MaxSeen) _seen.Clear();
            // A screenshot draws every shape as a settled window shows it, from its texture: blended straight to the
            // screen, the triangles' shared edges show as seams in SDL's software renderer.
            var stable = Exact || _seen.TryGetValue(key, out var last) && last >= _frame - 1;
            _seen[key] = _frame;
            if (!stable)
            {
                // A picture stretched from a near size is a little softer, but only while it moves: once still it
                // is drawn exactly again.
                if (!TryDrawNear(key, x, y, w, h)) return false;
                DrewApproximation = true;
                return true;
            }
            entry = Make(key, c, picture);
            if (entry.Texture == IntPtr.Zero) return false;
        }
        // The shape sits one pixel in from the texture's corner, plus its sub-pixel offset.
        _backend.DrawTexture(entry.Texture, ox - 1, oy - 1, entry.Width, entry.Height, White);
        return true;
    }

    /// <summary>
    /// A shape that is changing size (a pulse, a grow animation) is drawn by stretching the texture of the same
    /// shape at a size within a few percent, when there is one: what an animated scale looks like anyway, at the
    /// cost of one copy instead of blended triangles. A still shape always gets its own texture.
    /// </summary>
    bool TryDrawNear(in Key want, float x, float y, float w, float h)
    {
        const float Near = 0.08f;
        foreach (var (k, e) in _textures)
        {
            if (k.Kind != want.Kind || k.Rgba != want.Rgba || k.Picture != want.Picture) continue;
            float sx = want.W4 / (float)k.W4, sy = want.H4 / (float)k.H4;
            if (MathF.Abs(sx - 1) > Near || MathF.Abs(sy - 1) > Near) continue;
            var s = MathF.Min(sx, sy);
            if (MathF.Abs(want.R4 - k.R4 * s) > 4 + k.R4 * Near || MathF.Abs(want.T4 - k.T4 * s) > 2 + k.T4 * Near) continue;
            // The shape's corner sits one pixel plus its sub-pixel offset into the texture.
            var left = 1 + k.Fx / 4f;
            var top = 1 + k.Fy / 4f;
            _backend.DrawTexture(e.Texture, x - left * sx, y - top * sy, e.Width * sx, e.Height * sy, White);
            return true;
        }
        return false;
    }

    Entry Make(Key key, SDL_FColor c, IntPtr picture)
    {
        var w = key.W4 / 4f;
        var h = key.H4 / 4f;
        var sx = 1 + key.Fx / 4f;
        var sy = 1 + key.Fy / 4f;
        var tw = (int)MathF.Ceiling(sx + w + 1);
        var th = (int)MathF.Ceiling(sy + h + 1);
        if (_budget.Pixels + (long)tw * th > _budget.Limit)
        {
            _keys.Clear();
            _keys.AddRange(_textures.Keys);
            _budget.MakeRoom((long)tw * th, _keys, k => _textures[k].Used, Drop);
        }
        var tex = _backend.BeginTexture(tw, th);
        if (tex == IntPtr.Zero) return default;
        if (key.Kind == Kind.Picture) _backend.CopyTexture(picture, sx, sy, w, h, c);
        else if (key.Kind == Kind.Circle)
        {
            var r = w * 0.5f;
            var rIn = key.T4 > 0 ? MathF.Max(0, r - key.T4 / 4f) : 0;
            ShapeBuilder.Arc(_batch, sx + r, sy + r, r, rIn, 0, MathF.Tau, c);
        }
        else ShapeBuilder.RoundedRect(_batch, sx, sy, w, h, key.R4 / 4f, key.T4 / 4f, c);
        _batch.Flush();
        _backend.EndTexture();
        var entry = new Entry(tex, tw, th, _frame);
        _textures[key] = entry;
        _budget.Pixels += (long)tw * th;
        return entry;
    }

    void Drop(Key key)
    {
        if (!_textures.Remove(key, out var e)) return;
        _backend.DestroyTexture(e.Texture);
        _budget.Pixels -= (long)e.Width * e.Height;
    }

    /// <summary>Drops every texture (the renderer goes).</summary>
    public void Clear()
    {
        foreach (var e in _textures.Values) _backend.DestroyTexture(e.Texture);
        _textures.Clear();
        _seen.Clear();
        _budget.Pixels = 0;
    }
}
