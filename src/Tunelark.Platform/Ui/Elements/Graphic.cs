using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Ui.Elements;

/// <summary>Base of drawn elements: a colour and whether the element takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;

    /// <summary>When false, pointer hits pass through this element.</summary>
    public bool raycastTarget { get; set; } = true;
}
