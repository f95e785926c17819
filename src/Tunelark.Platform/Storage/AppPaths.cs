namespace Tunelark.Platform.Storage;

/// <summary>Where the app keeps its files.</summary>
public static class AppPaths
{
    static string? _persistent;

    /// <summary>
    /// Persistent data folder (preferences, recordings, logs). Set by the host at start-up from --data-dir,
    /// TUNELARK_DATA_DIR or SDL's pref path for "Tunelark".
    /// </summary>
    public static string persistentDataPath
    {
        get => _persistent ?? throw new InvalidOperationException("The data folder is not set up yet.");
        set => _persistent = value;
    }

    public static bool HasPersistentDataPath => _persistent != null;

    /// <summary>The read-only shipped content: the assets folder beside the binary.</summary>
    public static string assetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The application's own folder.</summary>
    public static string dataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>The "jar:" style address does not occur on the desktop: the assets path is a plain folder.</summary>
    public static string streamingAssetsPath => assetsPath;
}
