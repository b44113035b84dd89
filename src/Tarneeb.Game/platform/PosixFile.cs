using System.Runtime.InteropServices;

namespace Tarneeb.Platform;

/// <summary>
/// The few file-system calls that durable saving needs and .NET does not offer: an atomic rename that
/// replaces its target, a hard link, and an fsync of a folder (so that a rename survives power loss).
/// Each throws <see cref="IOException"/> with the system's reason on failure.
/// </summary>
internal static partial class PosixFile
{
    private const int O_RDONLY = 0;

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one step: readers see the old or the new file, never neither.</summary>
    public static void Replace(string from, string to)
    {
        if (OperatingSystem.IsWindows())
        {
            File.Move(from, to, overwrite: true);
            return;
        }
        if (rename(from, to) != 0) throw Failure("rename", from, to);
    }

    /// <summary>Makes <paramref name="newPath"/> a second name of <paramref name="existing"/>; fails if newPath exists.</summary>
    public static void HardLink(string existing, string newPath)
    {
        if (OperatingSystem.IsWindows()) throw new IOException("hard links are not used on this system");
        if (link(existing, newPath) != 0) throw Failure("link", existing, newPath);
    }

    /// <summary>Flushes a folder's entries (renames, new names) to disk. A no-op where folders cannot be opened.</summary>
    public static void SyncFolder(string folder)
    {
        int? directoryFlag = DirectoryFlag();
        if (directoryFlag == null) return;
        int fd = open(folder, O_RDONLY | directoryFlag.Value | CloseOnExecFlag());
        if (fd < 0) throw Failure("open", folder, null);
        try
        {
            if (fsync(fd) != 0) throw Failure("fsync", folder, null);
        }
        finally
        {
            close(fd);
        }
    }

    // The flag values differ between kernels and between Linux architectures.
    private static int? DirectoryFlag()
    {
        if (OperatingSystem.IsLinux())
            return RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000;
        if (OperatingSystem.IsMacOS()) return 0x100000;
        return null;
    }

    private static int CloseOnExecFlag() => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    private static IOException Failure(string call, string path, string? other)
    {
        int errno = Marshal.GetLastPInvokeError();
        string where = other == null ? path : $"{path} -> {other}";
        return new IOException($"{call} {where}: {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})");
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int rename(string oldPath, string newPath);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int link(string oldPath, string newPath);
}
