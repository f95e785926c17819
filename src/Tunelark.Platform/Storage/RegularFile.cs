using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tunelark.Platform.Storage;

/// <summary>
/// Opens files the app reads as regular files only, without ever blocking on the open: a FIFO, a device, a
/// socket or a folder in a file's place is refused with what it is. Opening a FIFO for reading would wait for a
/// writer for ever, and a device such as /dev/zero never ends, so the kind is checked on the open handle itself
/// (opened non-blocking), never on the name beforehand, where it could change in between.
/// </summary>
public static partial class RegularFile
{
    /// <summary>Opens <paramref name="path"/> for reading; throws <see cref="NotARegularFileException"/> or the usual IO exceptions.</summary>
    public static FileStream OpenRead(string path, int bufferSize = 4096, FileShare share = FileShare.Read)
    {
        if (OperatingSystem.IsWindows()) return OpenOnWindows(path, bufferSize, share);
        var full = Path.GetFullPath(path);
        var handle = OpenNonBlocking(full);
        try
        {
            var kind = KindOf(handle);
            if (kind != FileKind.Regular) throw new NotARegularFileException(full, kind);
            return new FileStream(handle, FileAccess.Read, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The whole file, refused unread when it is larger than <paramref name="maxBytes"/>. Throws
    /// <see cref="FileTooLargeException"/> past the bound.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var file = OpenRead(path, bufferSize: 1);
        var length = file.Length;
        if (length > maxBytes) throw new FileTooLargeException(Path.GetFullPath(path), length, maxBytes);
        var bytes = new byte[length];
        // What was measured is what is read: a file that grows meanwhile gives its first bytes, never more.
        var got = file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (got < bytes.Length) Array.Resize(ref bytes, got);
        return bytes;
    }

    /// <summary>What is at <paramref name="path"/> (symbolic links followed), without opening it; <see cref="FileKind.Missing"/> when nothing.</summary>
    public static FileKind KindAt(string path)
    {
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!File.Exists(path)) return FileKind.Missing;
        if (OperatingSystem.IsWindows()) return FileKind.Regular;
        return StatKind(Path.GetFullPath(path));
    }

    /// <summary>A reason for the kind, as the messages say it: "it is a named pipe, not a regular file".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "it is a folder, not a file",
        FileKind.Fifo => "it is a named pipe, not a regular file",
        FileKind.CharacterDevice => "it is a character device, not a regular file",
        FileKind.BlockDevice => "it is a block device, not a regular file",
        FileKind.Socket => "it is a socket, not a regular file",
        FileKind.Missing => "no such file",
        FileKind.Regular => "it is a regular file",
        _ => "it is not a regular file",
    };

    static FileStream OpenOnWindows(string path, int bufferSize, FileShare share)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new NotARegularFileException(full, FileKind.Folder);
        var handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, share);
        try
        {
            // Disk files only: a console, a printer port or a pipe by name is refused.
            var type = GetFileType(handle);
            if (type != FileTypeDisk) throw new NotARegularFileException(full, type == FileTypePipe ? FileKind.Fifo : FileKind.CharacterDevice);
            return new FileStream(handle, FileAccess.Read, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    const uint FileTypeDisk = 1, FileTypePipe = 3;

    [LibraryImport("kernel32.dll", EntryPoint = "GetFileType")]
    private static partial uint GetFileType(SafeFileHandle handle);

    // Linux: O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC; macOS has its own values.
    static int OpenFlags => OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() ? 0x4 | 0x20000 | 0x1000000 : 0x800 | 0x100 | 0x80000;

    const int ENOENT = 2, ENXIO = 6, EACCES = 13, EPERM = 1, ENOTDIR = 20, EISDIR = 21;

    static SafeFileHandle OpenNonBlocking(string full)
    {
        var fd = Open(full, OpenFlags);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        var errno = Marshal.GetLastPInvokeError();
        throw errno switch
        {
            ENOENT or ENOTDIR => new FileNotFoundException($"Could not find file '{full}'.", full),
            EACCES or EPERM => new UnauthorizedAccessException($"Access to the path '{full}' is denied."),
            // A socket cannot be opened at all; saying what it is helps more than "no such device".
            ENXIO => new NotARegularFileException(full, FileKind.Socket),
            EISDIR => new NotARegularFileException(full, FileKind.Folder),
            _ => new IOException($"Cannot open '{full}': {Marshal.GetPInvokeErrorMessage(errno)}", errno),
        };
    }

    static FileKind KindOf(SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux()) return LinuxKind((int)handle.DangerousGetHandle(), "", AtEmptyPath);
        if (OperatingSystem.IsMacOS()) return MacKind(handle);
        return FileKind.Regular;
    }

    static FileKind StatKind(string full)
    {
        if (OperatingSystem.IsLinux()) return LinuxKind(AtFdCwd, full, 0);
        try
        {
            using var handle = OpenNonBlocking(full);
            return KindOf(handle);
        }
        catch (NotARegularFileException e)
        {
            return e.Kind;
        }
    }

    static FileKind FromMode(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0x1000 => FileKind.Fifo,
        0x2000 => FileKind.CharacterDevice,
        0x6000 => FileKind.BlockDevice,
        0xC000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    const int AtFdCwd = -100;
    const int AtEmptyPath = 0x1000;
    const uint StatxType = 0x1;
    const int StatxModeOffset = 28;

    static unsafe FileKind LinuxKind(int dirfd, string path, int flags)
    {
        var buffer = stackalloc byte[256];
        try
        {
            if (Statx(dirfd, path, flags, StatxType, buffer) != 0)
                return Marshal.GetLastPInvokeError() == ENOENT ? FileKind.Missing : FileKind.Other;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without statx: the handle was opened without blocking, which is what matters most.
            return FileKind.Regular;
        }
        return FromMode(*(ushort*)(buffer + StatxModeOffset));
    }

    // struct stat with 64-bit inodes (the only one on arm64; "$INODE64" on x86-64): st_mode is at byte 4.
    static unsafe FileKind MacKind(SafeFileHandle handle)
    {
        var buffer = stackalloc byte[512];
        var fd = (int)handle.DangerousGetHandle();
        int result;
        try
        {
            result = FstatInode64(fd, buffer);
        }
        catch (EntryPointNotFoundException)
        {
            result = Fstat(fd, buffer);
        }
        return result != 0 ? FileKind.Other : FromMode(*(ushort*)(buffer + 4));
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat$INODE64")]
    private static unsafe partial int FstatInode64(int fd, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat")]
    private static unsafe partial int Fstat(int fd, byte* buffer);
}

/// <summary>What a path names, as far as reading it goes.</summary>
public enum FileKind { Missing, Regular, Folder, Fifo, CharacterDevice, BlockDevice, Socket, Other }

/// <summary>A path that names something other than a regular file where a file was to be read.</summary>
public sealed class NotARegularFileException : IOException
{
    public NotARegularFileException(string path, FileKind kind) : base(RegularFile.Describe(kind))
    {
        Path = path;
        Kind = kind;
    }

    public string Path { get; }

    public FileKind Kind { get; }
}

/// <summary>A file larger than the reader takes; nothing of it was read.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long length, long limit)
        : base($"{length} bytes, over the limit of {limit}")
    {
        Path = path;
        Length = length;
        Limit = limit;
    }

    public string Path { get; }

    public long Length { get; }

    public long Limit { get; }
}
