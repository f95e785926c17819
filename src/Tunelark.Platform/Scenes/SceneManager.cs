namespace Tunelark.Platform.Scenes;

/// <summary>
/// Loads one runtime's scenes by name. A scene is built by a registered description (builder code); loading takes
/// effect at the start of the next frame and destroys the previous scene's nodes except those marked to survive.
/// Main thread only.
/// </summary>
public sealed class SceneLoader
{
    readonly EngineRuntime _runtime;
    readonly Dictionary<string, (Action<Scene> Build, bool Landscape)> _descriptions = new(StringComparer.Ordinal);
    string? _pending;

    internal SceneLoader(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Raised after a scene was built, with the new scene.</summary>
    public event Action<Scene>? SceneLoaded;

    public Scene ActiveScene => _runtime.SceneRuntime.ActiveScene;

    /// <summary>
    /// Registers the builder of a named scene (replacing an earlier one of the same name). With
    /// <paramref name="landscape"/> its description has landscape rules, and a wide window shows the landscape canvas;
    /// without, a wide window shows the portrait layout with bars at the sides.
    /// </summary>
    public void Register(string name, Action<Scene> build, bool landscape = false) => _descriptions[name] = (build, landscape);

    public bool IsRegistered(string name) => _descriptions.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _descriptions.Keys;

    /// <summary>True while a load was asked for and has not yet happened.</summary>
    public bool IsLoading => _pending != null;

    /// <summary>
    /// Asks for the named scene. An unknown name logs an error naming it and leaves the current scene in place.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!_descriptions.ContainsKey(name))
        {
            Unknown(name);
            return;
        }
        _pending = name;
    }

    void Unknown(string name) =>
        Diagnostics.Debug.LogError($"Scene '{name}' couldn't be loaded because it is not a known scene; staying in '{ActiveScene.Name}'.");

    /// <summary>Performs a pending load now (the frame loop calls this at the start of a frame).</summary>
    internal void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    /// <summary>Builds the named scene at once, destroying the current one (tests and start-up use this).</summary>
    public void LoadNow(string name)
    {
        ThreadCheck.Main(_runtime);
        if (!_descriptions.TryGetValue(name, out var description))
        {
            Unknown(name);
            return;
        }
        _runtime.SceneRuntime.UnloadActiveScene();
        var scene = _runtime.SceneRuntime.BeginScene(name);
        // The canvas is chosen before the build, so the scene is built into the canvas it will show in.
        _runtime.Screen.LandscapeAllowed = description.Landscape;
        description.Build(scene);
        Ui.ShapeLayout.ApplyPending();
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>The current runtime's scene loader (see <see cref="SceneLoader"/>).</summary>
public static class SceneManager
{
    static SceneLoader Loader => EngineRuntime.Current.Scenes;

    public static event Action<Scene>? SceneLoaded
    {
        add => Loader.SceneLoaded += value;
        remove => Loader.SceneLoaded -= value;
    }

    public static Scene ActiveScene => Loader.ActiveScene;

    public static Scene GetActiveScene() => Loader.ActiveScene;

    public static void Register(string name, Action<Scene> build, bool landscape = false) => Loader.Register(name, build, landscape);

    public static bool IsRegistered(string name) => Loader.IsRegistered(name);

    public static IEnumerable<string> RegisteredNames => Loader.RegisteredNames;

    public static bool IsLoading => Loader.IsLoading;

    public static void LoadScene(string name) => Loader.LoadScene(name);

    public static void LoadNow(string name) => Loader.LoadNow(name);
}
