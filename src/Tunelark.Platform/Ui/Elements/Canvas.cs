using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Ui.Elements;

/// <summary>
/// A canvas: the root of a drawn tree (its scale factor maps layout units to pixels) or, on an inner node
/// with <see cref="overrideSorting"/>, a subtree drawn above everything of a lower sorting order.
/// </summary>
public class Canvas : Component
{
    /// <summary>
    /// Pixels per layout unit: the window's uniform fit of the reference canvas (<see cref="UiScreen.Scale"/>).
    /// It follows every resize; a value set here is not kept, since the window alone decides the scale.
    /// </summary>
    public float scaleFactor
    {
        get => UiScreen.Scale;
        set { }
    }

    public bool overrideSorting { get; set; }

    public int sortingOrder { get; set; }
}
