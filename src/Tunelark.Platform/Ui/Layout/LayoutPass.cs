using Tunelark.Platform.Scenes;

namespace Tunelark.Platform.Ui.Layout;

/// <summary>Runs the layout groups and size fitters of the loaded scenes, parents before children.</summary>
public static class LayoutPass
{
    public static void Run()
    {
        Run(SceneManager.ActiveScene);
        Run(EngineRuntime.Current.SceneRuntime.PersistentScene);
    }

    static void Run(Scene scene)
    {
        var roots = scene.RootNodes;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    // A node may carry a group per window shape, one of them switched on.
    static LayoutGroup? EnabledGroup(Node node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { enabled: true, IsDestroyed: false } g) return g;
        return null;
    }

    /// <summary>Lays out one subtree now.</summary>
    public static void Visit(Node node)
    {
        if (!node.activeSelf || node.IsDestroyed) return;
        var group = EnabledGroup(node);
        if (group != null)
        {
            var fitter = node.GetComponent<ContentSizeFitter>();
            if (fitter != null && fitter.enabled)
            {
                var pref = group.PreferredSize();
                if (fitter.horizontalFit == FitMode.PreferredSize) node.Rect.SetSizeWithCurrentAnchors(0, pref.X);
                if (fitter.verticalFit == FitMode.PreferredSize) node.Rect.SetSizeWithCurrentAnchors(1, pref.Y);
            }
            group.Arrange();
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i]);
    }
}
