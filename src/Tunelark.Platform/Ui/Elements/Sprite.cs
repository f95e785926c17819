namespace Tunelark.Platform.Ui.Elements;

/// <summary>A picture: a texture region with a name and its size in pixels.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, object? texture = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        Texture = texture;
    }

    public string name { get; }

    /// <summary>Pixel width of the picture.</summary>
    public int width { get; }

    /// <summary>Pixel height of the picture.</summary>
    public int height { get; }

    /// <summary>Renderer-side data: the decoded <see cref="PicturePixels"/> until a renderer uploads them.</summary>
    public object? Texture { get; set; }

    /// <summary>True for the stand-in drawn when a picture is missing or unreadable.</summary>
    public bool IsPlaceholder { get; internal set; }

    /// <summary>The renderer's texture for this picture (owned by the renderer that made it).</summary>
    internal IntPtr GpuTexture;
    internal int GpuOwner;

    public override string ToString() => name;
}

/// <summary>Decoded straight-alpha RGBA pixels, rows top to bottom.</summary>
public sealed class PicturePixels
{
    public PicturePixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}
