using System.IO.Pipes;
using System.Security.Cryptography;
using System.Text;

namespace Tunelark.Platform.Storage;

/// <summary>
/// One running app per data folder. The lock is a file in the folder held open, locked, for the whole run: the
/// system releases it when the process ends however it ends, so a crash never leaves the folder claimed. While it
/// holds the folder, the app listens on a local pipe named after the folder, so a second launch can ask it to bring
/// its window to the front before that second launch leaves.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tunelark.lock";

    readonly FileStream _file;
    readonly string _pipeName;
    readonly Thread _listener;
    volatile bool _disposed;
    NamedPipeServerStream? _server;

    DataFolderLock(FileStream file, string pipeName)
    {
        _file = file;
        _pipeName = pipeName;
        _listener = new Thread(Listen) { IsBackground = true, Name = "Data folder lock" };
        _listener.Start();
    }

    /// <summary>Raised on the listener's thread when a second launch on this folder asks for the window.</summary>
    public event Action? RaiseRequested;

    /// <summary>
    /// Claims <paramref name="folder"/> for this process. Throws <see cref="DataFolderInUseException"/> when another
    /// process holds it, and <see cref="DataFolderException"/> when the lock file cannot be made.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            // No sharing: on Unix an exclusive flock, on Windows a sharing mode no other handle can meet.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder, HolderOf(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(folder, "its lock file cannot be made (" + e.Message + ")", e);
        }
        try
        {
            // Who holds it, for the message a second launch gives.
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            file.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lock holds all the same, only the message lacks the process.
        }
        return new DataFolderLock(file, PipeName(folder));
    }

    /// <summary>Asks the process holding <paramref name="folder"/> to raise its window; false when it could not be reached.</summary>
    public static bool AskHolderToRaise(string folder, TimeSpan wait)
    {
        try
        {
            using var client = new NamedPipeClientStream(".", PipeName(folder), PipeDirection.Out);
            client.Connect((int)wait.TotalMilliseconds);
            client.Write("raise\n"u8);
            client.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or TimeoutException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    void Listen()
    {
        var stale = false;
        while (!_disposed)
        {
            try
            {
                using var server = new NamedPipeServerStream(_pipeName, PipeDirection.In, 1, PipeTransmissionMode.Byte);
                _server = server;
                if (_disposed) return;
                server.WaitForConnection();
                var line = new byte[16];
                var got = server.ReadAtLeast(line, 5, throwOnEndOfStream: false);
                if (got >= 5 && line.AsSpan(0, 5).SequenceEqual("raise"u8)) RaiseRequested?.Invoke();
            }
            catch (Exception)
            {
                // Whatever the pipe throws ends only the courtesy it gives, never the app (this thread is its own).
                if (_disposed) return;
                // The socket of a run that was killed can stay behind: this process holds the lock, so it is stale.
                if (!stale && !OperatingSystem.IsWindows())
                {
                    stale = true;
                    TryDelete(Path.Combine(Path.GetTempPath(), "CoreFxPipe_" + _pipeName));
                    continue;
                }
                // Raising the window is a courtesy: without the pipe the lock still does its work.
                return;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _server?.Dispose();
        }
        catch (IOException)
        {
        }
        _file.Dispose();
    }

    static string PipeName(string folder)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(folder)));
        return "tunelark-" + Convert.ToHexString(hash, 0, 12).ToLowerInvariant();
    }

    // EWOULDBLOCK from flock on Linux (11) and macOS (35), ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION on Windows.
    static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33;

    static int? HolderOf(string path)
    {
        try
        {
            // Opened without asking for a lock of its own, which the holder's would refuse.
            var text = Encoding.ASCII.GetString(RegularFile.ReadAllBytes(path, 32));
            return int.TryParse(text.Trim(), out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>Another running app holds the data folder.</summary>
public sealed class DataFolderInUseException : Exception
{
    public DataFolderInUseException(string folder, int? holder)
        : base($"another Tunelark{(holder is { } pid ? $" (process {pid})" : "")} is already using the data folder '{folder}'")
    {
        Folder = folder;
        Holder = holder;
    }

    public string Folder { get; }

    public int? Holder { get; }
}
