using System.Runtime.InteropServices;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// Tells when parts of the game's window were uncovered on an X11 desktop without a compositor.
/// The window draws nothing at rest, so a window dragged across it would otherwise leave its trail
/// until something on the table moved. raylib keeps its X events to itself; X lets any client ask
/// for a window's exposures, so this watches the window over a connection of its own.
/// </summary>
public sealed unsafe partial class X11Exposures : IDisposable
{
    private const long ExposureMask = 1L << 15;
    private const int Expose = 12;
    private const nuint XaCardinal = 6;

    private IntPtr display;

    private X11Exposures(IntPtr display) => this.display = display;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint w, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* value);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, nuint w, out byte* name);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(IntPtr display, nuint w, nint mask);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    // Xlib's default handler ends the process; a window of another program may vanish during the search.
    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    /// <summary>Watches this process's window of the given title, or answers null (with the reason in the
    /// log) where there is no X display or no such window.</summary>
    public static X11Exposures? TryWatch(string title)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return Refuse("cannot open the display");
            nuint found;
            var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&IgnoreError);
            try
            {
                var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
                found = pidAtom == 0 ? 0 : Find(display, XDefaultRootWindow(display), pidAtom, (nuint)Environment.ProcessId, title, 0);
                if (found != 0) XSelectInput(display, found, (nint)ExposureMask);
                XSync(display, 0);
            }
            finally
            {
                XSetErrorHandler(previous);
            }
            if (found == 0)
            {
                XCloseDisplay(display);
                return Refuse("the window was not found");
            }
            return new X11Exposures(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Refuse(e.Message);
        }
    }

    private static X11Exposures? Refuse(string why)
    {
        Log.Line($"Window: uncovered parts are not watched ({why})");
        return null;
    }

    // A window manager puts the game's window in a frame of its own, so the search goes a few levels down.
    private static nuint Find(IntPtr display, nuint w, nuint pidAtom, nuint pid, string title, int depth)
    {
        if (depth > 0 && Pid(display, w, pidAtom) == pid && Name(display, w) == title) return w;
        if (depth >= 4 || XQueryTree(display, w, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var hit = Find(display, children[i], pidAtom, pid, title, depth + 1);
                if (hit != 0) return hit;
            }
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    private static nuint Pid(IntPtr display, nuint w, nuint pidAtom)
    {
        if (XGetWindowProperty(display, w, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out nuint items, out _, out byte* value) != 0) return 0;
        try
        {
            // Xlib hands back 32-bit properties as longs.
            return format == 32 && items == 1 ? *(nuint*)value : 0;
        }
        finally
        {
            if (value != null) XFree(value);
        }
    }

    private static string? Name(IntPtr display, nuint w)
    {
        if (XFetchName(display, w, out byte* name) == 0 || name == null) return null;
        try
        {
            return Marshal.PtrToStringUTF8((IntPtr)name);
        }
        finally
        {
            XFree(name);
        }
    }

    /// <summary>Whether any part of the window was uncovered since the last call.</summary>
    public bool TakeExposed()
    {
        if (display == IntPtr.Zero) return false;
        bool exposed = false;
        // An XEvent is a union of 24 longs.
        byte* ev = stackalloc byte[24 * sizeof(long)];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev == Expose) exposed = true;
        }
        return exposed;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
