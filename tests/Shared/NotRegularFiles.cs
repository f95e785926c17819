using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tunelark.Tests.Shared;

/// <summary>
/// Things that are not regular files, put where the app expects one: a FIFO, a socket, a link to a device.
/// Unix only; each returns false (and makes nothing) elsewhere.
/// </summary>
public static partial class NotRegularFiles
{
    /// <summary>The kinds a hostile folder can hold in a file's place.</summary>
    public static readonly string[] Kinds = { "fifo", "socket", "device" };

    public static bool Supported => !OperatingSystem.IsWindows();

    /// <summary>Makes <paramref name="kind"/> at <paramref name="path"/>; a socket lives until the returned object is disposed.</summary>
    public static IDisposable Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                if (MakeFifo(path, 0x1A4) != 0) throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeError());
                return new Nothing();
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            case "device":
                File.CreateSymbolicLink(path, "/dev/zero");
                return new Nothing();
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>The words the app's reason uses for each kind.</summary>
    public static string Reason(string kind) => kind switch
    {
        "fifo" => "named pipe",
        "socket" => "socket",
        _ => "device",
    };

    sealed class Nothing : IDisposable
    {
        public void Dispose() { }
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeFifo(string path, int mode);
}
