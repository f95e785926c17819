namespace Tunelark.Platform;

/// <summary>
/// The engine's debug log: plain lines and error lines, to stderr and to a small log file in the data folder.
/// Main thread and workers only: the audio thread never logs.
/// </summary>
public static class Debug
{
    const long MaxFileBytes = 1 << 20;
    static readonly object Gate = new();
    static StreamWriter? _file;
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

    /// <summary>Opens (or reopens) the log file. A file above 1 MiB is rotated to "name.1" first.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes)
                    File.Move(path, path + ".1", overwrite: true);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Tunelark: cannot open log file '{path}': {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    static void Write(string text, bool error)
    {
        var line = error ? "ERROR: " + text : text;
        lock (Gate)
        {
            _captured?.Add(line);
            if (EchoToConsole) Console.Error.WriteLine(line);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
                    if (_file.BaseStream.Length > 2 * MaxFileBytes)
                    {
                        // Keep the file small even in a very long session: start over.
                        _file.BaseStream.SetLength(0);
                    }
                }
                catch (IOException)
                {
                    // A full disk must not take the app down with it; stderr still has the line.
                }
            }
        }
    }
}
