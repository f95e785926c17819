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
/// Thread-safe: the dependency check completes on a worker thread and may fetch the instance from there.
/// </summary>
public static class AppAnalytics
{
    public const string FileName = "analytics.jsonl";
    const string Tag = "APP ANALYTICS: ";

    static readonly object Gate = new();
    static AppAnalyticsApp? _app;
    static string? _fileOverride;

    /// <summary>Raised after an event was handed to the port (main thread), with its name and parameters.</summary>
    public static event Action<string, IReadOnlyList<AnalyticsParameter>>? EventLogged;

    public static AnalyticsLogLevel LogLevel
    {
        get { lock (Gate) return _logLevel; }
        set { lock (Gate) _logLevel = value; }
    }

    static AnalyticsLogLevel _logLevel = AnalyticsLogLevel.Warning;

    public static void SetLogLevel(AnalyticsLogLevel level) => LogLevel = level;

    /// <summary>Where events go: the data folder's file, or the override set for tests.</summary>
    public static string? FilePath
    {
        get
        {
            lock (Gate)
            {
                if (_fileOverride != null) return _fileOverride;
                return AppPaths.HasPersistentDataPath ? Path.Combine(AppPaths.persistentDataPath, FileName) : null;
            }
        }
        set { lock (Gate) _fileOverride = value; }
    }

    /// <summary>True once the default instance has been fetched.</summary>
    public static bool IsInitialized
    {
        get { lock (Gate) return _app != null; }
    }

    /// <summary>The default app instance; the first fetch initialises the port.</summary>
    public static AppAnalyticsApp DefaultInstance
    {
        get
        {
            lock (Gate)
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
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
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
    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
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
                lock (Gate) File.AppendAllText(path, line + "\n", Encoding.UTF8);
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

    /// <summary>Forgets the instance, the override and the listeners (tests).</summary>
    public static void ResetForTests()
    {
        lock (Gate)
        {
            _app = null;
            _fileOverride = null;
            _logLevel = AnalyticsLogLevel.Warning;
        }
        EventLogged = null;
    }
}
