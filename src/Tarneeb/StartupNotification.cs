using System.Text;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// The desktop's launch feedback (startup notification): a launcher that shows a busy cursor or a
/// "starting" entry for the game passes an id in DESKTOP_STARTUP_ID and waits for the game to say
/// that it is up. raylib's window library does not, so the host does it once the first frame is on
/// screen: the id goes on the window (_NET_STARTUP_ID, which a window manager reads to give it the
/// focus it was launched for) and a "remove" message on the root window ends the feedback.
/// </summary>
public static unsafe class StartupNotification
{
    private const string Variable = "DESKTOP_STARTUP_ID";
    private const int ClientMessage = 33;
    private const long PropertyChangeMask = 1L << 22;

    /// <summary>Tells the launcher, if there is one, that the window is up; then the id is no longer this process's to pass on.</summary>
    public static void Complete(IntPtr display, nuint window)
    {
        string? id = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(id) || display == IntPtr.Zero || window == 0) return;
        Environment.SetEnvironmentVariable(Variable, null);
        X11.Quietly(display, () =>
        {
            var bytes = Encoding.UTF8.GetBytes(id);
            fixed (byte* value = bytes)
                X11.XChangeProperty(display, window, X11.XInternAtom(display, "_NET_STARTUP_ID", 0), X11.XInternAtom(display, "UTF8_STRING", 0),
                    8, 0, value, bytes.Length);
            Send(display, window, Encoding.UTF8.GetBytes($"remove: ID={Quote(id)}"));
            return 0;
        });
        Log.Line($"Window: the launcher's startup notification {id} completed");
    }

    /// <summary>A value of the message: quoted, with its quotes and backslashes escaped, when it holds a space or either of them.</summary>
    public static string Quote(string value) =>
        value.IndexOfAny([' ', '"', '\\']) < 0 ? value : "\"" + value.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    // The message, nul-terminated, in client messages of 20 bytes each: the first of type
    // _NET_STARTUP_INFO_BEGIN, the rest _NET_STARTUP_INFO, to the root window.
    private static void Send(IntPtr display, nuint window, byte[] text)
    {
        var message = new byte[text.Length + 1];
        text.CopyTo(message, 0);
        var begin = X11.XInternAtom(display, "_NET_STARTUP_INFO_BEGIN", 0);
        var more = X11.XInternAtom(display, "_NET_STARTUP_INFO", 0);
        var root = X11.XDefaultRootWindow(display);
        var ev = stackalloc nint[24];
        for (int at = 0; at < message.Length; at += 20)
        {
            new Span<nint>(ev, 24).Clear();
            *(int*)ev = ClientMessage;
            *(int*)&ev[2] = 1;              // send_event
            ev[3] = display;
            ev[4] = (nint)window;
            ev[5] = (nint)(at == 0 ? begin : more);
            *(int*)&ev[6] = 8;              // format: the data as 20 bytes
            message.AsSpan(at, Math.Min(20, message.Length - at)).CopyTo(new Span<byte>(&ev[7], 20));
            X11.XSendEvent(display, root, 0, (nint)PropertyChangeMask, (byte*)ev);
        }
        X11.XFlush(display);
    }
}
