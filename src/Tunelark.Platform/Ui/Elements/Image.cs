using System.Numerics;

namespace Tunelark.Platform.Ui.Elements;

public enum FillMethod { None, Horizontal, Radial360 }

public enum ImageShape { Rectangle, RoundedRectangle, Circle }

/// <summary>An image: a picture tinted by its colour, or a plain shape when it has no picture.</summary>
public class Image : Graphic
{
    public Sprite? sprite { get; set; }

    public FillMethod fillMethod { get; set; } = FillMethod.None;

    /// <summary>Drawn fraction, 0 to 1, for the fill methods.</summary>
    public float fillAmount { get; set; } = 1f;

    /// <summary>Where the radial fill starts drawing, clockwise from the top when true.</summary>
    public bool fillClockwise { get; set; } = true;

    public ImageShape shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in layout units for <see cref="ImageShape.RoundedRectangle"/>.</summary>
    public float cornerRadius { get; set; } = 24f;

    /// <summary>Ring thickness in layout units; 0 draws a filled shape.</summary>
    public float ringThickness { get; set; }

    /// <summary>Offset of the texture, for images whose picture scrolls.</summary>
    public Vector2 textureOffset { get; set; }

    /// <summary>Keeps the picture's aspect ratio inside the rect instead of stretching it.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Sets the node's size to the picture's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) Node.Rect.sizeDelta = new Vector2(sprite.width, sprite.height);
    }
}
