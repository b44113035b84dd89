using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarneeb.Platform;

/// <summary>
/// Opens the files of the data folder. A symbolic link in the folder is never followed (a link named
/// like the lock or the log could make the game truncate or append to another file), and a file the
/// game creates is readable and writable by the user only.
/// </summary>
public static partial class DataFile
{
    /// <summary>Unix mode of created files: the user's alone.</summary>
    public const UnixFileMode CreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const int ELOOP = 40;
    private const int O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_EXCL = 0x80, O_TRUNC = 0x200, O_APPEND = 0x400, O_CLOEXEC = 0x80000;
    private const int ModeUserOnly = 0x180; // 0600

    /// <summary>
    /// Opens <paramref name="path"/> as <see cref="FileStream"/> would, unbuffered, without following a link.
    /// Throws <see cref="IOException"/> (a link: "is a symbolic link") or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (new FileInfo(path).LinkTarget != null) throw LinkRefused(path);
            var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0 };
            if (!OperatingSystem.IsWindows() && mode != FileMode.Open) options.UnixCreateMode = CreateMode;
            return new FileStream(path, options);
        }
        int flags = O_CLOEXEC | NoFollowFlag() | access switch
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
            if (errno == ELOOP) throw LinkRefused(path);
            string reason = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
            if (errno is 13 or 1) throw new UnauthorizedAccessException(reason); // EACCES, EPERM
            if (errno == 2) throw new FileNotFoundException(reason, path);
            throw new IOException(reason, errno);
        }
        var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), access, bufferSize: 0);
        if (mode == FileMode.Append) stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>The whole file, read without following a link.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        using var stream = Open(path, FileMode.Open, FileAccess.Read);
        var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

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
}
