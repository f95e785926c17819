namespace Tunelark.Platform.Scenes;

/// <summary>
/// The live component registry and the lifecycle driver behind nodes, components and scenes.
/// Main thread only.
/// </summary>
internal static class SceneRuntime
{
    static readonly List<Component> All = new();
    static readonly Dictionary<Type, List<Component>> ByType = new();
    static readonly List<Node> PendingNodeDestroys = new();
    static readonly List<Component> PendingComponentDestroys = new();
    static readonly List<Node> NodeScratch = new();
    static readonly List<Component> ComponentScratch = new();
    static bool _compactNeeded;
    // Non-zero while a pass walks the component list: an immediate scene load inside an Update must not shift
    // the list under it, so compaction waits for the end of the frame.
    static int _iterating;

    internal static Scene ActiveScene { get; private set; } = new("Empty");
    internal static Scene PersistentScene { get; private set; } = new("DontDestroyOnLoad");
    internal static Scene SceneForNewRoots => ActiveScene;

    internal static int LiveComponentCount => All.Count;

    internal static void Register(Component c)
    {
        c.CreatedFrame = Time.frameCount;
        All.Add(c);
        // Listed under its own class and every base class below Component, so a lookup by any of them is one
        // dictionary read instead of a scan of every live component.
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            if (!ByType.TryGetValue(t, out var list)) ByType[t] = list = new List<Component>();
            list.Add(c);
        }
        if (c.Node.DestroyPending) c.DestroyPending = true;
        else if (c.Node.activeInHierarchy) Activate(c);
    }

    static void Activate(Component c)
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

    static void Deactivate(Component c)
    {
        if (!c.EnabledCallbackDone) return;
        c.EnabledCallbackDone = false;
        c.OnDisable();
    }

    internal static void RefreshEnabled(Component c)
    {
        if (c.IsDestroyed || c.Node == null || !c.Node.activeInHierarchy) return;
        if (c.enabled) Activate(c);
        else Deactivate(c);
    }

    internal static void HierarchyActivityChanged(Node node, bool nowActive)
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
                Scheduler.StopAll(c);
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].activeSelf) HierarchyActivityChanged(children[i], nowActive);
    }

    /// <summary>Calls Start on every active component that has not started yet.</summary>
    internal static void RunStarts()
    {
        _iterating++;
        try
        {
            // Components added by a Start are started in the same pass.
            for (var i = 0; i < All.Count; i++)
            {
                var c = All[i];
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

    internal static void RunUpdates() => RunPass(late: false);

    internal static void RunLateUpdates() => RunPass(late: true);

    static void RunPass(bool late)
    {
        _iterating++;
        try
        {
            // Components added during the pass wait for the next frame (they have not started).
            var count = All.Count;
            for (var i = 0; i < count && i < All.Count; i++)
            {
                var c = All[i];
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

    internal static void DestroyNode(Node node)
    {
        if (node.IsDestroyed || node.DestroyPending) return;
        MarkPending(node);
        PendingNodeDestroys.Add(node);
    }

    static void MarkPending(Node node)
    {
        node.DestroyPending = true;
        foreach (var c in node.Components) c.DestroyPending = true;
        foreach (var child in node.Children) MarkPending(child);
    }

    internal static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.DestroyPending) return;
        c.DestroyPending = true;
        PendingComponentDestroys.Add(c);
    }

    /// <summary>Carries out the destructions asked for during the frame.</summary>
    internal static void FlushDestroys()
    {
        // Destroy callbacks may ask for more destructions; keep going until none are left.
        while (PendingNodeDestroys.Count > 0 || PendingComponentDestroys.Count > 0)
        {
            if (PendingComponentDestroys.Count > 0)
            {
                ComponentScratch.AddRange(PendingComponentDestroys);
                PendingComponentDestroys.Clear();
                for (var i = 0; i < ComponentScratch.Count; i++) DestroyComponentNow(ComponentScratch[i]);
                ComponentScratch.Clear();
            }
            if (PendingNodeDestroys.Count > 0)
            {
                NodeScratch.AddRange(PendingNodeDestroys);
                PendingNodeDestroys.Clear();
                for (var i = 0; i < NodeScratch.Count; i++) DestroyNodeNow(NodeScratch[i]);
                NodeScratch.Clear();
            }
        }
        if (_compactNeeded && _iterating == 0) Compact();
    }

    internal static void DestroyNodeNow(Node node)
    {
        if (node.IsDestroyed) return;
        MarkPending(node);
        TearDown(node);
        node.DetachFromParentForDestroy();
        _compactNeeded = true;
    }

    static void TearDown(Node node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++) Finish(comps[i]);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) TearDown(children[i]);
        node.IsDestroyed = true;
    }

    static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Finish(c);
        c.Node.RemoveComponentEntry(c);
        _compactNeeded = true;
    }

    static void Finish(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        Scheduler.StopAll(c);
        Scheduler.CancelInvoke(c, null);
        if (c.Awoken) c.OnDestroy();
        c.IsDestroyed = true;
    }

    static void Compact()
    {
        _compactNeeded = false;
        All.RemoveAll(static c => c.IsDestroyed);
        foreach (var list in ByType.Values) list.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>First live component of type T (or derived) in registration order, or null.</summary>
    internal static T? FindFirst<T>() where T : class
    {
        if (!typeof(T).IsInterface && typeof(T) != typeof(Component) && typeof(T) != typeof(object))
        {
            if (!ByType.TryGetValue(typeof(T), out var listed)) return null;
            foreach (var c in listed)
                if (!c.IsDestroyed && !c.DestroyPending) return c as T;
            return null;
        }
        foreach (var c in All)
            if (c is T t && !c.IsDestroyed && !c.DestroyPending) return t;
        return null;
    }

    internal static List<T> FindAll<T>() where T : class
    {
        var result = new List<T>();
        IReadOnlyList<Component> source = All;
        if (!typeof(T).IsInterface && typeof(T) != typeof(Component) && typeof(T) != typeof(object))
        {
            if (!ByType.TryGetValue(typeof(T), out var listed)) return result;
            source = listed;
        }
        foreach (var c in source)
            if (c is T t && !c.IsDestroyed && !c.DestroyPending) result.Add(t);
        return result;
    }

    internal static void UnloadActiveScene()
    {
        // Destroy callbacks may touch the root list; work on a copy.
        var roots = ActiveScene.RootList.ToArray();
        foreach (var r in roots) DestroyNodeNow(r);
        FlushDestroys();
    }

    internal static Scene BeginScene(string name)
    {
        ActiveScene = new Scene(name);
        return ActiveScene;
    }

    internal static void EndSceneBuild() { }

    /// <summary>Drops every scene, node and component (tests start from nothing).</summary>
    internal static void ResetAll()
    {
        foreach (var r in ActiveScene.RootList.ToArray()) DestroyNodeNow(r);
        foreach (var r in PersistentScene.RootList.ToArray()) DestroyNodeNow(r);
        FlushDestroys();
        All.Clear();
        ByType.Clear();
        _iterating = 0;
        _compactNeeded = false;
        PendingNodeDestroys.Clear();
        PendingComponentDestroys.Clear();
        ActiveScene = new Scene("Empty");
        PersistentScene = new Scene("DontDestroyOnLoad");
    }
}
