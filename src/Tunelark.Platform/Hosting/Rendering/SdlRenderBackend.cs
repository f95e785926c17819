/*
 * Carries out the drawing calls of the batching code on one SDL renderer, which it is given and
 * does not destroy. Textures made here are entered in a set, so each is destroyed once, singly or
 * all together at shutdown. Between calls the renderer's draw blend mode rests at straight-alpha
 * blending: a method that needs plain overwriting switches it off and back on, and a texture being
 * drawn into keeps it off until that drawing ends. Such a drawing interrupts the normal target,
 * which is remembered and restored afterwards. Finished pixels can be read back as opaque RGBA.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using SDL;
using static SDL.SDL3;

namespace Tunelark.Platform.Hosting.Rendering;

/// <summary>Draws through an SDL renderer with straight-alpha blending for geometry and textures.</summary>
public sealed unsafe class SdlRenderBackend : IRenderBackend
{
    /// <summary>
    /// Shared by all instances: the first backend gets id 1, while CountingBackend counts from
    /// 1001, which keeps the two ranges apart for caches keyed by renderer.
    /// </summary>
    static int _ids;
    readonly SDL_Renderer* _renderer;
    /// <summary>
    /// Handles this backend must still destroy. Removal from the set is what permits a destroy, so
    /// a handle leaves it exactly when its texture goes.
    /// </summary>
    readonly HashSet<IntPtr> _textures = new();
    SDL_Texture* _target;
    /// <summary>
    /// Non-null only between BeginTexture and EndTexture; while set, it keeps a change of Target
    /// from redirecting the drawing.
    /// </summary>
    SDL_Texture* _drawingInto;

    public SdlRenderBackend(SDL_Renderer* renderer)
    {
        _renderer = renderer;
        Id = Interlocked.Increment(ref _ids);
        SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
    }

    public int Id { get; }

    public SDL_Renderer* Renderer => _renderer;

    /// <summary>Where drawing goes outside <see cref="BeginTexture"/>: a texture, or null for the window.</summary>
    public SDL_Texture* Target
    {
        get => _target;
        set
        {
            _target = value;
            // During BeginTexture the new target is only stored; EndTexture then switches to it.
            // Switching at once would send the rest of the shape to the wrong place.
            if (_drawingInto == null) SDL_SetRenderTarget(_renderer, value);
        }
    }

    public void Clear(float r, float g, float b)
    {
        // Channels are expected in 0..1 and rounded to bytes, so 0.5 becomes 127.5 and then 128.
        // SDL's clear ignores the clip rect, which is why clearing a part goes through ClearRect
        // instead.
        SDL_SetRenderDrawColor(_renderer, (byte)MathF.Round(r * 255), (byte)MathF.Round(g * 255), (byte)MathF.Round(b * 255), 255);
        SDL_RenderClear(_renderer);
        SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
    }

    public void SetClip(in PixelRect? clip)
    {
        if (clip is { } c)
        {
            var r = new SDL_Rect { x = c.X, y = c.Y, w = c.W, h = c.H };
            SDL_SetRenderClipRect(_renderer, &r);
        }
        else SDL_SetRenderClipRect(_renderer, null);
    }

    public void Draw(IntPtr texture, ReadOnlySpan<SDL_Vertex> vertices, ReadOnlySpan<int> indices)
    {
        // A texture of 0 becomes a null pointer and draws plain coloured triangles. Those follow
        // the renderer's draw blend mode, whereas textured ones follow the mode set on their
        // texture.
        fixed (SDL_Vertex* v = vertices)
        fixed (int* i = indices)
            SDL_RenderGeometry(_renderer, (SDL_Texture*)texture, v, vertices.Length, i, indices.Length);
    }

    public IntPtr CreateTexture(int width, int height, byte[] rgba, bool smooth)
    {
        // RGBA bytes in memory are ABGR8888 in SDL's packed (little-endian) naming. Streaming, because SDL's
        // software renderer marks static textures for run-length encoding and encodes the whole texture again
        // each time its colour modulation changes or it is updated: the 2048 x 2048 glyph atlas, several times a frame.
        var tex = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, width, height);
        if (tex == null)
        {
            // Failure is logged and gives 0, which the texture methods here skip, so a missing
            // picture does not stop the frame. Draw is the exception: it takes 0 as untextured.
            Diagnostics.Debug.LogError($"Could not make a {width}x{height} texture: {SDL_GetError()}");
            return IntPtr.Zero;
        }
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(tex, smooth ? SDL_ScaleMode.SDL_SCALEMODE_LINEAR : SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        // SDL reads through a raw pointer without a length check, so rgba must hold at least width
        // * height * 4 bytes.
        fixed (byte* p = rgba) SDL_UpdateTexture(tex, null, (IntPtr)p, width * 4);
        _textures.Add((IntPtr)tex);
        return (IntPtr)tex;
    }

    public void UpdateRows(IntPtr texture, int width, int y0, int y1, byte[] rgba)
    {
        if (texture == IntPtr.Zero || y1 <= y0) return;
        var r = new SDL_Rect { x = 0, y = y0, w = width, h = y1 - y0 };
        // The buffer covers the texture from row 0, so the pointer moves to the first changed row:
        // with width 2048 and y0 = 10 it skips 10 * 2048 * 4 = 81920 bytes. The buffer must reach
        // to row y1.
        fixed (byte* p = rgba) SDL_UpdateTexture((SDL_Texture*)texture, &r, (IntPtr)(p + (long)y0 * width * 4), width * 4);
    }

    public void DestroyTexture(IntPtr texture)
    {
        // A handle that is not in the set, such as one already destroyed, is ignored; passing it
        // on to SDL would free it twice.
        if (texture == IntPtr.Zero || !_textures.Remove(texture)) return;
        SDL_DestroyTexture((SDL_Texture*)texture);
    }

    public void FillRect(float x, float y, float w, float h, in SDL_FColor colour)
    {
        if (w <= 0 || h <= 0) return;
        SDL_SetRenderDrawColorFloat(_renderer, colour.r, colour.g, colour.b, colour.a);
        var r = new SDL_FRect { x = x, y = y, w = w, h = h };
        // SDL's software renderer blends whenever the mode says so, even at full alpha, at several times the cost
        // of a plain fill.
        var opaque = colour.a >= 1f;
        // At full alpha blending gives colour * 1 + old * 0, so overwriting yields the same
        // pixels. An alpha of 0.99 still has to blend.
        if (opaque) SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_RenderFillRect(_renderer, &r);
        if (opaque) SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
    }

    public void ClearRect(in PixelRect rect, float r, float g, float b)
    {
        SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetRenderDrawColor(_renderer, (byte)MathF.Round(r * 255), (byte)MathF.Round(g * 255), (byte)MathF.Round(b * 255), 255);
        var fr = new SDL_FRect { x = rect.X, y = rect.Y, w = rect.W, h = rect.H };
        SDL_RenderFillRect(_renderer, &fr);
        SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
    }

    public void DrawTexture(IntPtr texture, float x, float y, float w, float h, in SDL_FColor tint)
    {
        if (texture == IntPtr.Zero || w <= 0 || h <= 0) return;
        var t = (SDL_Texture*)texture;
        SDL_SetTextureColorModFloat(t, tint.r, tint.g, tint.b);
        SDL_SetTextureAlphaModFloat(t, tint.a);
        // The modulation was just changed outside DrawTextureRegion's cache. Without this reset, a
        // following region with the remembered tint would skip setting it and be drawn in this
        // call's tint.
        _lastTinted = IntPtr.Zero;
        var dst = new SDL_FRect { x = x, y = y, w = w, h = h };
        SDL_RenderTexture(_renderer, t, null, &dst);
    }

    /// <summary>
    /// A texture to draw into and copy to the window unblended (the persistent canvas). Opaque, in the software
    /// renderer's window format, so the copy is a plain memory copy.
    /// </summary>
    public IntPtr CreateTarget(int width, int height)
    {
        var software = (SDL_GetRendererName(_renderer) ?? "") == "software";
        var format = software ? SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 : SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888;
        var tex = SDL_CreateTexture(_renderer, format, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, width, height);
        // Unlike CreateTexture this throws, since without a canvas there is nothing to draw the
        // frame on.
        if (tex == null) throw new InvalidOperationException($"SDL could not make a {width}x{height} drawing target: {SDL_GetError()}");
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        _textures.Add((IntPtr)tex);
        return (IntPtr)tex;
    }

    public void CopyTexture(IntPtr texture, float x, float y, float w, float h, in SDL_FColor tint)
    {
        if (texture == IntPtr.Zero) return;
        var t = (SDL_Texture*)texture;
        // The mode belongs to the texture, not the renderer, so it is changed around the call.
        // Afterwards the texture is in blend mode, whatever it had before.
        SDL_SetTextureBlendMode(t, SDL_BlendMode.SDL_BLENDMODE_NONE);
        DrawTexture(texture, x, y, w, h, tint);
        SDL_SetTextureBlendMode(t, SDL_BlendMode.SDL_BLENDMODE_BLEND);
    }

    SDL_FColor _lastTint;
    /// <summary>
    /// The texture whose modulation currently equals _lastTint, or 0 when unknown. Runs of glyphs
    /// in one colour then set the modulation once.
    /// </summary>
    IntPtr _lastTinted;

    public void DrawTextureRegion(IntPtr texture, int sx, int sy, int sw, int sh, float x, float y, in SDL_FColor tint)
    {
        if (texture == IntPtr.Zero || sw <= 0 || sh <= 0) return;
        var t = (SDL_Texture*)texture;
        if (_lastTinted != texture || tint.r != _lastTint.r || tint.g != _lastTint.g || tint.b != _lastTint.b || tint.a != _lastTint.a)
        {
            SDL_SetTextureColorModFloat(t, tint.r, tint.g, tint.b);
            SDL_SetTextureAlphaModFloat(t, tint.a);
            _lastTinted = texture;
            _lastTint = tint;
        }
        var src = new SDL_FRect { x = sx, y = sy, w = sw, h = sh };
        // Source and destination have the same size, so texels are copied one to one without
        // scaling.
        var dst = new SDL_FRect { x = x, y = y, w = sw, h = sh };
        SDL_RenderTexture(_renderer, t, &src, &dst);
    }

    public IntPtr BeginTexture(int width, int height)
    {
        var tex = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, width, height);
        // _drawingInto is still null here, so a caller that runs EndTexture after a failure
        // changes nothing.
        if (tex == null) return IntPtr.Zero;
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        _textures.Add((IntPtr)tex);
        _drawingInto = tex;
        SDL_SetRenderTarget(_renderer, tex);
        SDL_SetRenderClipRect(_renderer, null);
        // Vertex colours are stored as they are: two triangles of alpha 0.5 over one pixel leave
        // 0.5, where blending would build up 0.75.
        SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetRenderDrawColor(_renderer, 255, 255, 255, 0);
        SDL_RenderClear(_renderer);
        return (IntPtr)tex;
    }

    public void EndTexture()
    {
        if (_drawingInto == null) return;
        // Cleared before the target is restored, so later changes of Target take effect at once
        // again.
        _drawingInto = null;
        SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetRenderTarget(_renderer, _target);
    }

    /// <summary>
    /// Source byte for each output byte, swapping the first and third of each pixel: 10, 20, 30, 0
    /// becomes 30, 20, 10, and the OR with the opaque mask makes the fourth 255.
    /// </summary>
    static readonly Vector128<byte> RgbaOfBgrx =
        Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);

    /// <summary>One row of B, G, R, X pixels as R, G, B, opaque A; four pixels at a time (a shot reads millions).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BgrxToRgba(byte* src, Span<byte> dst)
    {
        var opaque = Vector128.Create(0xFF000000u).AsByte();
        var x = 0;
        // x counts bytes, 16 to a step. A row of 6 pixels is 24 bytes: one vector step, then two
        // pixels in the loop below. dst must be a multiple of 4 long, and src must have as many
        // readable bytes.
        for (; x + 16 <= dst.Length; x += 16)
        {
            var v = Vector128.Load(src + x);
            (Vector128.Shuffle(v, RgbaOfBgrx) | opaque).CopyTo(dst[x..]);
        }
        for (; x < dst.Length; x += 4)
        {
            dst[x] = src[x + 2];
            dst[x + 1] = src[x + 1];
            dst[x + 2] = src[x];
            dst[x + 3] = 255; // the window is opaque
        }
    }

    /// <summary>
    /// The pixels drawn so far (call before presenting), as straight RGBA rows top to bottom; into
    /// <paramref name="reuse"/> when it has the size, so repeated screenshots do not pile up large buffers.
    /// </summary>
    public Tunelark.Platform.Ui.Elements.PicturePixels ReadPixels(Tunelark.Platform.Ui.Elements.PicturePixels? reuse = null)
    {
        var surface = SDL_RenderReadPixels(_renderer, null);
        if (surface == null) throw new InvalidOperationException("reading the window's pixels failed: " + SDL_GetError());
        try
        {
            int w = surface->w, h = surface->h, pitch = surface->pitch;
            // A reused picture is overwritten and returned itself, so a caller still holding the
            // earlier shot sees the new one.
            var pixels = reuse != null && reuse.Width == w && reuse.Height == h ? reuse : new Tunelark.Platform.Ui.Elements.PicturePixels(w, h, new byte[w * h * 4]);
            var data = pixels.Rgba;
            var src = (byte*)surface->pixels;
            if (surface->format is SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888)
            {
                // The software renderer's own format: B, G, R, X bytes in memory.
                for (var y = 0; y < h; y++) BgrxToRgba(src + (long)y * pitch, data.AsSpan(y * w * 4, w * 4));
                return pixels;
            }
            // Other formats are converted by SDL to R, G, B, A bytes. Rows are then copied singly,
            // as a surface's pitch can exceed w * 4 while the result is tightly packed.
            var converted = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            if (converted == null) throw new InvalidOperationException("converting the window's pixels failed: " + SDL_GetError());
            try
            {
                var csrc = (byte*)converted->pixels;
                for (var y = 0; y < h; y++)
                    new ReadOnlySpan<byte>(csrc + (long)y * converted->pitch, w * 4).CopyTo(data.AsSpan(y * w * 4, w * 4));
                // Alpha is every fourth byte from index 3; it is forced to 255 so that both paths
                // return opaque pixels.
                for (var i = 3; i < data.Length; i += 4) data[i] = 255;
                return pixels;
            }
            finally
            {
                SDL_DestroySurface(converted);
            }
        }
        finally
        {
            SDL_DestroySurface(surface);
        }
    }

    /// <summary>Destroys every texture this backend made (before the renderer goes).</summary>
    public void DestroyAll()
    {
        // Covers pictures, canvases from CreateTarget and textures from BeginTexture. Handles kept
        // elsewhere are dead afterwards, but DestroyTexture ignores them because the set is empty.
        foreach (var t in _textures) SDL_DestroyTexture((SDL_Texture*)t);
        _textures.Clear();
    }
}
