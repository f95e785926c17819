using System.Text;
using System.Text.Json;
using Tunelark.Platform.Storage;

namespace Tunelark.Platform.Services.Analytics;

public enum AnalyticsLogLevel { Verbose, Debug, Info, Warning, Error, Assert }

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableOther }

/// <summary>The default app instance of the analytics port; fetching it initialises the port.</summary>
public sealed class AppAnalyticsApp
{
    internal AppAnalyticsApp(string name) => Name = name;

    public string Name { get; }
}

/// <summary>
/// The app-analytics service on the desktop: a local port that appends one JSON line per event
/// (name, parameters, time) to "analytics.jsonl" in the data folder. Nothing leaves the machine.
/// One port per runtime, used through <see cref="AppAnalytics"/>. Thread-safe: the dependency check completes on a
/// worker thread and may fetch the instance from there.
/// </summary>
public sealed class AppAnalyticsPort
{
    public const string FileName = "analytics.jsonl";
    const string Tag = "APP ANALYTICS: ";

    readonly object _gate = new();
    readonly DataPaths _paths;
    AppAnalyticsApp? _app;
    string? _fileOverride;

    internal AppAnalyticsPort(DataPaths paths) => _paths = paths;

    /// <summary>Raised after an event was handed to the port (main thread), with its name and parameters.</summary>
    public event Action<string, IReadOnlyList<AnalyticsParameter>>? EventLogged;

    public AnalyticsLogLevel LogLevel
    {
        get { lock (_gate) return _logLevel; }
        set { lock (_gate) _logLevel = value; }
    }

    AnalyticsLogLevel _logLevel = AnalyticsLogLevel.Warning;

    public void SetLogLevel(AnalyticsLogLevel level) => LogLevel = level;

    /// <summary>Where events go: the data folder's file, or the override set for tests.</summary>
    public string? FilePath
    {
        get
        {
            lock (_gate)
            {
                if (_fileOverride != null) return _fileOverride;
                return _paths.HasPersistentDataPath ? Path.Combine(_paths.persistentDataPath, FileName) : null;
            }
        }
        set { lock (_gate) _fileOverride = value; }
    }

    /// <summary>True once the default instance has been fetched.</summary>
    public bool IsInitialized
    {
        get { lock (_gate) return _app != null; }
    }

    /// <summary>The default app instance; the first fetch initialises the port.</summary>
    public AppAnalyticsApp DefaultInstance
    {
        get
        {
            lock (_gate)
            {
                if (_app != null) return _app;
                _app = new AppAnalyticsApp("[DEFAULT]");
            }
            if (LogLevel <= AnalyticsLogLevel.Debug) Diagnostics.Debug.Log(Tag + "initialised; events go to " + (FilePath ?? "nowhere (no data folder)"));
            return _app;
        }
    }

    /// <summary>
    /// Checks that the events file can be written (its folder exists or can be made). Completes on a worker
    /// thread with <see cref="DependencyStatus.Available"/> or the reason it cannot.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        var path = FilePath;
        if (path == null) return DependencyStatus.UnavailableMissing;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (IOException)
        {
            return DependencyStatus.UnavailableOther;
        }
    });

    /// <summary>Appends the event as one JSON line. A failed write is logged; the app carries on.</summary>
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        parameters ??= Array.Empty<AnalyticsParameter>();
        var path = FilePath;
        if (path == null)
        {
            Diagnostics.Debug.LogError(Tag + "no data folder; event '" + name + "' was not written.");
        }
        else
        {
            var line = ToJsonLine(name, parameters, DateTime.UtcNow);
            try
            {
                lock (_gate) File.AppendAllText(path, line + "\n", Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Diagnostics.Debug.LogError(Tag + "could not write event '" + name + "' to '" + path + "': " + e.Message);
            }
        }
        EventLogged?.Invoke(name, parameters);
    }

    /// <summary>{"name": ..., "parameters": {key: text, ...}, "time": ISO 8601 UTC}.</summary>
    internal static string ToJsonLine(string name, IReadOnlyList<AnalyticsParameter> parameters, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (var p in parameters) w.WriteString(p.Name, p.Value);
            w.WriteEndObject();
            w.WriteString("time", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>The current runtime's app-analytics port (see <see cref="AppAnalyticsPort"/>).</summary>
public static class AppAnalytics
{
    public const string FileName = AppAnalyticsPort.FileName;

    static AppAnalyticsPort Port => EngineRuntime.Current.Services.AppAnalytics;

    public static event Action<string, IReadOnlyList<AnalyticsParameter>>? EventLogged
    {
        add => Port.EventLogged += value;
        remove => Port.EventLogged -= value;
    }

    public static AnalyticsLogLevel LogLevel
    {
        get => Port.LogLevel;
        set => Port.LogLevel = value;
    }

    public static void SetLogLevel(AnalyticsLogLevel level) => Port.SetLogLevel(level);

    public static string? FilePath
    {
        get => Port.FilePath;
        set => Port.FilePath = value;
    }

    public static bool IsInitialized => Port.IsInitialized;

    public static AppAnalyticsApp DefaultInstance => Port.DefaultInstance;

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => Port.CheckAndFixDependenciesAsync();

    public static void LogEvent(string name, params AnalyticsParameter[] parameters) => Port.LogEvent(name, parameters);

    internal static string ToJsonLine(string name, IReadOnlyList<AnalyticsParameter> parameters, DateTime utc) =>
        AppAnalyticsPort.ToJsonLine(name, parameters, utc);
}
