using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Events;

namespace Tunelark.Platform.Ui.Elements;

/// <summary>
/// A scrolling viewport (its own node's rect) over a content node. Drags that start on the content (items included,
/// since drags bubble up to here) move it; the content never leaves the viewport's ends. After a release the
/// content keeps moving with its velocity, which decays by <see cref="decelerationRate"/>.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICanvasChangeHandler
{
    Vector2 _pointerStart, _contentStart, _prevContentPos;
    bool _hasPrev;

    public Node? content { get; set; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; }

    /// <summary>Clips drawing and hits of the content to the viewport.</summary>
    public bool clipContent { get; set; } = true;

    /// <summary>Current scroll velocity of the content in layout units per second.</summary>
    public Vector2 velocity { get; set; }

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Layout units per mouse-wheel step.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    /// <summary>True while a drag moves the content.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>
    /// True once the last press that could drag this view moved past the drag threshold, whether or not the content
    /// could move (at an end it cannot, and its velocity stays 0); false again at the next such press.
    /// </summary>
    public bool DraggedSincePress { get; private set; }

    public UiEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>0 at the left end, 1 at the right end.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 at the bottom end, 1 at the top end.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    float GetNormalized(int axis)
    {
        if (content == null) return 0;
        var view = Node.Rect.WorldRect;
        var c = content.Rect.WorldRect;
        var range = axis == 0 ? c.width - view.width : c.height - view.height;
        if (range <= 0.0001f) return 0;
        var off = axis == 0 ? view.x - c.x : view.y - c.y;
        return off / range;
    }

    void SetNormalized(int axis, float value)
    {
        if (content == null || float.IsNaN(value)) return;
        var view = Node.Rect.WorldRect;
        var c = content.Rect.WorldRect;
        var range = axis == 0 ? c.width - view.width : c.height - view.height;
        if (range <= 0) range = 0;
        var wantMin = axis == 0 ? view.x - value * range : view.y - value * range;
        var delta = wantMin - (axis == 0 ? c.x : c.y);
        if (delta == 0) return;
        var p = content.Rect.position;
        content.Rect.position = axis == 0 ? p + new Vector2(delta, 0) : p + new Vector2(0, delta);
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>The content's pivot moved by the smallest amount that keeps its ends at or beyond the viewport's.</summary>
    Vector2 Clamp(Vector2 pivotWorld)
    {
        if (content == null) return pivotWorld;
        var view = Node.Rect.WorldRect;
        var cr = content.Rect;
        var c = cr.WorldRect;
        var cur = cr.WorldPivot;
        var min = new Vector2(c.x, c.y) + (pivotWorld - cur);
        var d = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            var vMin = axis == 0 ? view.x : view.y;
            var vLen = axis == 0 ? view.width : view.height;
            var cLen = axis == 0 ? c.width : c.height;
            var m = axis == 0 ? min.X : min.Y;
            float fix;
            if (cLen <= vLen) fix = axis == 0 ? vMin - m : vMin + vLen - (m + cLen); // short content rests at the left or top
            else if (m > vMin) fix = vMin - m;
            else if (m + cLen < vMin + vLen) fix = vMin + vLen - (m + cLen);
            else fix = 0;
            if (axis == 0) d.X = fix;
            else d.Y = fix;
        }
        return pivotWorld + d;
    }

    void MoveContentTo(Vector2 pivotWorld)
    {
        if (content == null) return;
        var cur = content.Rect.WorldPivot;
        if (!horizontal) pivotWorld.X = cur.X;
        if (!vertical) pivotWorld.Y = cur.Y;
        var clamped = Clamp(pivotWorld);
        if (!horizontal) clamped.X = cur.X;
        if (!vertical) clamped.Y = cur.Y;
        if (clamped == cur) return;
        content.Rect.position = clamped;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>A finger that lands on coasting content catches it, as on a phone.</summary>
    public void OnInitializePotentialDrag(PointerEventData e)
    {
        DraggedSincePress = false;
        StopMovement();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        DraggedSincePress = true;
        if (content == null) return;
        IsDragging = true;
        // From the press, not from where the drag threshold was crossed, so the content stays under the finger.
        _pointerStart = UiScreen.ScreenToWorld(e.pressPosition);
        _contentStart = content.Rect.WorldPivot;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging || content == null) return;
        MoveContentTo(_contentStart + (e.worldPosition - _pointerStart));
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnScroll(PointerEventData e, Vector2 wheel)
    {
        if (content == null) return;
        var d = wheel * scrollSensitivity;
        // The wheel's vertical steps scroll a horizontal-only view sideways.
        if (!vertical && horizontal && d.X == 0) d = new Vector2(-d.Y, 0);
        MoveContentTo(content.Rect.WorldPivot + new Vector2(-d.X, -d.Y));
    }

    /// <summary>A new layout may leave the content past an end (a shorter range, another direction): it comes back within.</summary>
    public void OnCanvasChanged()
    {
        if (content == null) return;
        StopMovement();
        var cur = content.Rect.WorldPivot;
        var clamped = Clamp(cur);
        if (clamped == cur) return;
        content.Rect.position = clamped;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>
    /// Scrolls the least distance that brings a world rect (an item of the content) inside the viewport, with a
    /// margin; an item larger than the viewport shows its top or left end.
    /// </summary>
    public void ScrollIntoView(Rect item, float margin = 32f)
    {
        if (content == null) return;
        var view = Node.Rect.WorldRect;
        var d = Vector2.Zero;
        if (horizontal)
        {
            if (item.xMin - margin < view.xMin || item.width + 2 * margin > view.width) d.X = view.xMin - (item.xMin - margin);
            else if (item.xMax + margin > view.xMax) d.X = view.xMax - (item.xMax + margin);
        }
        if (vertical)
        {
            if (item.yMax + margin > view.yMax || item.height + 2 * margin > view.height) d.Y = view.yMax - (item.yMax + margin);
            else if (item.yMin - margin < view.yMin) d.Y = view.yMin - (item.yMin - margin);
        }
        if (d == Vector2.Zero) return;
        StopMovement();
        MoveContentTo(content.Rect.WorldPivot + d);
    }

    /// <summary>Stops the content where it is.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    protected internal override void OnDisable()
    {
        IsDragging = false;
        velocity = Vector2.Zero;
        _hasPrev = false;
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        var dt = Time.unscaledDeltaTime;
        var pos = content.Rect.WorldPivot;
        if (!IsDragging && velocity != Vector2.Zero && dt > 0)
        {
            var v = velocity;
            if (inertia)
            {
                v *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                if (MathF.Abs(v.X) < 1) v.X = 0;
                if (MathF.Abs(v.Y) < 1) v.Y = 0;
            }
            else v = Vector2.Zero;
            var want = pos + v * dt;
            var clamped = Clamp(want);
            if (!horizontal) { clamped.X = pos.X; v.X = 0; }
            if (!vertical) { clamped.Y = pos.Y; v.Y = 0; }
            // An end reached stops the motion along that axis.
            if (clamped.X != want.X) v.X = 0;
            if (clamped.Y != want.Y) v.Y = 0;
            velocity = v;
            if (clamped != pos)
            {
                content.Rect.position = clamped;
                onValueChanged.Invoke(normalizedPosition);
            }
            pos = clamped;
        }
        else if (IsDragging && dt > 0 && _hasPrev)
        {
            var measured = (pos - _prevContentPos) / dt;
            velocity = Vector2.Lerp(velocity, measured, MathF.Min(1f, dt * 10));
        }
        _prevContentPos = pos;
        _hasPrev = true;
    }
}
