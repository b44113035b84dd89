using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// Tells when parts of the game's window were uncovered on an X11 desktop without a compositor.
/// The window draws nothing at rest, so a window dragged across it would otherwise leave its trail
/// until something on the table moved. raylib keeps its X events to itself; X lets any client ask
/// for a window's exposures, so this watches the window over a connection of its own.
/// </summary>
public sealed unsafe class X11Exposures : IDisposable
{
    private const long ExposureMask = 1L << 15;
    private const int Expose = 12;

    private IntPtr display;

    private X11Exposures(IntPtr display, nuint window)
    {
        this.display = display;
        Window = window;
    }

    /// <summary>The game's window, as X knows it.</summary>
    public nuint Window { get; }

    /// <summary>This connection, for other questions about the window; zero once disposed.</summary>
    public IntPtr Display => display;

    /// <summary>Watches this process's window of the given title, or answers null (with the reason in the
    /// log) where there is no X display or no such window.</summary>
    public static X11Exposures? TryWatch(string title)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return Refuse("cannot open the display");
            nuint found = X11.FindWindow(display, Environment.ProcessId, title);
            if (found != 0) X11.Quietly(display, () => X11.XSelectInput(display, found, (nint)ExposureMask));
            if (found == 0)
            {
                X11.XCloseDisplay(display);
                return Refuse("the window was not found");
            }
            return new X11Exposures(display, found);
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

    /// <summary>Whether any part of the window was uncovered since the last call.</summary>
    public bool TakeExposed()
    {
        if (display == IntPtr.Zero) return false;
        bool exposed = false;
        // An XEvent is a union of 24 longs.
        byte* ev = stackalloc byte[24 * sizeof(long)];
        while (X11.XPending(display) > 0)
        {
            X11.XNextEvent(display, ev);
            if (*(int*)ev == Expose) exposed = true;
        }
        return exposed;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        X11.XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
