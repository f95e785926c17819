namespace Tunelark.Platform.Scenes;

/// <summary>
/// The live component registry and the lifecycle driver behind nodes, components and scenes of one runtime.
/// Main thread only.
/// </summary>
internal sealed class SceneRuntime
{
    readonly EngineRuntime _runtime;
    readonly List<Component> _all = new();
    readonly Dictionary<Type, List<Component>> _byType = new();
    readonly List<Node> _pendingNodeDestroys = new();
    readonly List<Component> _pendingComponentDestroys = new();
    readonly List<Node> _nodeScratch = new();
    readonly List<Component> _componentScratch = new();
    bool _compactNeeded;
    // Non-zero while a pass walks the component list: an immediate scene load inside an Update must not shift
    // the list under it, so compaction waits for the end of the frame.
    int _iterating;

    public SceneRuntime(EngineRuntime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Empty", runtime);
        PersistentScene = new Scene("DontDestroyOnLoad", runtime);
    }

    internal Scene ActiveScene { get; private set; }
    internal Scene PersistentScene { get; private set; }

    internal int LiveComponentCount => _all.Count;

    internal void Register(Component c)
    {
        ThreadCheck.Main(_runtime);
        c.CreatedFrame = _runtime.Clock.frameCount;
        _all.Add(c);
        // Listed under its own class and every base class below Component, so a lookup by any of them is one
        // dictionary read instead of a scan of every live component.
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new List<Component>();
            list.Add(c);
        }
        if (c.Node.DestroyPending) c.DestroyPending = true;
        else if (c.Node.activeInHierarchy) Activate(c);
    }

    void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
        }
        if (c.enabled && !c.EnabledCallbackDone && !c.IsDestroyed && c.Node.activeInHierarchy)
        {
            c.EnabledCallbackDone = true;
            c.OnEnable();
        }
    }

    void Deactivate(Component c)
    {
        if (!c.EnabledCallbackDone) return;
        c.EnabledCallbackDone = false;
        c.OnDisable();
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.IsDestroyed || c.Node == null || !c.Node.activeInHierarchy) return;
        if (c.enabled) Activate(c);
        else Deactivate(c);
    }

    internal void HierarchyActivityChanged(Node node, bool nowActive)
    {
        // Components are visited parent first; nodes switched off themselves keep their state.
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (nowActive) Activate(c);
            else
            {
                Deactivate(c);
                _runtime.Scheduler.StopAll(c);
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].activeSelf) HierarchyActivityChanged(children[i], nowActive);
    }

    /// <summary>Calls Start on every active component that has not started yet.</summary>
    internal void RunStarts()
    {
        _iterating++;
        try
        {
            // Components added by a Start are started in the same pass.
            for (var i = 0; i < _all.Count; i++)
            {
                var c = _all[i];
                if (c.Started || c.IsDestroyed || c.DestroyPending || !c.isActiveAndEnabled) continue;
                c.Started = true;
                c.Start();
            }
        }
        finally
        {
            _iterating--;
        }
    }

    internal void RunUpdates() => RunPass(late: false);

    internal void RunLateUpdates() => RunPass(late: true);

    void RunPass(bool late)
    {
        _iterating++;
        try
        {
            // Components added during the pass wait for the next frame (they have not started).
            var count = _all.Count;
            for (var i = 0; i < count && i < _all.Count; i++)
            {
                var c = _all[i];
                if (!c.Started || c.IsDestroyed || c.DestroyPending || !c.isActiveAndEnabled) continue;
                if (late) c.LateUpdate();
                else c.Update();
            }
        }
        finally
        {
            _iterating--;
        }
    }

    internal void DestroyNode(Node node)
    {
        if (node.IsDestroyed || node.DestroyPending) return;
        MarkPending(node);
        _pendingNodeDestroys.Add(node);
    }

    void MarkPending(Node node)
    {
        node.DestroyPending = true;
        foreach (var c in node.Components) c.DestroyPending = true;
        foreach (var child in node.Children) MarkPending(child);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.DestroyPending) return;
        c.DestroyPending = true;
        _pendingComponentDestroys.Add(c);
    }

    /// <summary>Carries out the destructions asked for during the frame.</summary>
    internal void FlushDestroys()
    {
        // Destroy callbacks may ask for more destructions; keep going until none are left.
        while (_pendingNodeDestroys.Count > 0 || _pendingComponentDestroys.Count > 0)
        {
            if (_pendingComponentDestroys.Count > 0)
            {
                _componentScratch.AddRange(_pendingComponentDestroys);
                _pendingComponentDestroys.Clear();
                for (var i = 0; i < _componentScratch.Count; i++) DestroyComponentNow(_componentScratch[i]);
                _componentScratch.Clear();
            }
            if (_pendingNodeDestroys.Count > 0)
            {
                _nodeScratch.AddRange(_pendingNodeDestroys);
                _pendingNodeDestroys.Clear();
                for (var i = 0; i < _nodeScratch.Count; i++) DestroyNodeNow(_nodeScratch[i]);
                _nodeScratch.Clear();
            }
        }
        if (_compactNeeded && _iterating == 0) Compact();
    }

    internal void DestroyNodeNow(Node node)
    {
        if (node.IsDestroyed) return;
        MarkPending(node);
        TearDown(node);
        node.DetachFromParentForDestroy();
        _compactNeeded = true;
    }

    void TearDown(Node node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++) Finish(comps[i]);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) TearDown(children[i]);
        node.IsDestroyed = true;
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Finish(c);
        c.Node.RemoveComponentEntry(c);
        _compactNeeded = true;
    }

    void Finish(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        _runtime.Scheduler.StopAll(c);
        _runtime.Scheduler.CancelInvoke(c, null);
        if (c.Awoken) c.OnDestroy();
        c.IsDestroyed = true;
    }

    void Compact()
    {
        _compactNeeded = false;
        _all.RemoveAll(static c => c.IsDestroyed);
        foreach (var list in _byType.Values) list.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>First live component of type T (or derived) in registration order, or null.</summary>
    internal T? FindFirst<T>() where T : class
    {
        if (!typeof(T).IsInterface && typeof(T) != typeof(Component) && typeof(T) != typeof(object))
        {
            if (!_byType.TryGetValue(typeof(T), out var listed)) return null;
            foreach (var c in listed)
                if (!c.IsDestroyed && !c.DestroyPending) return c as T;
            return null;
        }
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && !c.DestroyPending) return t;
        return null;
    }

    internal List<T> FindAll<T>() where T : class
    {
        var result = new List<T>();
        IReadOnlyList<Component> source = _all;
        if (!typeof(T).IsInterface && typeof(T) != typeof(Component) && typeof(T) != typeof(object))
        {
            if (!_byType.TryGetValue(typeof(T), out var listed)) return result;
            source = listed;
        }
        foreach (var c in source)
            if (c is T t && !c.IsDestroyed && !c.DestroyPending) result.Add(t);
        return result;
    }

    internal void UnloadActiveScene()
    {
        // Destroy callbacks may touch the root list; work on a copy.
        var roots = ActiveScene.RootList.ToArray();
        foreach (var r in roots) DestroyNodeNow(r);
        FlushDestroys();
    }

    internal Scene BeginScene(string name)
    {
        ActiveScene = new Scene(name, _runtime);
        return ActiveScene;
    }

    /// <summary>Destroys every scene, node and component (the runtime is ending).</summary>
    internal void DestroyAll()
    {
        foreach (var r in ActiveScene.RootList.ToArray()) DestroyNodeNow(r);
        foreach (var r in PersistentScene.RootList.ToArray()) DestroyNodeNow(r);
        FlushDestroys();
    }
}
