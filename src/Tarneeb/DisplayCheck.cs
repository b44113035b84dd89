using System.Runtime.InteropServices;

namespace Tarneeb.Desktop;

/// <summary>
/// Whether a window can open. Raylib's window code crashes instead of failing when there is no X
/// display, so the host asks the X library first.
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display answers; otherwise the reason, for one line of error.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display: DISPLAY is not set (run it in a desktop session, or under Xvfb)";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"cannot connect to the X display '{name}'";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no X library (libX11) on this system";
        }
    }
}
