using System.Runtime.InteropServices;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// The left button as the X server records it, press by press: raylib keeps only the button's state at
/// each frame, so a press and release between two frames (xdotool's click, a touchpad tap) never
/// reach it. The X Input extension's raw button events go to any client that asks, whatever window
/// has the pointer grabbed, over a connection of our own. They carry no position: where the pointer
/// is, and whether our window is the one under it, is asked when a lost click is found.
/// </summary>
public sealed unsafe partial class X11Buttons : IDisposable
{
    private const string XiLib = "libXi.so.6";
    private const string XLib = "libX11.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    // The head every X generic event starts with; XGenericEventCookie and XIRawEvent follow it, as
    // laid out on a 64-bit system.
    [StructLayout(LayoutKind.Sequential)]
    private struct GenericHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public GenericHead head;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public GenericHead head;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [LibraryImport(XiLib)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(XiLib)]
    private static partial int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);

    [LibraryImport(XLib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(XLib)]
    private static partial int XGetEventData(IntPtr display, Cookie* cookie);

    [LibraryImport(XLib)]
    private static partial void XFreeEventData(IntPtr display, Cookie* cookie);

    [LibraryImport(XLib)]
    private static partial int XQueryPointer(IntPtr display, nuint w, out nuint root, out nuint child, out int rootX, out int rootY,
        out int winX, out int winY, out uint mask);

    [LibraryImport(XLib)]
    private static partial int XQueryTree(IntPtr display, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);

    private IntPtr display;
    private readonly nuint window;
    private readonly int opcode;

    private X11Buttons(IntPtr display, nuint window, int opcode)
    {
        this.display = display;
        this.window = window;
        this.opcode = opcode;
    }

    /// <summary>Watches the left button for the game's window, or answers null (with the reason in the log)
    /// where the X server has no X Input 2 or the library is missing.</summary>
    public static X11Buttons? TryWatch(nuint window)
    {
        if (window == 0) return Refuse("no window");
        IntPtr display = IntPtr.Zero;
        try
        {
            display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return Refuse("cannot open the display");
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) return Refuse("no X Input extension", display);
            // 2.2 (raw events during grabs arrive from 2.1 on).
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
                return Refuse($"X Input {major}.{minor}", display);
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new EventMask { deviceid = AllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, X11.XDefaultRootWindow(display), &mask, 1);
            X11.XFlush(display);
            return new X11Buttons(display, window, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Refuse(e.Message, display);
        }
    }

    private static X11Buttons? Refuse(string why, IntPtr display = default)
    {
        if (display != IntPtr.Zero) X11.XCloseDisplay(display);
        Log.Line($"Window: quick clicks are not watched ({why})");
        return null;
    }

    /// <summary>Adds the left button's presses (true) and releases (false) since the last call, in order.</summary>
    public void Read(List<bool> events)
    {
        if (display == IntPtr.Zero) return;
        // An XEvent is a union of 24 longs.
        byte* ev = stackalloc byte[24 * sizeof(long)];
        while (X11.XPending(display) > 0)
        {
            X11.XNextEvent(display, ev);
            var cookie = (Cookie*)ev;
            if (cookie->head.type != GenericEvent || cookie->head.extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                var raw = (RawEvent*)cookie->data;
                if (raw->detail != LeftButton) continue;
                if (cookie->head.evtype == RawButtonPress) events.Add(true);
                else if (cookie->head.evtype == RawButtonRelease) events.Add(false);
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    /// <summary>The pointer's place in the game's window, in window pixels, when the window is the one under
    /// it (no other window covers that point); null otherwise.</summary>
    public (int x, int y)? PointerInWindow(int width, int height)
    {
        if (display == IntPtr.Zero) return null;
        return X11.Quietly(display, () =>
        {
            var root = X11.XDefaultRootWindow(display);
            if (XQueryPointer(display, root, out _, out nuint top, out _, out _, out _, out _, out _) == 0 || top == 0) return ((int, int)?)null;
            if (TopLevel(root) != top) return null;
            if (XQueryPointer(display, window, out _, out _, out _, out _, out int x, out int y, out _) == 0) return null;
            return x >= 0 && y >= 0 && x < width && y < height ? (x, y) : null;
        });
    }

    // The window's ancestor just below the root: itself, or the frame a window manager put it in.
    private nuint TopLevel(nuint root)
    {
        nuint w = window;
        for (int depth = 0; depth < 8; depth++)
        {
            if (XQueryTree(display, w, out _, out nuint parent, out nuint* children, out _) == 0) return 0;
            if (children != null) X11.XFree(children);
            if (parent == root || parent == 0) return w;
            w = parent;
        }
        return 0;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        X11.XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
