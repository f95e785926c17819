namespace Tunelark.Platform.Scenes;

/// <summary>A loaded scene: its name and its root nodes in order.</summary>
public sealed class Scene
{
    internal readonly List<Node> RootList = new();

    internal Scene(string name, EngineRuntime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    /// <summary>The runtime this scene lives in.</summary>
    public EngineRuntime Runtime { get; }

    public string Name { get; }

    public IReadOnlyList<Node> RootNodes => RootList;

    internal void AddRoot(Node n)
    {
        if (!RootList.Contains(n)) RootList.Add(n);
    }

    internal void RemoveRoot(Node n) => RootList.Remove(n);

    internal int IndexOfRoot(Node n) => RootList.IndexOf(n);

    public override string ToString() => Name;
}
