using SDL;

namespace Tunelark.Platform.Hosting.Rendering;

/// <summary>
/// Collects triangles that share a texture and a clip rect and hands them to the backend in one call.
/// Positions are pixels with the origin at the top-left; colours are straight alpha. Buffers grow and are reused.
/// </summary>
public sealed class GeometryBatch
{
    SDL_Vertex[] _v = new SDL_Vertex[4096];
    int[] _i = new int[8192];
    int _vc, _ic;
    // Scratch for clipping triangles against half-planes.
    SDL_Vertex[] _tri = new SDL_Vertex[1024];
    readonly SDL_Vertex[] _poly = new SDL_Vertex[16];
    readonly SDL_Vertex[] _poly2 = new SDL_Vertex[16];

    public IRenderBackend? Backend;
    public IntPtr Texture { get; private set; }

    /// <summary>Called just before triangles of a texture are drawn (the glyph atlas uploads new glyphs then).</summary>
    public Action<IntPtr>? BeforeDraw;

    public int VertexCount => _vc;
    public int IndexCount => _ic;

    /// <summary>Makes the following triangles use this texture, drawing what was batched for another one first.</summary>
    public void Use(IntPtr texture)
    {
        if (texture == Texture) return;
        Flush();
        Texture = texture;
    }

    public void Flush()
    {
        if (_ic > 0 && Backend != null)
        {
            BeforeDraw?.Invoke(Texture);
            Backend.Draw(Texture, _v.AsSpan(0, _vc), _i.AsSpan(0, _ic));
        }
        _vc = 0;
        _ic = 0;
    }

    /// <summary>Room for n more vertices and m more indices.</summary>
    public void Reserve(int n, int m)
    {
        if (_vc + n > _v.Length) Array.Resize(ref _v, Math.Max(_v.Length * 2, _vc + n));
        if (_ic + m > _i.Length) Array.Resize(ref _i, Math.Max(_i.Length * 2, _ic + m));
    }

    public int Vertex(float x, float y, in SDL_FColor c, float u = 0, float v = 0)
    {
        if (_vc == _v.Length) Array.Resize(ref _v, _v.Length * 2);
        ref var vx = ref _v[_vc];
        vx.position.x = x;
        vx.position.y = y;
        vx.color = c;
        vx.tex_coord.x = u;
        vx.tex_coord.y = v;
        return _vc++;
    }

    public void Triangle(int a, int b, int c)
    {
        if (_ic + 3 > _i.Length) Array.Resize(ref _i, _i.Length * 2);
        _i[_ic++] = a;
        _i[_ic++] = b;
        _i[_ic++] = c;
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A mark to clip everything added after it.</summary>
    public (int v, int i) Mark() => (_vc, _ic);

    /// <summary>
    /// Keeps only the parts of the triangles added since <paramref name="mark"/> where nx*x + ny*y + c >= 0 for every
    /// given plane, interpolating colours and texture coordinates along the cut.
    /// </summary>
    public void ClipSince((int v, int i) mark, ReadOnlySpan<(float nx, float ny, float c)> planes)
    {
        var triCount = (_ic - mark.i) / 3;
        if (triCount == 0) return;
        if (_tri.Length < triCount * 3) _tri = new SDL_Vertex[triCount * 3 * 2];
        for (var k = 0; k < triCount * 3; k++) _tri[k] = _v[_i[mark.i + k]];
        _vc = mark.v;
        _ic = mark.i;
        for (var t = 0; t < triCount; t++)
        {
            var n = 3;
            _poly[0] = _tri[t * 3];
            _poly[1] = _tri[t * 3 + 1];
            _poly[2] = _tri[t * 3 + 2];
            var src = _poly;
            var dst = _poly2;
            foreach (var p in planes)
            {
                n = ClipPolygon(src, n, dst, p);
                (src, dst) = (dst, src);
                if (n == 0) break;
            }
            if (n < 3) continue;
            var first = _vc;
            for (var k = 0; k < n; k++)
            {
                if (_vc == _v.Length) Array.Resize(ref _v, _v.Length * 2);
                _v[_vc++] = src[k];
            }
            for (var k = 1; k + 1 < n; k++) Triangle(first, first + k, first + k + 1);
        }
    }

    static int ClipPolygon(SDL_Vertex[] src, int n, SDL_Vertex[] dst, (float nx, float ny, float c) p)
    {
        var m = 0;
        for (var k = 0; k < n; k++)
        {
            var a = src[k];
            var b = src[(k + 1) % n];
            var da = p.nx * a.position.x + p.ny * a.position.y + p.c;
            var db = p.nx * b.position.x + p.ny * b.position.y + p.c;
            if (da >= 0) dst[m++] = a;
            if ((da >= 0) != (db >= 0) && m < dst.Length)
            {
                var t = da / (da - db);
                dst[m++] = Lerp(a, b, t);
            }
            if (m >= dst.Length - 1) break;
        }
        return m;
    }

    static SDL_Vertex Lerp(in SDL_Vertex a, in SDL_Vertex b, float t)
    {
        SDL_Vertex r;
        r.position.x = a.position.x + (b.position.x - a.position.x) * t;
        r.position.y = a.position.y + (b.position.y - a.position.y) * t;
        r.color.r = a.color.r + (b.color.r - a.color.r) * t;
        r.color.g = a.color.g + (b.color.g - a.color.g) * t;
        r.color.b = a.color.b + (b.color.b - a.color.b) * t;
        r.color.a = a.color.a + (b.color.a - a.color.a) * t;
        r.tex_coord.x = a.tex_coord.x + (b.tex_coord.x - a.tex_coord.x) * t;
        r.tex_coord.y = a.tex_coord.y + (b.tex_coord.y - a.tex_coord.y) * t;
        return r;
    }
}
