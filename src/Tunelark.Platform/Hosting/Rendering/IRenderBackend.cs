using SDL;

namespace Tunelark.Platform.Hosting.Rendering;

/// <summary>Where batched geometry goes: SDL's renderer, or a counting sink for benchmarks.</summary>
public interface IRenderBackend
{
    /// <summary>Distinguishes renderers, so a picture's texture is made once per renderer.</summary>
    int Id { get; }

    /// <summary>Clears the whole target to a colour (0..1 channels).</summary>
    void Clear(float r, float g, float b);

    /// <summary>Restricts drawing to a pixel rect (origin top-left); null draws everywhere.</summary>
    void SetClip(in PixelRect? clip);

    /// <summary>Draws triangles; <paramref name="texture"/> 0 draws untextured. Colours are straight alpha.</summary>
    void Draw(IntPtr texture, ReadOnlySpan<SDL_Vertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>A texture from straight-alpha RGBA pixels.</summary>
    IntPtr CreateTexture(int width, int height, byte[] rgba, bool smooth);

    /// <summary>Replaces rows [y0, y1) of a texture from a full-width pixel buffer.</summary>
    void UpdateRows(IntPtr texture, int width, int y0, int y1, byte[] rgba);

    void DestroyTexture(IntPtr texture);

    /// <summary>A filled rectangle in straight-alpha blending; whole pixels (SDL rounds the edges).</summary>
    void FillRect(float x, float y, float w, float h, in SDL_FColor colour);

    /// <summary>Overwrites a rectangle with an opaque colour, without blending (clearing part of the target).</summary>
    void ClearRect(in PixelRect rect, float r, float g, float b);

    /// <summary>A whole texture stretched over a rectangle, its colour and alpha multiplied by <paramref name="tint"/>.</summary>
    void DrawTexture(IntPtr texture, float x, float y, float w, float h, in SDL_FColor tint);

    /// <summary>A whole texture stretched over a rectangle without blending: its tinted pixels replace what is there.</summary>
    void CopyTexture(IntPtr texture, float x, float y, float w, float h, in SDL_FColor tint);

    /// <summary>A part of a texture copied at its own size to (x, y), tinted (glyphs from the atlas).</summary>
    void DrawTextureRegion(IntPtr texture, int sx, int sy, int sw, int sh, float x, float y, in SDL_FColor tint);

    /// <summary>
    /// Starts drawing into a new transparent texture: untextured geometry drawn until <see cref="EndTexture"/>
    /// lands in it unblended, so its vertex alpha becomes the texture's coverage. Returns 0 if none can be made.
    /// </summary>
    IntPtr BeginTexture(int width, int height);

    void EndTexture();
}

/// <summary>An integer pixel rect, origin top-left.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H);

/// <summary>Accepts everything and draws nothing, counting what it was given (benchmarks, tests).</summary>
public sealed class CountingBackend : IRenderBackend
{
    static int _ids = 1000;
    long _nextTexture = 1;

    public int Id { get; } = Interlocked.Increment(ref _ids);
    public int DrawCalls { get; private set; }
    public long Vertices { get; private set; }
    public long Indices { get; private set; }

    public void ResetCounts()
    {
        DrawCalls = 0;
        Vertices = 0;
        Indices = 0;
    }

    public void Clear(float r, float g, float b) { }

    public void SetClip(in PixelRect? clip) { }

    public void Draw(IntPtr texture, ReadOnlySpan<SDL_Vertex> vertices, ReadOnlySpan<int> indices)
    {
        DrawCalls++;
        Vertices += vertices.Length;
        Indices += indices.Length;
    }

    public IntPtr CreateTexture(int width, int height, byte[] rgba, bool smooth) => (IntPtr)_nextTexture++;

    public void UpdateRows(IntPtr texture, int width, int y0, int y1, byte[] rgba) { }

    public void DestroyTexture(IntPtr texture) { }

    public void FillRect(float x, float y, float w, float h, in SDL_FColor colour) => DrawCalls++;

    public void ClearRect(in PixelRect rect, float r, float g, float b) { }

    public void DrawTexture(IntPtr texture, float x, float y, float w, float h, in SDL_FColor tint) => DrawCalls++;

    public void DrawTextureRegion(IntPtr texture, int sx, int sy, int sw, int sh, float x, float y, in SDL_FColor tint) => DrawCalls++;

    public void CopyTexture(IntPtr texture, float x, float y, float w, float h, in SDL_FColor tint) => DrawCalls++;

    public IntPtr BeginTexture(int width, int height) => (IntPtr)_nextTexture++;

    public void EndTexture() { }
}
