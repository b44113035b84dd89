using System.Runtime.InteropServices;

namespace Tarneeb.Desktop;

/// <summary>
/// Whether a window can open. Raylib's window code crashes instead of failing when there is no X
/// display, so the host asks the X library first. The connection made for the question is held
/// until the window is up: an X server resets itself when its last client leaves, and the window
/// library's own connection, made a moment later, would meet the server in the middle of its reset.
/// </summary>
public static partial class DisplayCheck
{
    private static IntPtr held;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display answers (its connection is then held until <see cref="Release"/>); otherwise the reason, for one line of error.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display: DISPLAY is not set (run it in a desktop session, or under Xvfb)";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"cannot connect to the X display '{name}'";
            Release();
            held = d;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no X library (libX11) on this system";
        }
    }

    /// <summary>Closes the connection the check held; the window's own connection keeps the server from resetting from now on.</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        XCloseDisplay(held);
        held = IntPtr.Zero;
    }
}
