using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Ui;

/// <summary>
/// A canvas: the root of a drawn tree (its scale factor maps layout units to pixels) or, on an inner node
/// with <see cref="overrideSorting"/>, a subtree drawn above everything of a lower sorting order.
/// </summary>
public class Canvas : Component
{
    /// <summary>Pixels per layout unit. Driven by the window: the host keeps it equal to the screen's scale.</summary>
    public float scaleFactor { get; set; } = UiScreen.Scale;

    public bool overrideSorting { get; set; }

    public int sortingOrder { get; set; }

    protected internal override void Awake() => scaleFactor = UiScreen.Scale;
}
