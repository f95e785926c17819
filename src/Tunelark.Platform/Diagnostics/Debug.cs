namespace Tunelark.Platform.Diagnostics;

/// <summary>
/// The engine's debug log: plain lines and error lines, to stderr and to a small log file in the data folder.
/// Main thread and workers only: the audio thread never logs.
/// </summary>
public static class Debug
{
    const long DefaultMaxFileBytes = 1 << 20;
    static readonly object Gate = new();
    static StreamWriter? _file;
    static string? _filePath;
    static List<string>? _captured;

    /// <summary>When true, every line is also kept in memory for tests to read.</summary>
    public static bool Capture
    {
        get { lock (Gate) return _captured != null; }
        set { lock (Gate) _captured = value ? new List<string>() : null; }
    }

    /// <summary>When false, lines are not echoed to stderr (tests keep their output quiet).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Lines captured since <see cref="Capture"/> was switched on, errors prefixed "ERROR: ".</summary>
    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return _captured?.ToArray() ?? Array.Empty<string>(); }
    }

    public static void ClearCaptured()
    {
        lock (Gate) _captured?.Clear();
    }

    public static void Log(object? message) => Write(message?.ToString() ?? "Null", false);

    public static void LogFormat(string format, params object?[] args) => Write(string.Format(format, args), false);

    public static void LogError(object? message) => Write(message?.ToString() ?? "Null", true);

    public static void LogErrorFormat(string format, params object?[] args) => Write(string.Format(format, args), true);

    /// <summary>An error line with the exception's type and message, then its stack trace to the file and stderr.</summary>
    public static void LogException(Exception e) => Write($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}", true);

    /// <summary>Size at which the log file is moved to "name.1" and started afresh (settable for tests).</summary>
    internal static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>The open log file, or null.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _filePath; }
    }

    /// <summary>
    /// Opens (or reopens) the log file. It never grows much beyond <see cref="MaxFileBytes"/>: a larger file is
    /// moved to "name.1" (replacing the older one) and a new one begun, at opening and while writing.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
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

    static void Open() =>
        _file = new StreamWriter(new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    static void Rotate() => File.Move(_filePath!, _filePath + ".1", overwrite: true);

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
        }
    }

    static void WriteToFile(string line)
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
            // A full disk must not take the app down with it; stderr still has the lines.
            if (_file == null) Console.Error.WriteLine($"Tunelark: log file '{_filePath}' stopped: {e.Message}");
        }
    }

    static void Write(string text, bool error)
    {
        var line = error ? "ERROR: " + text : text;
        lock (Gate)
        {
            _captured?.Add(line);
            if (EchoToConsole) Console.Error.WriteLine(line);
            if (_file != null) WriteToFile(line);
        }
    }
}
