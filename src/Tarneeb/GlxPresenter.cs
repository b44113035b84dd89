using System.Runtime.InteropServices;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// Puts frames on screen by copying the changed parts of the back buffer to the window
/// (GLX_MESA_copy_sub_buffer) instead of swapping. Without a swap the back buffer keeps the last
/// frame, so a frame need only draw what changed. Used where drawing is the CPU's own work, Mesa's
/// software rasterizers on X11, where this was checked; anywhere else (another driver, Wayland, no
/// such extension) frames are drawn whole and swapped, as raylib does.
/// Set TARNEEB_REDRAW=whole to draw and swap whole frames everywhere.
/// </summary>
public sealed unsafe partial class GlxPresenter
{
    private const int GlRenderer = 0x1F01;
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;

    private GlxPresenter(delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy) => copySubBuffer = copy;

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentContext();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(int name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    /// <summary>The presenter for the current context, or null (with the reason in the log) to swap whole frames.</summary>
    public static GlxPresenter? TryCreate()
    {
        if (Environment.GetEnvironmentVariable("TARNEEB_REDRAW") is "whole")
        {
            Log.Line("Window: whole frames, swapped (TARNEEB_REDRAW=whole)");
            return null;
        }
        try
        {
            if (glXGetCurrentContext() == IntPtr.Zero) return Refuse("no GLX context (not X11)");
            string renderer = Marshal.PtrToStringUTF8(glGetString(GlRenderer)) ?? "";
            if (!(renderer.Contains("llvmpipe", StringComparison.Ordinal) || renderer.Contains("softpipe", StringComparison.Ordinal)))
                return Refuse($"renderer {renderer}");
            var display = glXGetCurrentDisplay();
            string extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains(Extension)) return Refuse("no " + Extension);
            var copy = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)glXGetProcAddressARB("glXCopySubBufferMESA");
            if (copy == null) return Refuse("glXCopySubBufferMESA not found");
            Log.Line($"Window: only what changed is drawn, and copied to the window ({renderer})");
            return new GlxPresenter(copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Refuse(e.Message);
        }
    }

    private static GlxPresenter? Refuse(string why)
    {
        Log.Line($"Window: whole frames, swapped ({why})");
        return null;
    }

    /// <summary>Copies the regions (window pixels, y down) of the back buffer to the window. The
    /// copy flushes the drawing first.</summary>
    public void Present(IReadOnlyList<PixelRect> regions, int windowHeight)
    {
        if (regions.Count == 0) return;
        var display = glXGetCurrentDisplay();
        var drawable = glXGetCurrentDrawable();
        foreach (var r in regions)
        {
            if (r.IsEmpty) continue;
            // GLX counts rows from the bottom of the window.
            copySubBuffer(display, drawable, r.X, windowHeight - r.Bottom, r.Width, r.Height);
        }
    }
}
