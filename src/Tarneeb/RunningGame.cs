using System.Globalization;
using System.Runtime.InteropServices;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// The game already running on a data folder, seen from a second start: its process (written in the
/// folder's lock file) and its window, which the second start brings to the front before it leaves.
/// </summary>
public static partial class RunningGame
{
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint read(int fd, byte* buffer, nint count);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    // O_RDONLY | O_NOFOLLOW, whose value differs between processors.
    private static int ReadOnlyNoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    /// <summary>The process that holds the folder, or null. Read with the system's own calls: the runtime's
    /// file streams take a lock of their own, which the holder's lock refuses.</summary>
    public static unsafe int? HolderOf(string dataDir)
    {
        if (!OperatingSystem.IsLinux()) return null;
        int fd = open(System.IO.Path.Combine(dataDir, DataFolderLock.FileName), ReadOnlyNoFollow);
        if (fd < 0) return null;
        try
        {
            byte* buffer = stackalloc byte[32];
            nint n = read(fd, buffer, 32);
            if (n <= 0) return null;
            var text = System.Text.Encoding.ASCII.GetString(buffer, (int)n).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
        }
        finally
        {
            close(fd);
        }
    }

    /// <summary>Brings the holder's window to the front; answers whether there was one to bring. An X
    /// server that does not answer in time (held by another client) is not waited for: the second
    /// start still leaves at once with its message.</summary>
    public static bool BringToFront(string dataDir, string title, TimeSpan wait)
    {
        var attempt = Task.Run(() => BringToFront(dataDir, title));
        return attempt.Wait(wait) && attempt.Result;
    }

    private static bool BringToFront(string dataDir, string title)
    {
        if (HolderOf(dataDir) is not int pid || DisplayCheck.Problem() != null) return false;
        try
        {
            var display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            try
            {
                var window = X11.FindWindow(display, pid, title);
                if (window == 0) return false;
                X11.Activate(display, window);
                return true;
            }
            finally
            {
                X11.XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
