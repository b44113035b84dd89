using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarneeb.Platform;

/// <summary>
/// Opens the files of the data folder. A symbolic link in the folder is never followed (a link named
/// like the lock or the log could make the game truncate or append to another file), only a regular
/// file is ever used (a FIFO or a device in a file's place would block the game or feed it without
/// end: it is opened without blocking, looked at, and refused), and a file the game creates is
/// readable and writable by the user only.
/// </summary>
public static partial class DataFile
{
    /// <summary>Unix mode of created files: the user's alone.</summary>
    public const UnixFileMode CreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const int ELOOP = 40, ENXIO = 6;
    private const int O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_EXCL = 0x80, O_TRUNC = 0x200, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000, STATX_TYPE = 1, STATX_INO = 0x100;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;
    private const int ModeUserOnly = 0x180; // 0600

    /// <summary>
    /// Opens <paramref name="path"/> as <see cref="FileStream"/> would, unbuffered, without following a link.
    /// Throws <see cref="IOException"/> (a link: "is a symbolic link"; anything but a regular file: "is not a
    /// regular file") or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access) => Open(path, mode, access, followLinks: false);

    /// <summary>As <see cref="Open(string, FileMode, FileAccess)"/>, following a link when asked (a file the player chose elsewhere).</summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, bool followLinks)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (!followLinks && new FileInfo(path).LinkTarget != null) throw LinkRefused(path);
            var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0 };
            if (!OperatingSystem.IsWindows() && mode != FileMode.Open) options.UnixCreateMode = CreateMode;
            return new FileStream(path, options);
        }
        // Without O_NONBLOCK opening a FIFO waits for its other end, for ever.
        int flags = O_CLOEXEC | O_NONBLOCK | (followLinks ? 0 : NoFollowFlag()) | access switch
        {
            FileAccess.Read => 0,
            FileAccess.Write => O_WRONLY,
            _ => O_RDWR,
        } | mode switch
        {
            FileMode.Open => 0,
            FileMode.OpenOrCreate => O_CREAT,
            FileMode.Create => O_CREAT | O_TRUNC,
            FileMode.CreateNew => O_CREAT | O_EXCL,
            FileMode.Truncate => O_TRUNC,
            FileMode.Append => O_CREAT | O_APPEND,
            _ => throw new ArgumentOutOfRangeException(nameof(mode)),
        };
        int fd = open(path, flags, ModeUserOnly);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ELOOP && !followLinks) throw LinkRefused(path);
            // A FIFO opened for writing without a reader.
            if (errno == ENXIO) throw NotRegular(path, "a FIFO");
            string reason = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
            if (errno is 13 or 1) throw new UnauthorizedAccessException(reason); // EACCES, EPERM
            if (errno == 2) throw new FileNotFoundException(reason, path);
            throw new IOException(reason, errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        string? kind = KindOf(fd, "", AT_EMPTY_PATH);
        if (kind != null)
        {
            handle.Dispose();
            throw NotRegular(path, kind);
        }
        // O_NONBLOCK has no effect on a regular file, so it stays.
        var stream = new FileStream(handle, access, bufferSize: 0);
        if (mode == FileMode.Append) stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>The whole file, read without following a link.</summary>
    public static byte[] ReadAllBytes(string path) =>
        ReadAtMost(path, long.MaxValue, followLinks: false) ?? throw new IOException($"{path} is too large");

    /// <summary>The whole file, or null when it holds more than <paramref name="limit"/> bytes (it may grow while it is read).</summary>
    public static byte[]? ReadAtMost(string path, long limit, bool followLinks = false)
    {
        using var stream = Open(path, FileMode.Open, FileAccess.Read, followLinks);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// What is at <paramref name="path"/> when it is not a regular file ("a FIFO", "a folder", "a device"...);
    /// null for a regular file, a link (not followed) or nothing at all, and wherever the system cannot tell.
    /// </summary>
    public static string? NotRegularKind(string path)
    {
        if (!OperatingSystem.IsLinux())
            return Directory.Exists(path) ? "a folder" : null;
        return KindOf(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW);
    }

    // statx has one layout on every Linux architecture, unlike stat: stx_mode is the 16 bits at byte 28.
    private static unsafe string? KindOf(int dirFd, string path, int flags)
    {
        byte* buffer = stackalloc byte[256];
        if (statx(dirFd, path, flags, STATX_TYPE, buffer) != 0) return null;
        int type = *(ushort*)(buffer + 28) & S_IFMT;
        return type switch
        {
            S_IFREG => null,
            0xA000 => null, // a link: refused where it is opened
            0x1000 => "a FIFO",
            0x4000 => "a folder",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    /// <summary>Whether the open file and the file at <paramref name="path"/> (not followed) are one and the same; false when either cannot be looked at.</summary>
    public static bool SameFile(SafeFileHandle handle, string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path);
        var open = IdentityOf((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH);
        return open != null && open == IdentityOf(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW);
    }

    // The device and inode: stx_ino is the 64 bits at byte 32, stx_dev_major and minor the 32 bits at 136 and 140.
    private static unsafe (ulong ino, uint major, uint minor)? IdentityOf(int dirFd, string path, int flags)
    {
        byte* buffer = stackalloc byte[256];
        if (statx(dirFd, path, flags, STATX_INO, buffer) != 0) return null;
        return (*(ulong*)(buffer + 32), *(uint*)(buffer + 136), *(uint*)(buffer + 140));
    }

    private static IOException NotRegular(string path, string kind) =>
        new($"{path} is not a regular file ({kind}); only regular files are used");

    /// <summary>Replaces the file's content, without following a link; a created file is the user's alone.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        using var stream = Open(path, FileMode.Create, FileAccess.Write);
        stream.Write(bytes);
    }

    private static IOException LinkRefused(string path) =>
        new($"{path} is a symbolic link; links in the data folder are not followed");

    // The flag differs between Linux architectures.
    private static int NoFollowFlag() =>
        RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirFd, string path, int flags, int mask, byte* buffer);
}
