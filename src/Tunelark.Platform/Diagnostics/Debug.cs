namespace Tunelark.Platform.Diagnostics;

/// <summary>
/// One runtime's debug log sinks: plain lines, warnings and errors. Every line goes to a small log file in the data
/// folder (and into memory while a test captures them); stderr shows the warnings and errors, and the plain
/// lines too when <see cref="Verbose"/>. Written through <see cref="Debug"/>; control characters in a line are
/// escaped (<see cref="LogText"/>), so names from the disk cannot break or forge lines.
/// Main thread and workers only: the audio thread never logs.
/// </summary>
public sealed class LogSinks
{
    const long DefaultMaxFileBytes = 1 << 20;
    readonly object _gate = new();
    StreamWriter? _file;
    string? _filePath;
    List<string>? _captured;

    /// <summary>When true, every line is also kept in memory for tests to read.</summary>
    public bool Capture
    {
        get { lock (_gate) return _captured != null; }
        set { lock (_gate) _captured = value ? new List<string>() : null; }
    }

    /// <summary>When false, lines are not echoed to stderr (tests keep their output quiet).</summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>When true, stderr shows the plain lines as well as the warnings and errors (<c>--verbose</c>).</summary>
    public bool Verbose { get; set; }

    /// <summary>Lines captured since <see cref="Capture"/> was switched on, errors prefixed "ERROR: " and warnings "WARNING: ".</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _captured?.ToArray() ?? Array.Empty<string>(); }
    }

    public void ClearCaptured()
    {
        lock (_gate) _captured?.Clear();
    }

    /// <summary>Size at which the log file is moved to "name.1" and started afresh (settable for tests).</summary>
    internal long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>The open log file, or null.</summary>
    public string? FilePath
    {
        get { lock (_gate) return _filePath; }
    }

    /// <summary>
    /// Opens (or reopens) the log file. It never grows much beyond <see cref="MaxFileBytes"/>: a larger file is
    /// moved to "name.1" (replacing the older one) and a new one begun, at opening and while writing.
    /// </summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes) Rotate();
                Open();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"Tunelark: cannot open log file '{path}': {e.Message}");
            }
        }
    }

    /// <summary>Opens the file's stream; a test puts a disk that fills up here.</summary>
    internal Func<string, Stream> OpenStream = path => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    void Open() => _file = new StreamWriter(OpenStream(_filePath!)) { AutoFlush = true };

    void Rotate() => File.Move(_filePath!, _filePath + ".1", overwrite: true);

    public void CloseFile()
    {
        lock (_gate)
        {
            Abandon();
            _filePath = null;
        }
    }

    void WriteToFile(string line)
    {
        try
        {
            _file!.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
            if (_file.BaseStream.Length > MaxFileBytes)
            {
                // A long session keeps the newest lines: this file becomes "name.1" and a new one starts.
                _file.Dispose();
                _file = null;
                Rotate();
                Open();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk must not take the app down with it, now or when the file is closed: the file is given up
            // (its unwritten bytes with it) in one line, and stderr keeps the lines.
            Abandon();
            Console.Error.WriteLine($"Tunelark: the log file '{LogText.Escape(_filePath ?? "")}' stopped: {LogText.Escape(e.Message)}");
        }
    }

    // Closes the file without a throw: bytes a full disk refused are dropped, not retried at every close.
    void Abandon()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
        }
        _file = null;
    }

    internal void Write(string text, LogLevel level, bool escaped = false)
    {
        if (!escaped) text = LogText.Escape(text);
        var line = level switch { LogLevel.Error => "ERROR: " + text, LogLevel.Warning => "WARNING: " + text, _ => text };
        lock (_gate)
        {
            _captured?.Add(line);
            if (EchoToConsole && (Verbose || level != LogLevel.Info)) Console.Error.WriteLine(line);
            if (_file != null) WriteToFile(line);
        }
    }
}

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's debug log, written to the current runtime's sinks (stderr alone without a runtime).</summary>
public static class Debug
{
    static LogSinks? Sinks => EngineRuntime.CurrentOrNull?.Log;

    static LogSinks Required => EngineRuntime.Current.Log;

    public static bool Capture
    {
        get => Required.Capture;
        set => Required.Capture = value;
    }

    public static bool EchoToConsole
    {
        get => Required.EchoToConsole;
        set => Required.EchoToConsole = value;
    }

    public static IReadOnlyList<string> Lines => Required.Lines;

    public static void ClearCaptured() => Required.ClearCaptured();

    public static void Log(object? message) => Write(message?.ToString() ?? "Null", LogLevel.Info);

    public static void LogFormat(string format, params object?[] args) => Write(string.Format(format, args), LogLevel.Info);

    /// <summary>Something the user may want to know went wrong, and was mended or worked around.</summary>
    public static void LogWarning(object? message) => Write(message?.ToString() ?? "Null", LogLevel.Warning);

    public static void LogError(object? message) => Write(message?.ToString() ?? "Null", LogLevel.Error);

    public static void LogErrorFormat(string format, params object?[] args) => Write(string.Format(format, args), LogLevel.Error);

    /// <summary>An error line with the exception's type and message, then its stack trace to the file and stderr.</summary>
    public static void LogException(Exception e) => Write($"{e.GetType().Name}: {LogText.Escape(e.Message)}\n{e.StackTrace}", LogLevel.Error, escaped: true);

    public static string? FilePath => Sinks?.FilePath;

    public static void OpenFile(string path) => Required.OpenFile(path);

    public static void CloseFile() => Sinks?.CloseFile();

    static void Write(string text, LogLevel level, bool escaped = false)
    {
        var sinks = Sinks;
        if (sinks != null) sinks.Write(text, level, escaped);
        else if (level != LogLevel.Info) Console.Error.WriteLine((level == LogLevel.Error ? "ERROR: " : "WARNING: ") + (escaped ? text : LogText.Escape(text)));
    }
}
