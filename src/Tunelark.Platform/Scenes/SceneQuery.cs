namespace Tunelark.Platform.Scenes;

/// <summary>Lookups across the loaded scenes (the active one and the surviving objects).</summary>
public static class SceneQuery
{
    /// <summary>First live component of type T, from the registry of live components.</summary>
    public static T? FindFirst<T>() where T : class => EngineRuntime.Current.SceneRuntime.FindFirst<T>();

    public static List<T> FindAll<T>() where T : class => EngineRuntime.Current.SceneRuntime.FindAll<T>();

    /// <summary>First node with that name, active ones only unless asked, depth first over the roots.</summary>
    public static Node? FindNode(string name, bool includeInactive = false)
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.RootNodes)
            {
                var n = Find(root, name, includeInactive);
                if (n != null) return n;
            }
        return null;
    }

    static Node? Find(Node node, string name, bool includeInactive)
    {
        if (!includeInactive && !node.activeSelf) return null;
        if (node.Name == name && !node.IsDestroyed && !node.DestroyPending) return node;
        foreach (var c in node.Children)
        {
            var f = Find(c, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            var rt = EngineRuntime.Current.SceneRuntime;
            yield return rt.ActiveScene;
            yield return rt.PersistentScene;
        }
    }
}
