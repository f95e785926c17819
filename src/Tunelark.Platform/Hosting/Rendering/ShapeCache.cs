using SDL;

namespace Tunelark.Platform.Hosting.Rendering;

/// <summary>
/// Rounded rectangles, circles and rings drawn once into white coverage textures, per pixel size and sub-pixel
/// offset, then stamped with the colour as a modulation: a still shape costs one texture copy instead of hundreds
/// of blended triangles. A shape gets a texture the second time it is asked for, so a shape that changes size
/// every frame (an animation) stays geometry instead of filling the cache.
/// </summary>
internal sealed class ShapeCache
{
    public enum Kind : byte { RoundedRect, Circle }

    readonly record struct Key(Kind Kind, int W4, int H4, int R4, int T4, byte Fx, byte Fy);

    readonly record struct Entry(IntPtr Texture, int Width, int Height);

    const int MaxPixels = 2_000_000;
    const int MaxSeen = 4096;

    readonly IRenderBackend _backend;
    readonly GeometryBatch _batch = new();
    readonly Dictionary<Key, Entry> _textures = new();
    readonly HashSet<Key> _seen = new();
    long _pixels;

    static readonly SDL_FColor White = new() { r = 1, g = 1, b = 1, a = 1 };

    public ShapeCache(IRenderBackend backend)
    {
        _backend = backend;
        _batch.Backend = backend;
    }

    public int Count => _textures.Count;

    static int Quarter(float v) => (int)MathF.Round(v * 4);

    /// <summary>
    /// Draws the shape from the cache when it can: a rounded rect (radius 0 for square corners) or, with
    /// <paramref name="kind"/> Circle, a disc or ring of diameter <paramref name="w"/>. False: draw it as geometry.
    /// </summary>
    public bool TryDraw(Kind kind, float x, float y, float w, float h, float radius, float thickness, in SDL_FColor c)
    {
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return false;
        var fx = Quarter(x - MathF.Floor(x));
        var fy = Quarter(y - MathF.Floor(y));
        var ox = MathF.Floor(x) + (fx == 4 ? 1 : 0);
        var oy = MathF.Floor(y) + (fy == 4 ? 1 : 0);
        fx &= 3;
        fy &= 3;
        var key = new Key(kind, Quarter(w), Quarter(h), Quarter(radius), Quarter(thickness), (byte)fx, (byte)fy);
        if (!_textures.TryGetValue(key, out var entry))
        {
            if (_seen.Count >= MaxSeen) _seen.Clear();
            if (_seen.Add(key)) return false;
            entry = Make(key);
            if (entry.Texture == IntPtr.Zero) return false;
        }
        // The shape sits one pixel in from the texture's corner, plus its sub-pixel offset.
        _backend.DrawTexture(entry.Texture, ox - 1, oy - 1, entry.Width, entry.Height, c);
        return true;
    }

    Entry Make(Key key)
    {
        var w = key.W4 / 4f;
        var h = key.H4 / 4f;
        var sx = 1 + key.Fx / 4f;
        var sy = 1 + key.Fy / 4f;
        var tw = (int)MathF.Ceiling(sx + w + 1);
        var th = (int)MathF.Ceiling(sy + h + 1);
        if (_pixels + (long)tw * th > MaxPixels) Clear();
        var tex = _backend.BeginTexture(tw, th);
        if (tex == IntPtr.Zero) return default;
        if (key.Kind == Kind.Circle)
        {
            var r = w * 0.5f;
            var rIn = key.T4 > 0 ? MathF.Max(0, r - key.T4 / 4f) : 0;
            ShapeBuilder.Arc(_batch, sx + r, sy + r, r, rIn, 0, MathF.Tau, White);
        }
        else ShapeBuilder.RoundedRect(_batch, sx, sy, w, h, key.R4 / 4f, key.T4 / 4f, White);
        _batch.Flush();
        _backend.EndTexture();
        var entry = new Entry(tex, tw, th);
        _textures[key] = entry;
        _pixels += (long)tw * th;
        return entry;
    }

    /// <summary>Drops every texture (the cache got too big, or the renderer goes).</summary>
    public void Clear()
    {
        foreach (var e in _textures.Values) _backend.DestroyTexture(e.Texture);
        _textures.Clear();
        _pixels = 0;
    }
}
