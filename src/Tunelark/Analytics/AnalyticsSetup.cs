using Tunelark.Platform.Scenes;

namespace Tunelark.Analytics;

/// <summary>Builds the analytics manager's node with the desktop start-up templates of the three services.</summary>
public static class AnalyticsSetup
{
    /// <summary>
    /// The live analytics manager, or a new "Analytics Manager" node (it survives scene changes) when there is none
    /// yet. Every scene that a launch can start in calls this, so the services start whichever scene comes first.
    /// </summary>
    public static AnalyticsManager Ensure()
    {
        var live = SceneQuery.FindFirst<AnalyticsManager>();
        if (live != null) return live;
        var node = new Node("Analytics Manager");
        var manager = node.AddComponent<AnalyticsManager>();
        manager.sdkTemplates.Add(parent => WithComponent<SocialSdkInitializer>("Social SDK", parent));
        manager.sdkTemplates.Add(parent => WithComponent<AnalyticsSdkInitializer>("Analytics SDK", parent));
        return manager;
    }

    static Node WithComponent<T>(string name, Node parent) where T : Component, new()
    {
        var node = new Node(name, parent);
        node.AddComponent<T>();
        return node;
    }
}
