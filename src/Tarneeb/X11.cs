using System.Runtime.InteropServices;

namespace Tarneeb.Desktop;

/// <summary>
/// The few Xlib calls the host makes over connections of its own (raylib keeps its own connection and
/// events to itself): finding a window by its process and title, reading properties, and the
/// window manager's messages (EWMH) for full screen and for bringing a window to the front.
/// </summary>
public static unsafe partial class X11
{
    private const string Lib = "libX11.so.6";
    public const nuint XaCardinal = 6;
    public const nuint XaAtom = 4;
    private const nuint XaWindow = 33;
    private const int ClientMessage = 33;
    private const long SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20;

    [LibraryImport(Lib)]
    public static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Lib)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Lib)]
    private static partial int XQueryTree(IntPtr display, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(IntPtr display, nuint w, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* value);

    [LibraryImport(Lib)]
    private static partial int XFetchName(IntPtr display, nuint w, out byte* name);

    [LibraryImport(Lib)]
    public static partial int XSelectInput(IntPtr display, nuint w, nint mask);

    [LibraryImport(Lib)]
    public static partial int XPending(IntPtr display);

    [LibraryImport(Lib)]
    public static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport(Lib)]
    public static partial int XFree(void* data);

    [LibraryImport(Lib)]
    public static partial int XSync(IntPtr display, int discard);

    [LibraryImport(Lib)]
    public static partial int XFlush(IntPtr display);

    [LibraryImport(Lib)]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(Lib)]
    public static partial int XSendEvent(IntPtr display, nuint w, int propagate, nint mask, byte* ev);

    [LibraryImport(Lib)]
    public static partial int XChangeProperty(IntPtr display, nuint w, nuint property, nuint type, int format, int mode, byte* data, int elements);

    [LibraryImport(Lib)]
    private static partial int XMapRaised(IntPtr display, nuint w);

    [LibraryImport(Lib)]
    private static partial int XSetInputFocus(IntPtr display, nuint w, int revertTo, nuint time);

    [LibraryImport(Lib)]
    private static partial IntPtr XResourceManagerString(IntPtr display);

    // Xlib's default handler ends the process; a window of another program may vanish while we look at it.
    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    /// <summary>Runs the calls with X errors ignored (and waited for), then puts the previous handler back.</summary>
    public static T Quietly<T>(IntPtr display, Func<T> calls)
    {
        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&IgnoreError);
        try
        {
            var result = calls();
            XSync(display, 0);
            return result;
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    /// <summary>The top-level window of that process with that title, or 0. A window manager puts each
    /// window in a frame of its own, so the search goes a few levels down.</summary>
    public static nuint FindWindow(IntPtr display, int pid, string title)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        return Quietly(display, () => Find(display, XDefaultRootWindow(display), pidAtom, (nuint)pid, title, 0));
    }

    private static nuint Find(IntPtr display, nuint w, nuint pidAtom, nuint pid, string title, int depth)
    {
        if (depth > 0 && Cardinal(display, w, pidAtom) == pid && Name(display, w) == title) return w;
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

    /// <summary>The 32-bit values of a window's property (atoms, cardinals, windows); empty when it has none.</summary>
    public static nuint[] Values(IntPtr display, nuint w, nuint property, nuint type, int max = 1024)
    {
        if (XGetWindowProperty(display, w, property, 0, max, 0, type, out _, out int format, out nuint items, out _, out byte* value) != 0) return [];
        try
        {
            // Xlib hands back 32-bit properties as longs.
            if (format != 32 || value == null) return [];
            var result = new nuint[(int)items];
            for (int i = 0; i < result.Length; i++) result[i] = ((nuint*)value)[i];
            return result;
        }
        finally
        {
            if (value != null) XFree(value);
        }
    }

    private static nuint Cardinal(IntPtr display, nuint w, nuint property) =>
        Values(display, w, property, XaCardinal, 1) is [var v] ? v : 0;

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

    /// <summary>Whether a window manager runs that understands the given state (as _NET_SUPPORTED lists it).</summary>
    public static bool ManagerSupports(IntPtr display, string atomName)
    {
        var root = XDefaultRootWindow(display);
        return Quietly(display, () =>
        {
            var check = Values(display, root, XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", 0), XaWindow, 1);
            if (check is not [var wm] || wm == 0) return false;
            // The check window must point at itself, or the manager that set it is gone.
            if (Values(display, wm, XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", 0), XaWindow, 1) is not [var self] || self != wm) return false;
            var wanted = XInternAtom(display, atomName, 0);
            return Values(display, root, XInternAtom(display, "_NET_SUPPORTED", 0), XaAtom).Contains(wanted);
        });
    }

    /// <summary>Whether the window's _NET_WM_STATE holds the state.</summary>
    public static bool HasState(IntPtr display, nuint w, string stateName) =>
        Quietly(display, () => Values(display, w, XInternAtom(display, "_NET_WM_STATE", 0), XaAtom).Contains(XInternAtom(display, stateName, 0)));

    /// <summary>Asks the window manager to add or remove a state of the window (EWMH _NET_WM_STATE).</summary>
    public static void SetState(IntPtr display, nuint w, string stateName, bool on) =>
        SendToRoot(display, w, "_NET_WM_STATE", on ? 1 : 0, (nint)XInternAtom(display, stateName, 0), 0, 1);

    /// <summary>Brings the window to the front and gives it the keyboard: through the window manager
    /// where there is one (as a pager asks, which managers honour over focus-stealing rules), else itself.</summary>
    public static void Activate(IntPtr display, nuint w)
    {
        if (ManagerSupports(display, "_NET_ACTIVE_WINDOW"))
        {
            SendToRoot(display, w, "_NET_ACTIVE_WINDOW", 2, 0, 0, 0);
            return;
        }
        Quietly(display, () =>
        {
            XMapRaised(display, w);
            // RevertToParent, at the current time.
            return XSetInputFocus(display, w, 2, 0);
        });
    }

    private static void SendToRoot(IntPtr display, nuint w, string messageType, nint d0, nint d1, nint d2, nint d3)
    {
        // An XClientMessageEvent inside the 24-long XEvent union.
        var ev = stackalloc nint[24];
        new Span<nint>(ev, 24).Clear();
        *(int*)ev = ClientMessage;
        ev[1] = 0;                 // serial
        *(int*)&ev[2] = 1;         // send_event
        ev[3] = display;
        ev[4] = (nint)w;
        ev[5] = (nint)XInternAtom(display, messageType, 0);
        *(int*)&ev[6] = 32;        // format
        ev[7] = d0;
        ev[8] = d1;
        ev[9] = d2;
        ev[10] = d3;
        ev[11] = 0;
        // To the root window, which can't vanish; the manager reads the window from the message.
        XSendEvent(display, XDefaultRootWindow(display), 0, (nint)(SubstructureRedirectMask | SubstructureNotifyMask), (byte*)ev);
        XFlush(display);
    }

    /// <summary>The X resources the desktop set on the root window (xrdb), or null.</summary>
    public static string? Resources(IntPtr display) => Marshal.PtrToStringUTF8(XResourceManagerString(display));
}
