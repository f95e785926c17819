namespace Tunelark.Platform.Storage;

/// <summary>Where one runtime keeps its files (read through <see cref="AppPaths"/>).</summary>
public sealed class DataPaths
{
    string? _persistent;

    /// <summary>
    /// Persistent data folder (preferences, recordings, logs). Set by the host at start-up through
    /// <see cref="AppPaths.SetUpPersistentDataPath"/>.
    /// </summary>
    public string persistentDataPath
    {
        get => _persistent ?? throw new InvalidOperationException("The data folder is not set up yet.");
        set => _persistent = value;
    }

    public bool HasPersistentDataPath => _persistent != null;

    /// <summary>The claim on the data folder while the host runs (tests set paths without one).</summary>
    public DataFolderLock? FolderLock { get; internal set; }

    /// <summary>The read-only shipped content: the assets folder beside the binary.</summary>
    public string assetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// The application data folder, without a trailing separator. After set-up it is a folder inside the data
    /// folder rather than the program's own folder: the app writes files here, and a program folder may be
    /// read-only or shared between users. Before set-up it is the program's folder.
    /// </summary>
    public string dataPath { get; set; } = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
}

/// <summary>Where the current runtime keeps its files (see <see cref="DataPaths"/>).</summary>
public static class AppPaths
{
    public const string DataDirEnvironmentVariable = "TUNELARK_DATA_DIR";
    public const string LogFileName = "tunelark.log";
    const string AppName = "Tunelark";

    static DataPaths Paths => EngineRuntime.Current.Paths;

    public static string persistentDataPath
    {
        get => Paths.persistentDataPath;
        set => Paths.persistentDataPath = value;
    }

    public static bool HasPersistentDataPath => Paths.HasPersistentDataPath;

    public static string assetsPath
    {
        get => Paths.assetsPath;
        set => Paths.assetsPath = value;
    }

    public const string ApplicationDataFolderName = "Application Data";

    public static string dataPath
    {
        get => Paths.dataPath;
        set => Paths.dataPath = value;
    }

    /// <summary>The "jar:" style address does not occur on the desktop: the assets path is a plain folder.</summary>
    public static string streamingAssetsPath => assetsPath;

    /// <summary>
    /// Chooses the data folder (the --data-dir value, else TUNELARK_DATA_DIR, else SDL's pref path for
    /// "Tunelark"), creates it, checks it can be written, makes it <see cref="persistentDataPath"/> and opens
    /// the debug log file in it; the application data folder is created inside it. Throws
    /// <see cref="DataFolderException"/> naming the folder when it is unusable. With <paramref name="claim"/> the
    /// folder is first claimed for this process (<see cref="DataFolderLock"/>), before anything in it is read or
    /// written, and a folder another process holds throws <see cref="DataFolderInUseException"/>.
    /// </summary>
    public static string SetUpPersistentDataPath(string? cliDataDir, bool openLog = true, bool claim = false)
    {
        var folder = ResolveDataFolder(cliDataDir, Environment.GetEnvironmentVariable(DataDirEnvironmentVariable), SdlPrefPath);
        PrepareFolder(folder);
        if (claim)
        {
            Paths.FolderLock?.Dispose();
            Paths.FolderLock = DataFolderLock.Acquire(folder);
        }
        var appData = Path.Combine(folder, ApplicationDataFolderName);
        PrepareFolder(appData);
        Paths.persistentDataPath = folder;
        Paths.dataPath = appData;
        if (openLog) Diagnostics.Debug.OpenFile(Path.Combine(folder, LogFileName));
        return folder;
    }

    /// <summary>The claim on the data folder, or null when the runtime holds none.</summary>
    public static DataFolderLock? FolderLock => Paths.FolderLock;

    /// <summary>Gives up the claim on the data folder (the host, as it ends).</summary>
    public static void ReleaseDataFolder()
    {
        Paths.FolderLock?.Dispose();
        Paths.FolderLock = null;
    }

    /// <summary>The folder rule on its own: first non-empty of the option and the variable, else the fallback.</summary>
    internal static string ResolveDataFolder(string? cliDataDir, string? environmentValue, Func<string> fallback)
    {
        var chosen = !string.IsNullOrWhiteSpace(cliDataDir) ? cliDataDir
            : !string.IsNullOrWhiteSpace(environmentValue) ? environmentValue
            : fallback();
        try
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(chosen));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException(chosen, e.Message, e);
        }
    }

    /// <summary>Creates the folder and proves it is writable with a throw-away file.</summary>
    internal static void PrepareFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException(folder, e.Message, e);
        }
    }

    static string SdlPrefPath()
    {
        // Works before SDL_Init; gives $XDG_DATA_HOME/Tunelark/ (or the OS's equivalent) and creates it.
        var path = SDL.SDL3.SDL_GetPrefPath("", AppName);
        if (string.IsNullOrEmpty(path))
            throw new DataFolderException("(the system's application data folder for " + AppName + ")", SDL.SDL3.SDL_GetError() ?? "SDL gave no path");
        return path;
    }
}

/// <summary>The data folder cannot be created or written. The message names the folder and the reason.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string folder, string reason, Exception? inner = null)
        : base($"Cannot use the data folder '{folder}': {reason}", inner)
    {
        Folder = folder;
    }

    public string Folder { get; }
}
