using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Ui.Events;

/// <summary>
/// The keyboard half: the selection is the focus. Tab and Shift+Tab go through the reachable elements in reading
/// order (see <see cref="FocusNavigation"/>), the arrows to the nearest one in their direction (after the focused
/// element and its parents had the chance to use them), Enter and Space press the focused element exactly as a
/// pointer would (down this frame, up and click the next), and Escape closes the topmost thing that can close.
/// A key used here is taken from this frame's input, so no shortcut acts on the same press. Nothing here acts
/// while Ctrl or Alt is held: those chords belong to the app.
/// </summary>
public sealed partial class EventSystem
{
    readonly FocusNavigation _navigation = new();
    readonly List<(Selectable Owner, Node? Previous)> _restore = new();
    (Node Node, Vector2 At, Vector3 Pointer)? _pendingRelease;
    readonly List<(ICancelHandler Handler, int Z)> _cancel = new();

    /// <summary>
    /// Whether the focus ring shows: after keys moved the focus or a screen handed it its main action; not after a
    /// pointer press, which moves the focus without a ring.
    /// </summary>
    public bool FocusVisible { get; private set; }

    // Whether the keyboard was used last (true before any input, so a screen's first focus shows its ring).
    bool _keyboardMode = true;

    /// <summary>Focuses a node (or none), with or without the ring, and scrolls it into view in its list.</summary>
    public void SetFocus(Node? node, bool visible = true)
    {
        SetSelected(node);
        FocusVisible = visible && node != null;
        if (node != null) ScrollIntoView(node);
    }

    /// <summary>Focuses a node as a screen that changes does: with the ring when the keyboard was used last.</summary>
    public void Focus(Node? node) => SetFocus(node, _keyboardMode);

    /// <summary>An element that wants the focus as it appears takes it now, noting where the focus was.</summary>
    internal void OfferInitialFocus(Selectable s)
    {
        if (currentSelected == s.Node) return;
        _restore.RemoveAll(r => r.Owner == s || r.Owner.IsDestroyed);
        _restore.Add((s, currentSelected));
        Focus(s.Node);
    }

    internal void WithdrawInitialFocus(Selectable s)
    {
        var i = _restore.FindIndex(r => r.Owner == s);
        if (i < 0) return;
        var previous = _restore[i].Previous;
        _restore.RemoveAt(i);
        // The focus went with what is closing (or is on its way there): it goes back to where it came from.
        var focus = currentSelected;
        if (focus != null && focus != s.Node && focus.activeInHierarchy && !focus.IsDestroyed) return;
        if (previous == null || previous.IsDestroyed || !previous.activeInHierarchy) previous = null;
        Focus(previous);
    }

    bool HandleKey(KeyCode key, InputState input, bool inField)
    {
        if (input.ControlHeld || input.AltHeld) return false;
        if (key is KeyCode.Tab or KeyCode.Return or KeyCode.Space or KeyCode.Left or KeyCode.Right or KeyCode.Up or KeyCode.Down or KeyCode.Escape)
            _keyboardMode = true;
        switch (key)
        {
            case KeyCode.Tab:
                MoveInOrder(input.ShiftHeld ? -1 : 1);
                return true;
            case KeyCode.Escape:
                return Cancel();
            case KeyCode.Return:
                return !inField && ActivateFocused(input);
            case KeyCode.Space:
                return !inField && !Claimed(KeyCode.Space) && ActivateFocused(input);
            case KeyCode.Left:
                return !inField && Move(MoveDirection.Left);
            case KeyCode.Right:
                return !inField && Move(MoveDirection.Right);
            case KeyCode.Up:
                return Move(MoveDirection.Up);
            case KeyCode.Down:
                return Move(MoveDirection.Down);
        }
        return false;
    }

    void MoveInOrder(int step)
    {
        EnsureTree();
        var all = _navigation.Collect(Tree);
        if (all.Count == 0) return;
        var at = IndexOf(all, currentSelected);
        var next = at < 0 ? (step > 0 ? 0 : all.Count - 1) : (at + step + all.Count) % all.Count;
        SetFocus(all[next].Selectable.Node);
        ScrollFocusIntoView();
    }

    static int IndexOf(List<FocusNavigation.Candidate> all, Node? node)
    {
        if (node == null) return -1;
        for (var i = 0; i < all.Count; i++)
            if (all[i].Selectable.Node == node) return i;
        return -1;
    }

    bool Move(MoveDirection direction)
    {
        for (var n = currentSelected; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IMoveHandler h && comps[i].isActiveAndEnabled && h.OnMove(direction))
                {
                    // The keys are in use: the ring shows where they act.
                    FocusVisible = true;
                    TreeDirty = true;
                    return true;
                }
        }
        EnsureTree();
        var all = _navigation.Collect(Tree);
        if (all.Count == 0) return false;
        var at = IndexOf(all, currentSelected);
        if (at < 0)
        {
            SetFocus(all[0].Selectable.Node);
            return true;
        }
        var from = all[at];
        var next = FocusNavigation.Nearest(all, from.Selectable, from.Rect, from.Scroll, direction);
        if (next == null)
        {
            // At the end of a row the ring shows where the focus is, and the key is spent.
            if (!FocusVisible) FocusVisible = true;
            return true;
        }
        SetFocus(next.Node);
        ScrollFocusIntoView();
        return true;
    }

    // Scrolled after this frame's layout: a list's items only have their places then (a screen's first focus
    // is given before its lists were laid out).
    Node? _scrollTo;

    void ScrollIntoView(Node node) => _scrollTo = node;

    void ScrollFocusIntoView()
    {
        var node = _scrollTo;
        _scrollTo = null;
        if (node == null || node != currentSelected || node.IsDestroyed) return;
        FocusNavigation.EnclosingScroll(node)?.ScrollIntoView(node.Rect.WorldRect);
        TreeDirty = true;
    }

    bool Claimed(KeyCode key)
    {
        var claimed = false;
        VisitComponents(c =>
        {
            if (!claimed && c is IShortcutKeys k && c.isActiveAndEnabled && k.Claims(key)) claimed = true;
        });
        return claimed;
    }

    /// <summary>Presses the focused element through the pointer's own path; its release follows next frame.</summary>
    bool ActivateFocused(InputState input)
    {
        var node = currentSelected;
        if (node == null || _pressed || _pendingRelease != null) return false;
        var s = node.GetComponent<Selectable>();
        if (s == null || s is InputField || !s.IsInteractable()) return false;
        var at = UiScreen.WorldToScreen(node.Rect.WorldRect.center);
        var pointer = input.mousePosition;
        input.FeedPrimaryDown(at);
        PointerDown(at, node);
        _pendingRelease = (node, at, pointer);
        FocusVisible = true;
        return true;
    }

    void ReleaseKeyPress(InputState input)
    {
        if (_pendingRelease is not { } p) return;
        _pendingRelease = null;
        input.FeedPrimaryUp(p.At);
        PointerUp(p.At, p.Node.IsDestroyed ? null : p.Node);
        input.FeedPrimaryMove(new Vector2(p.Pointer.X, p.Pointer.Y));
    }

    /// <summary>Escape: the topmost enabled cancel handler first (by where it or its subtree is drawn).</summary>
    bool Cancel()
    {
        EnsureTree();
        _cancel.Clear();
        VisitComponents(c =>
        {
            if (c is ICancelHandler h && c.isActiveAndEnabled) _cancel.Add((h, TopmostEntry(c.Node)));
        });
        // Stable: handlers at the same depth keep the order they were found in.
        var ordered = _cancel.Select((x, i) => (x.Handler, x.Z, i)).OrderByDescending(x => x.Z).ThenBy(x => x.i).ToList();
        foreach (var (handler, _, _) in ordered)
            if (handler.OnCancel())
            {
                TreeDirty = true;
                return true;
            }
        return false;
    }

    /// <summary>The index of the last drawn entry of the node or below it; -1 when nothing of it is drawn.</summary>
    int TopmostEntry(Node node)
    {
        var entries = Tree.Entries;
        for (var i = entries.Length - 1; i >= 0; i--)
            if (FocusNavigation.IsWithin(entries[i].Node, node)) return i;
        return -1;
    }

    /// <summary>Every component of the active and the surviving scenes, depth first.</summary>
    static void VisitComponents(Action<Component> visit)
    {
        Visit(SceneManager.ActiveScene, visit);
        Visit(EngineRuntime.Current.SceneRuntime.PersistentScene, visit);
    }

    static void Visit(Scene scene, Action<Component> visit)
    {
        var roots = scene.RootNodes;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], visit);
    }

    static void Visit(Node node, Action<Component> visit)
    {
        if (!node.activeSelf || node.IsDestroyed) return;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed) visit(comps[i]);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], visit);
    }

    void DeliverDrop(string[] paths)
    {
        var handlers = new List<IFileDropHandler>();
        VisitComponents(c =>
        {
            if (c is IFileDropHandler h && c.isActiveAndEnabled) handlers.Add(h);
        });
        foreach (var h in handlers) h.OnFilesDropped(paths);
        TreeDirty = true;
    }
}
