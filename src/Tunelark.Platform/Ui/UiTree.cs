using System.Numerics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui.Elements;

namespace Tunelark.Platform.Ui;

/// <summary>One drawn (or hit-tested) element in back-to-front order.</summary>
public struct DrawEntry
{
    public Node Node;
    public Graphic Graphic;
    /// <summary>World rect in canvas units (origin bottom-left).</summary>
    public Rect World;
    /// <summary>Clip rect in canvas units (scroll view viewports above the node).</summary>
    public Rect Clip;
    public bool Clipped;
    /// <summary>Product of the group alphas above and on the node.</summary>
    public float GroupAlpha;
    /// <summary>False when a group above blocks no pointer hits.</summary>
    public bool BlocksHits;
}

/// <summary>
/// Walks the loaded scenes into a flat list of drawn elements, back to front: children after their parent in
/// sibling order; subtrees under a canvas with <see cref="Canvas.overrideSorting"/> go after everything else in
/// ascending sorting order. Inactive nodes and their subtrees are skipped. The same list serves drawing and hit
/// testing, so what is seen on top is what takes the hit. Reuses its buffers: no allocation in steady state.
/// </summary>
public sealed class UiTree
{
    struct Inherited
    {
        public Vector2 ParentMin, ParentScale, ParentSize;
        public Rect Clip;
        public bool Clipped;
        public float Alpha;
        public bool Blocks;
    }

    struct Deferred
    {
        public Node Node;
        public Inherited State;
        public int Order;
        public int Seq;
    }

    static readonly Comparison<Deferred> ByOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    DrawEntry[] _entries = new DrawEntry[256];
    readonly List<Deferred> _deferred = new();
    readonly List<Deferred> _round = new();
    int _count;
    int _seq;

    public int Count => _count;

    public ref DrawEntry this[int i] => ref _entries[i];

    public ReadOnlySpan<DrawEntry> Entries => _entries.AsSpan(0, _count);

    /// <summary>Rebuilds the list from the active and the surviving scenes.</summary>
    public void Build()
    {
        var before = _count;
        _count = 0;
        _seq = 0;
        _deferred.Clear();
        var root = new Inherited
        {
            ParentMin = Vector2.Zero, ParentScale = Vector2.One, ParentSize = ReferenceCanvas.Size,
            Clip = Rect.Everything, Alpha = 1f, Blocks = true,
        };
        AddScene(SceneManager.ActiveScene, root);
        AddScene(EngineRuntime.Current.SceneRuntime.PersistentScene, root);
        while (_deferred.Count > 0)
        {
            _round.Clear();
            _round.AddRange(_deferred);
            _deferred.Clear();
            _round.Sort(ByOrder);
            for (var i = 0; i < _round.Count; i++) Visit(_round[i].Node, _round[i].State, true);
        }
        _round.Clear();
        // Entries past the new count would otherwise keep the nodes of an unloaded scene, and with them the whole
        // scene, alive until a tree as large is built again.
        if (before > _count) Array.Clear(_entries, _count, before - _count);
    }

    void AddScene(Scene scene, Inherited root)
    {
        var roots = scene.RootNodes;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], root, false);
    }

    void Visit(Node node, Inherited st, bool isDeferredRoot)
    {
        if (!node.activeSelf || node.IsDestroyed) return;
        if (!isDeferredRoot && node.Parent != null)
        {
            var canvas = node.GetComponent<Canvas>();
            if (canvas != null && canvas.enabled && canvas.overrideSorting)
            {
                _deferred.Add(new Deferred { Node = node, State = st, Order = canvas.sortingOrder, Seq = _seq++ });
                return;
            }
        }

        var r = node.Rect;
        var size = r.SizeIn(st.ParentSize);
        var pivotPos = st.ParentMin + r.PivotInParent(st.ParentSize) * st.ParentScale;
        var scale = st.ParentScale * new Vector2(r.localScale.X, r.localScale.Y);
        var min = pivotPos - r.pivot * size * scale;
        var world = new Rect(min.X, min.Y, size.X * scale.X, size.Y * scale.Y);

        var alpha = st.Alpha;
        var blocks = st.Blocks;
        var comps = node.Components;
        Graphic? graphic = null;
        var clipsChildren = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.enabled) continue;
            switch (c)
            {
                case Graphic g when graphic == null:
                    graphic = g;
                    break;
                case CanvasGroup cg:
                    if (cg.ignoreParentGroups) { alpha = 1f; blocks = true; }
                    alpha *= cg.alpha;
                    blocks &= cg.blocksRaycasts;
                    break;
                case ScrollRect sr when sr.clipContent:
                    clipsChildren = true;
                    break;
                case RectMask2D:
                    clipsChildren = true;
                    break;
            }
        }

        if (graphic != null)
        {
            if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
            _entries[_count++] = new DrawEntry
            {
                Node = node, Graphic = graphic, World = world, Clip = st.Clip, Clipped = st.Clipped,
                GroupAlpha = alpha, BlocksHits = blocks,
            };
        }

        var children = node.Children;
        if (children.Count == 0) return;
        var next = new Inherited
        {
            ParentMin = min, ParentScale = scale, ParentSize = size,
            Clip = clipsChildren ? st.Clip.Intersect(world) : st.Clip,
            Clipped = st.Clipped || clipsChildren,
            Alpha = alpha, Blocks = blocks,
        };
        for (var i = 0; i < children.Count; i++) Visit(children[i], next, false);
    }

    /// <summary>Topmost element under a world point that takes hits, or null.</summary>
    public Node? Raycast(Vector2 world)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var e = ref _entries[i];
            if (!e.BlocksHits || !e.Graphic.raycastTarget) continue;
            if (e.Clipped && !e.Clip.Contains(world)) continue;
            if (e.World.Contains(world)) return e.Node;
        }
        return null;
    }

    /// <summary>The entry of a node, or -1.</summary>
    public int IndexOf(Node node)
    {
        for (var i = 0; i < _count; i++)
            if (_entries[i].Node == node) return i;
        return -1;
    }
}

/// <summary>Clips the drawing and the hits of the node's subtree to its rect.</summary>
public class RectMask2D : Component
{
}
