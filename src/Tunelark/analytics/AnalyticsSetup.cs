using Tunelark.Platform.Scenes;

namespace Tunelark.Analytics;

/// <summary>Builds the analytics manager's node with the desktop start-up templates of the three services.</summary>
public static class AnalyticsSetup
{
    /// <summary>Creates "Analytics Manager" (it survives scene changes); use in the first scene of a launch.</summary>
    public static AnalyticsManager Build()
    {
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
