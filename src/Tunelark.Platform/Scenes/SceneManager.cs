namespace Tunelark.Platform.Scenes;

/// <summary>
/// Loads scenes by name. A scene is built by a registered description (builder code); loading takes effect at
/// the start of the next frame and destroys the previous scene's nodes except those marked to survive.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> Descriptions = new(StringComparer.Ordinal);
    static string? _pending;

    /// <summary>Raised after a scene was built, with the new scene.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static Scene ActiveScene => SceneRuntime.ActiveScene;

    public static Scene GetActiveScene() => SceneRuntime.ActiveScene;

    /// <summary>Registers the builder of a named scene (replacing an earlier one of the same name).</summary>
    public static void Register(string name, Action<Scene> build) => Descriptions[name] = build;

    public static bool IsRegistered(string name) => Descriptions.ContainsKey(name);

    public static IEnumerable<string> RegisteredNames => Descriptions.Keys;

    /// <summary>True while a load was asked for and has not yet happened.</summary>
    public static bool IsLoading => _pending != null;

    /// <summary>
    /// Asks for the named scene. An unknown name logs an error naming it and leaves the current scene in place.
    /// </summary>
    public static void LoadScene(string name)
    {
        if (!Descriptions.ContainsKey(name))
        {
            Diagnostics.Debug.LogError($"Scene '{name}' couldn't be loaded because it is not a known scene; staying in '{ActiveScene.Name}'.");
            return;
        }
        _pending = name;
    }

    /// <summary>Performs a pending load now (the frame loop calls this at the start of a frame).</summary>
    internal static void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    /// <summary>Builds the named scene at once, destroying the current one (tests and start-up use this).</summary>
    public static void LoadNow(string name)
    {
        if (!Descriptions.TryGetValue(name, out var build))
        {
            Diagnostics.Debug.LogError($"Scene '{name}' couldn't be loaded because it is not a known scene; staying in '{ActiveScene.Name}'.");
            return;
        }
        SceneRuntime.UnloadActiveScene();
        var scene = SceneRuntime.BeginScene(name);
        try
        {
            build(scene);
        }
        finally
        {
            SceneRuntime.EndSceneBuild();
        }
        SceneLoaded?.Invoke(scene);
    }

    internal static void Reset()
    {
        _pending = null;
        SceneLoaded = null;
    }

    internal static void ClearRegistrations() => Descriptions.Clear();
}
