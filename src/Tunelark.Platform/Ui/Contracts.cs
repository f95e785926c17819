using System.Numerics;
using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Ui;

// CONTRACT of the user-interface toolkit: the names below are what the app's logic uses.
// The toolkit (drawing, hit testing, events, layout, animation) fills in the behaviour and may add members.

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

    /// <summary>Renderer-side data (decoded pixels or a texture handle).</summary>
    public object? Texture { get; set; }

    public override string ToString() => name;
}

/// <summary>Base of drawn elements: a colour and whether the element takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;

    /// <summary>When false, pointer hits pass through this element.</summary>
    public bool raycastTarget { get; set; } = true;
}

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

    /// <summary>Sets the node's size to the picture's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) Node.Rect.sizeDelta = new Vector2(sprite.width, sprite.height);
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label.</summary>
public class Text : Graphic
{
    public Text() => raycastTarget = false;

    public string text { get; set; } = "";

    /// <summary>Font size in layout units.</summary>
    public float fontSize { get; set; } = 40f;

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool bold { get; set; }
}

/// <summary>A list of parameterless listeners, as buttons and events use.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();

    public void AddListener(Action a) => _listeners.Add(a);

    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (var i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>A pressable element. Clicks call <see cref="onClick"/> when interactable.</summary>
public class Button : Component
{
    public bool interactable { get; set; } = true;

    public UiEvent onClick { get; } = new();

    /// <summary>Multiplied into the target graphic's colour while pressed and while not interactable.</summary>
    public Color pressedTint { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    public Color disabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);
}

/// <summary>Group flags inherited down the tree: alpha, interactable, takes pointer hits.</summary>
public class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;

    public bool interactable { get; set; } = true;

    /// <summary>When false, pointer hits pass through this node and its subtree.</summary>
    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>
/// A canvas: the root of a drawn tree (its scale factor maps layout units to pixels) or, on an inner node
/// with <see cref="overrideSorting"/>, a subtree drawn above everything of a lower sorting order.
/// </summary>
public class Canvas : Component
{
    /// <summary>Pixels per layout unit.</summary>
    public float scaleFactor { get; set; } = 1f;

    public bool overrideSorting { get; set; }

    public int sortingOrder { get; set; }
}

/// <summary>A scrolling viewport over a content node.</summary>
public class ScrollRect : Component
{
    public Node? content { get; set; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; }

    /// <summary>0 at the left end, 1 at the right end.</summary>
    public float horizontalNormalizedPosition { get; set; }

    /// <summary>0 at the bottom end, 1 at the top end.</summary>
    public float verticalNormalizedPosition { get; set; } = 1f;

    /// <summary>Current scroll velocity in layout units per second.</summary>
    public Vector2 velocity { get; set; }

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the velocity lost per second.</summary>
    public float decelerationRate { get; set; } = 0.135f;
}

/// <summary>Padding and spacing of a layout group, in layout units.</summary>
public readonly record struct Padding(float left, float right, float top, float bottom);

public abstract class LayoutGroup : Component
{
    public Padding padding { get; set; }

    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
}

public class HorizontalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
}

public class VerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
}

public class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(100, 100);

    public Vector2 spacing { get; set; }

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int constraintCount { get; set; }
}

/// <summary>Data of one pointer event.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public int pointerId { get; set; }

    /// <summary>The node that received the press.</summary>
    public Node? pointerPress { get; set; }

    /// <summary>The node being dragged (the one that received begin-drag), or null when this is no drag.</summary>
    public Node? pointerDrag { get; set; }

    /// <summary>The topmost node under the pointer that takes hits.</summary>
    public Node? pointerCurrentRaycast { get; set; }

    public bool dragging { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }
