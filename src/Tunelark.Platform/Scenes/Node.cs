using Tunelark.Platform.Ui;

namespace Tunelark.Platform.Scenes;

/// <summary>
/// A scene object: a name, a tag, an active flag, ordered children, components and a rect transform.
/// </summary>
public sealed class Node
{
    readonly List<Node> _children = new();
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    Node? _parent;

    public Node(string name = "Node", Node? parent = null)
    {
        Name = name;
        Rect = new RectTransform(this);
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
            Scene = parent.Scene;
            DestroyPending = parent.DestroyPending;
        }
        else
        {
            Scene = EngineRuntime.Current.SceneRuntime.ActiveScene;
            Scene.AddRoot(this);
        }
    }

    /// <summary>A new root node of <paramref name="scene"/>.</summary>
    public Node(string name, Scene scene)
    {
        Name = name;
        Rect = new RectTransform(this);
        Scene = scene;
        scene.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layout data of the node (anchors, pivot, position, size, scale).</summary>
    public RectTransform Rect { get; }

    /// <summary>The scene the node belongs to.</summary>
    public Scene Scene { get; internal set; }

    public Node? Parent => _parent;

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n._parent)
                if (!n._activeSelf || n.IsDestroyed) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public Node GetChild(int index) => _children[index];

    /// <summary>Sets the active flag; components below get OnEnable/OnDisable as their effective state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        var nowActive = activeInHierarchy;
        if (wasActive != nowActive) Scene.Runtime.SceneRuntime.HierarchyActivityChanged(this, nowActive);
    }

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => _parent != null ? _parent._children.IndexOf(this) : Scene.IndexOfRoot(this);
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent._children : Scene.RootList;
        var old = list.IndexOf(this);
        if (old < 0) return;
        list.RemoveAt(old);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves the node under another parent (null: a scene root). With <paramref name="keepWorldPosition"/> the node
    /// keeps its on-screen position and size.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");

        var wasActive = activeInHierarchy;
        var world = keepWorldPosition ? Rect.CaptureWorld() : default;

        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }

        if (keepWorldPosition) Rect.RestoreWorld(world);
        Rect.MarkDirty();

        var nowActive = activeInHierarchy;
        if (wasActive != nowActive) Scene.Runtime.SceneRuntime.HierarchyActivityChanged(this, nowActive);
    }

    void SetSceneRecursive(Scene scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>Marks a root node to survive scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (_parent != null) SetParent(null);
        Scene.RemoveRoot(this);
        SetSceneRecursive(Scene.Runtime.SceneRuntime.PersistentScene);
        Scene.AddRoot(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches an already constructed component (Awake and OnEnable run now when the node is active).</summary>
    public Component AddComponent(Component component)
    {
        if (component.Node != null) throw new InvalidOperationException("Component is already attached.");
        component.Node = this;
        _components.Add(component);
        Scene.Runtime.SceneRuntime.Register(component);
        return component;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    /// <summary>First component of type T on this node or below, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(list);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of type T on this node or any parent.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Top Bar/Title").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Depth-first search of the subtree for a node with that name (this node included).</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Destroys the node and its subtree at the end of the frame.</summary>
    public void Destroy() => Scene.Runtime.SceneRuntime.DestroyNode(this);

    /// <summary>Detaches every child without destroying it.</summary>
    public void DetachChildren()
    {
        while (_children.Count > 0) _children[^1].SetParent(null);
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    /// <summary>Path of names from the scene root, joined by "/".</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public override string ToString() => IsDestroyed ? "null" : Name;
}
