using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Ui.Events;

/// <summary>
/// Routes pointer events to the topmost node under the pointer that takes hits, bubbling each event up to the
/// nearest node with a handler for it, and keeps the selected node, which is also the keyboard's focus (see the
/// keyboard half of this class). A press selects the nearest selectable above the hit node when it is
/// interactable (and clears the selection otherwise). A drag begins once the pointer moved
/// <see cref="pixelDragThreshold"/> pixels from the press; a release during a drag delivers the drop to the node
/// under the pointer, then ends the drag.
/// </summary>
public sealed partial class EventSystem
{
    enum Ev { Down, Up, Click, Enter, Exit, InitializePotentialDrag, BeginDrag, Drag, EndDrag, Drop }

    /// <summary>The current runtime's event system.</summary>
    public static EventSystem current => EngineRuntime.Current.EventSystem;

    readonly PointerEventData _data = new();
    readonly List<Node> _hover = new();
    readonly List<Node> _newHover = new();
    bool _pressed;
    bool _eligibleForClick;
    int _fingers;

    /// <summary>The currently selected node (set by a press on an interactable element), or null.</summary>
    public Node? currentSelected { get; private set; }

    /// <summary>The tree used for hit testing; rebuilt whenever a handler may have changed it.</summary>
    public UiTree Tree { get; } = new();

    internal bool TreeDirty = true;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float pixelDragThreshold { get; set; } = 10f;

    /// <summary>The data of the primary pointer (positions in screen pixels, origin bottom-left).</summary>
    public PointerEventData PointerData => _data;

    /// <summary>True while a text field has the keyboard (shortcuts should stay quiet).</summary>
    public bool IsTextInputFocused => currentSelected?.GetComponent<InputField>() is { isFocused: true };

    public void SetSelected(Node? node)
    {
        if (node == currentSelected) return;
        var old = currentSelected;
        currentSelected = node;
        if (old != null && !old.IsDestroyed)
        {
            var comps = old.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && !s.IsDestroyed) s.OnDeselect();
        }
        if (node != null)
        {
            var comps = node.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && !s.IsDestroyed) s.OnSelect();
        }
    }

    /// <summary>The topmost node that takes hits under a screen position, as the tree is now.</summary>
    public Node? RaycastScreen(Vector2 screen)
    {
        TreeDirty = true;
        return Hit(screen);
    }

    /// <summary>Hit test against the tree of this input stage (rebuilt whenever a handler may have changed it).</summary>
    Node? Hit(Vector2 screen)
    {
        EnsureTree();
        return Tree.Raycast(UiScreen.ScreenToWorld(screen));
    }

    void EnsureTree()
    {
        if (!TreeDirty) return;
        Tree.Build();
        TreeDirty = false;
    }

    /// <summary>Feeds the queued input to <see cref="Input"/> and the handlers; the frame's input stage calls this.</summary>
    internal void ProcessQueued(InputState input, UiInputQueue queue)
    {
        input.BeginFrame();
        TreeDirty = true;
        ReleaseKeyPress(input);
        for (var i = 0; i < queue.Count; i++)
        {
            ref var item = ref queue.At(i);
            switch (item.Kind)
            {
                case UiInputQueue.Kind.PointerDown:
                    input.FeedPrimaryDown(item.Position);
                    PointerDown(item.Position);
                    break;
                case UiInputQueue.Kind.PointerMove:
                    input.FeedPrimaryMove(item.Position);
                    PointerMove(item.Position);
                    break;
                case UiInputQueue.Kind.PointerUp:
                    input.FeedPrimaryUp(item.Position);
                    PointerUp(item.Position);
                    break;
                case UiInputQueue.Kind.Wheel:
                    Wheel(item.Position, item.Wheel);
                    break;
                case UiInputQueue.Kind.SecondaryDown:
                    _secondary = FindSecondaryHandler(Hit(item.Position));
                    _secondaryAt = item.Position;
                    break;
                case UiInputQueue.Kind.SecondaryUp:
                    SecondaryMove(item.Position);
                    _secondary = null;
                    break;
                case UiInputQueue.Kind.Key:
                    input.FeedKey(item.Key, item.Down);
                    if (item.Down)
                    {
                        var field = FocusedField();
                        field?.HandleKey(item.Key);
                        if (HandleKey(item.Key, input, field != null)) input.Consume(item.Key);
                    }
                    break;
                case UiInputQueue.Kind.PointerLeave:
                    _pointerInWindow = false;
                    UpdateHover(null);
                    break;
                case UiInputQueue.Kind.FilesDropped:
                    if (item.Paths != null) DeliverDrop(item.Paths);
                    break;
                case UiInputQueue.Kind.Text:
                    if (item.Text != null) FocusedField()?.HandleText(item.Text);
                    break;
                case UiInputQueue.Kind.FingerDown:
                    _fingers++;
                    break;
                case UiInputQueue.Kind.FingerUp:
                    _fingers = Math.Max(0, _fingers - 1);
                    break;
            }
            input.FeedTouchCount(_fingers + (_pressed ? 1 : 0));
        }
        input.FeedTouchCount(_fingers + (_pressed ? 1 : 0));
        queue.Clear();
        DropDeadReferences();
    }

    InputField? FocusedField() => currentSelected?.GetComponent<InputField>() is { isFocused: true } f ? f : null;

    void PointerDown(Vector2 pos, Node? pressed = null)
    {
        if (_pressed) PointerUp(pos); // a lost release: end the old press first
        _pressed = true;
        var synthetic = pressed != null;
        var hit = synthetic ? pressed : Hit(pos);
        _data.delta = Vector2.Zero;
        _data.position = pos;
        _data.pressPosition = pos;
        _data.pointerCurrentRaycast = hit;
        _data.pointerPressRaycast = hit;
        _data.dragging = false;
        if (!synthetic)
        {
            _lastPointer = pos;
            _pointerInWindow = true;
            UpdateHover(hit);
            _tooltipDismissed = true;
        }

        // Selection (the focus) follows the press; a pointer's press hides the focus ring until keys move it.
        var sel = FindSelectable(hit);
        SetSelected(sel != null && sel.IsInteractable() ? sel.Node : null);
        if (!synthetic)
        {
            FocusVisible = false;
            _keyboardMode = false;
        }

        var press = FindHandler(hit, Ev.Down);
        if (press != null) Send(press, Ev.Down);
        else press = FindHandler(hit, Ev.Click);
        _data.pointerPress = press;
        _eligibleForClick = true;
        _data.pointerDrag = FindHandler(hit, Ev.Drag);
        if (_data.pointerDrag != null) Send(_data.pointerDrag, Ev.InitializePotentialDrag);
        TreeDirty = true;
    }

    /// <summary>The handler under a secondary press and where the pointer was at its last move.</summary>
    Component? _secondary;
    Vector2 _secondaryAt;

    Component? FindSecondaryHandler(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is ISecondaryDragHandler && c.isActiveAndEnabled) return c;
        return null;
    }

    void SecondaryMove(Vector2 pos)
    {
        if (_secondary == null) return;
        if (_secondary.IsDestroyed || !_secondary.isActiveAndEnabled)
        {
            _secondary = null;
            return;
        }
        var delta = pos - _secondaryAt;
        _secondaryAt = pos;
        if (delta == Vector2.Zero) return;
        _data.position = pos;
        ((ISecondaryDragHandler)_secondary).OnSecondaryDrag(_data, delta);
        TreeDirty = true;
    }

    void PointerMove(Vector2 pos)
    {
        SecondaryMove(pos);
        _data.delta = pos - _data.position;
        _data.position = pos;
        _lastPointer = pos;
        _pointerInWindow = true;
        var hit = Hit(pos);
        _data.pointerCurrentRaycast = hit;
        UpdateHover(hit);
        if (!_pressed || _data.pointerDrag == null) return;
        var drag = _data.pointerDrag;
        if (!_data.dragging && Vector2.Distance(pos, _data.pressPosition) >= pixelDragThreshold)
        {
            Send(drag, Ev.BeginDrag);
            _data.dragging = true;
            // A press that turned into a drag is no click; the pressed node hears its release now.
            if (_data.pointerPress != null && _data.pointerPress != drag)
            {
                Send(_data.pointerPress, Ev.Up);
                _data.pointerPress = null;
            }
            _eligibleForClick = false;
        }
        if (_data.dragging && _data.delta != Vector2.Zero) Send(drag, Ev.Drag);
        TreeDirty = true;
    }

    void PointerUp(Vector2 pos, Node? pressed = null)
    {
        if (!_pressed) return;
        _data.delta = pos - _data.position;
        _data.position = pos;
        var hit = pressed ?? Hit(pos);
        _data.pointerCurrentRaycast = hit;
        if (pressed == null)
        {
            _lastPointer = pos;
            UpdateHover(hit);
        }
        var press = _data.pointerPress;
        if (press != null)
        {
            Send(press, Ev.Up);
            var clickTarget = FindHandler(hit, Ev.Click);
            if (_eligibleForClick && clickTarget == press) Send(press, Ev.Click);
        }
        if (_data.dragging && _data.pointerDrag != null)
        {
            TreeDirty = true;
            var dropTarget = FindHandler(Hit(pos), Ev.Drop);
            if (dropTarget != null) Send(dropTarget, Ev.Drop);
            Send(_data.pointerDrag, Ev.EndDrag);
        }
        _pressed = false;
        _eligibleForClick = false;
        _data.dragging = false;
        _data.pointerPress = null;
        _data.pointerDrag = null;
        TreeDirty = true;
    }

    void Wheel(Vector2 pos, Vector2 steps)
    {
        var hit = Hit(pos);
        for (var n = hit; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IScrollHandler h && comps[i].isActiveAndEnabled)
                {
                    _data.position = pos;
                    h.OnScroll(_data, steps);
                    TreeDirty = true;
                    return;
                }
        }
    }

    void UpdateHover(Node? hit)
    {
        Hovered(hit);
        _newHover.Clear();
        for (var n = hit; n != null; n = n.Parent) _newHover.Add(n);
        for (var i = 0; i < _hover.Count; i++)
        {
            var old = _hover[i];
            if (!_newHover.Contains(old) && !old.IsDestroyed) Send(old, Ev.Exit);
        }
        for (var i = _newHover.Count - 1; i >= 0; i--)
            if (!_hover.Contains(_newHover[i])) Send(_newHover[i], Ev.Enter);
        _hover.Clear();
        _hover.AddRange(_newHover);
    }

    void DropDeadReferences()
    {
        if (currentSelected != null && (currentSelected.IsDestroyed || !currentSelected.activeInHierarchy)) SetSelected(null);
        var lost = false;
        for (var i = _hover.Count - 1; i >= 0; i--)
            if (_hover[i].IsDestroyed)
            {
                _hover.RemoveAt(i);
                lost = true;
            }
        // What was under a still pointer went away (a new scene, a closed sheet): look once at what is there now.
        if ((lost || _hoveredSelectable is { IsDestroyed: true }) && _pointerInWindow && !_pressed) UpdateHover(Hit(_lastPointer));
    }

    internal static Selectable? FindSelectable(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            var s = n.GetComponent<Selectable>();
            if (s != null && s.enabled) return s;
        }
        return null;
    }

    static bool Handles(Component c, Ev ev) => ev switch
    {
        Ev.Down => c is IPointerDownHandler,
        Ev.Up => c is IPointerUpHandler,
        Ev.Click => c is IPointerClickHandler,
        Ev.Enter => c is IPointerEnterHandler,
        Ev.Exit => c is IPointerExitHandler,
        Ev.InitializePotentialDrag => c is IInitializePotentialDragHandler,
        Ev.BeginDrag => c is IBeginDragHandler,
        Ev.Drag => c is IDragHandler,
        Ev.EndDrag => c is IEndDragHandler,
        Ev.Drop => c is IDropHandler,
        _ => false,
    };

    /// <summary>The hit node or its nearest ancestor with an enabled component handling the event.</summary>
    static Node? FindHandler(Node? hit, Ev ev)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            if (n.IsDestroyed) return null;
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
                if (Handles(comps[i], ev) && comps[i].isActiveAndEnabled) return n;
        }
        return null;
    }

    /// <summary>Calls the handler of every enabled component of the node that handles the event.</summary>
    void Send(Node node, Ev ev)
    {
        if (node.IsDestroyed) return;
        var comps = node.Components;
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            switch (ev)
            {
                case Ev.Down when c is IPointerDownHandler h: h.OnPointerDown(_data); break;
                case Ev.Up when c is IPointerUpHandler h: h.OnPointerUp(_data); break;
                case Ev.Click when c is IPointerClickHandler h: h.OnPointerClick(_data); break;
                case Ev.Enter when c is IPointerEnterHandler h: h.OnPointerEnter(_data); break;
                case Ev.Exit when c is IPointerExitHandler h: h.OnPointerExit(_data); break;
                case Ev.InitializePotentialDrag when c is IInitializePotentialDragHandler h: h.OnInitializePotentialDrag(_data); break;
                case Ev.BeginDrag when c is IBeginDragHandler h: h.OnBeginDrag(_data); break;
                case Ev.Drag when c is IDragHandler h: h.OnDrag(_data); break;
                case Ev.EndDrag when c is IEndDragHandler h: h.OnEndDrag(_data); break;
                case Ev.Drop when c is IDropHandler h: h.OnDrop(_data); break;
            }
        }
        TreeDirty = true;
    }

    /// <summary>Forgets the selection, the press and the hover state.</summary>
    public void Reset()
    {
        currentSelected = null;
        FocusVisible = false;
        _pendingRelease = null;
        _restore.Clear();
        _hover.Clear();
        Hovered(null);
        _pressed = false;
        _eligibleForClick = false;
        _fingers = 0;
        _data.pointerPress = null;
        _data.pointerDrag = null;
        _data.pointerCurrentRaycast = null;
        _data.pointerPressRaycast = null;
        _data.dragging = false;
        TreeDirty = true;
    }
}
