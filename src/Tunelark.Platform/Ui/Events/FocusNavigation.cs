using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Ui.Events;

/// <summary>
/// What the keyboard can reach now, in Tab order, and the nearest such element in an arrow's direction. An element
/// is reachable when a pointer could press it: focusable, interactable, shown, and what a press at its centre hits
/// is the element or something inside it, so whatever a sheet or dialog covers, or lies outside the window, is left out. An element scrolled
/// out of its list counts when the list itself can be pressed; the focus scrolls it into view.
/// </summary>
internal sealed class FocusNavigation
{
    internal struct Candidate
    {
        public Selectable Selectable;
        public Rect Rect;
        /// <summary>The scrolling list the element sits in, or null.</summary>
        public ScrollRect? Scroll;
        /// <summary>Where the element's group sits on screen: the list's viewport, or the element itself.</summary>
        public Rect Place;
    }

    readonly List<Candidate> _found = new();
    readonly List<Candidate> _ordered = new();

    /// <summary>The reachable elements in Tab order (valid until the next call).</summary>
    public List<Candidate> Collect(UiTree tree)
    {
        _found.Clear();
        Walk(SceneManager.ActiveScene, tree);
        Walk(EngineRuntime.Current.SceneRuntime.PersistentScene, tree);
        Order();
        return _ordered;
    }

    void Walk(Scene scene, UiTree tree)
    {
        var roots = scene.RootNodes;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], tree);
    }

    void Visit(Node node, UiTree tree)
    {
        if (!node.activeSelf || node.IsDestroyed) return;
        var s = node.GetComponent<Selectable>();
        if (s != null && s.focusable && s.enabled && s.IsInteractable() && TryReach(s, tree, out var c)) _found.Add(c);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], tree);
    }

    static bool TryReach(Selectable s, UiTree tree, out Candidate c)
    {
        c = default;
        var rect = s.Node.Rect.WorldRect;
        if (rect.width <= 0 || rect.height <= 0 || GroupAlpha(s.Node) <= 0.01f) return false;
        var scroll = EnclosingScroll(s.Node);
        var place = rect;
        var at = rect.center;
        if (scroll != null)
        {
            var view = scroll.Node.Rect.WorldRect;
            place = view;
            if (!view.Contains(at))
            {
                // Out of view in its list: reachable when a press on the list would reach the list.
                if (!OnCanvas(view.center)) return false;
                var listHit = tree.Raycast(view.center);
                if (listHit == null || !IsWithin(listHit, scroll.Node)) return false;
                c = new Candidate { Selectable = s, Rect = rect, Scroll = scroll, Place = place };
                return true;
            }
        }
        if (!OnCanvas(at)) return false;
        var hit = tree.Raycast(at);
        if (hit == null || !IsWithin(hit, s.Node)) return false;
        c = new Candidate { Selectable = s, Rect = rect, Scroll = scroll, Place = place };
        return true;
    }

    /// <summary>
    /// Whether a point lies in the window's canvas: a screen slid out of the window (the game screen behind the menu)
    /// still answers presses there, but nobody can press what cannot be seen.
    /// </summary>
    static bool OnCanvas(System.Numerics.Vector2 at)
    {
        var size = UiScreen.CanvasSize;
        return at.X >= 0 && at.Y >= 0 && at.X <= size.X && at.Y <= size.Y;
    }

    internal static ScrollRect? EnclosingScroll(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            var sr = n.GetComponent<ScrollRect>();
            if (sr != null && sr.enabled && sr.content != null && IsWithin(node, sr.content)) return sr;
        }
        return null;
    }

    internal static bool IsWithin(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>The product of the group alphas above and on the node.</summary>
    internal static float GroupAlpha(Node node)
    {
        var a = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>
    /// Reading order: the groups (a list, or a lone element) top to bottom and left to right by where they sit, the
    /// elements of a list together in their own reading order; a scene's explicit order goes first.
    /// </summary>
    void Order()
    {
        _ordered.Clear();
        var groups = new List<(ScrollRect? Scroll, Rect Place, List<Candidate> Members)>();
        foreach (var c in _found)
        {
            var g = c.Scroll == null ? -1 : groups.FindIndex(x => x.Scroll == c.Scroll);
            if (g < 0) groups.Add((c.Scroll, c.Place, new List<Candidate> { c }));
            else groups[g].Members.Add(c);
        }
        foreach (var g in ReadingOrder(groups, x => x.Place))
            _ordered.AddRange(ReadingOrder(g.Members, m => m.Rect));
        // A stable sort: equal orders keep their places on the screen.
        var byOrder = _ordered.OrderBy(c => c.Selectable.focusOrder).ToList();
        _ordered.Clear();
        _ordered.AddRange(byOrder);
    }

    /// <summary>Rows from the top (an item joins a row when its middle lies within the row's first item), each left to right.</summary>
    internal static List<T> ReadingOrder<T>(List<T> items, Func<T, Rect> rectOf)
    {
        var byTop = items.OrderByDescending(i => rectOf(i).yMax).ToList();
        var result = new List<T>(items.Count);
        var row = new List<T>();
        Rect? first = null;
        foreach (var item in byTop)
        {
            var r = rectOf(item);
            var middle = r.center.Y;
            if (first is { } f && middle >= f.yMin && middle <= f.yMax)
            {
                row.Add(item);
                continue;
            }
            result.AddRange(row.OrderBy(i => rectOf(i).x));
            row.Clear();
            row.Add(item);
            first = r;
        }
        result.AddRange(row.OrderBy(i => rectOf(i).x));
        return result;
    }

    /// <summary>
    /// The nearest candidate whose rect lies beyond <paramref name="from"/> in the direction and overlaps its span
    /// across it; those in the same list come first, so the arrows walk a list before they leave it.
    /// </summary>
    internal static Selectable? Nearest(List<Candidate> candidates, Selectable from, Rect fromRect, ScrollRect? fromScroll, MoveDirection d)
    {
        var best = Best(candidates, from, fromRect, d, fromScroll, sameListOnly: fromScroll != null);
        return best ?? (fromScroll != null ? Best(candidates, from, fromRect, d, null, sameListOnly: false) : null);
    }

    static Selectable? Best(List<Candidate> candidates, Selectable from, Rect fr, MoveDirection d, ScrollRect? list, bool sameListOnly)
    {
        Selectable? best = null;
        var bestScore = float.MaxValue;
        var fc = fr.center;
        foreach (var c in candidates)
        {
            if (c.Selectable == from) continue;
            if (sameListOnly && c.Scroll != list) continue;
            var r = c.Rect;
            var delta = r.center - fc;
            float along, across;
            bool overlaps;
            switch (d)
            {
                case MoveDirection.Right:
                    along = delta.X;
                    across = MathF.Abs(delta.Y);
                    overlaps = r.yMin < fr.yMax && r.yMax > fr.yMin;
                    break;
                case MoveDirection.Left:
                    along = -delta.X;
                    across = MathF.Abs(delta.Y);
                    overlaps = r.yMin < fr.yMax && r.yMax > fr.yMin;
                    break;
                case MoveDirection.Up:
                    along = delta.Y;
                    across = MathF.Abs(delta.X);
                    overlaps = r.xMin < fr.xMax && r.xMax > fr.xMin;
                    break;
                default:
                    along = -delta.Y;
                    across = MathF.Abs(delta.X);
                    overlaps = r.xMin < fr.xMax && r.xMax > fr.xMin;
                    break;
            }
            if (along <= 1f) continue;
            // Elements in line come first; past them, the nearest whose middle lies within 60 degrees.
            var score = overlaps ? along + across : along + across * 3 + 1e5f;
            if (!overlaps && across > along * 1.8f) continue;
            if (score < bestScore)
            {
                bestScore = score;
                best = c.Selectable;
            }
        }
        return best;
    }
}
