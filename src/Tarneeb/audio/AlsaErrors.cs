using System.Runtime.InteropServices;

namespace Tarneeb.Desktop;

/// <summary>
/// Keeps the sound library's complaints off the terminal. Raylib's audio loads ALSA itself and ALSA
/// prints every error of its configuration to standard error, a screenful on a machine without a sound
/// card. ALSA is loaded here first and given an error handler that only counts; the count and the first
/// place go into the one log line about the missing device.
/// </summary>
public static unsafe class AlsaErrors
{
    private static int count;
    private static string? first;
    private static bool installed;

    /// <summary>Errors ALSA reported since <see cref="Install"/>.</summary>
    public static int Count => Volatile.Read(ref count);

    /// <summary>Where the first one came from ("snd_pcm_open_noupdate, pcm.c:2666"), or null.</summary>
    public static string? First => Volatile.Read(ref first);

    /// <summary>Sets the handler when ALSA is present; without it there is nothing to quiet.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
            if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
            // The library stays loaded for the process: raylib's audio opens the same one.
            ((delegate* unmanaged<IntPtr, int>)set)((IntPtr)(delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void>)&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
    }

    /// <summary>A short account for the log: "" when ALSA said nothing.</summary>
    public static string Summary() => Count == 0 ? "" : $" (the sound library reported {Count} errors, the first in {First})";

    // ALSA calls this as a variadic function; only the fixed arguments before the format are read,
    // which the calling convention passes as for any other function.
    [UnmanagedCallersOnly]
    private static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            if (Interlocked.Increment(ref count) != 1) return;
            string where = Marshal.PtrToStringUTF8((IntPtr)function) ?? "?";
            string at = Marshal.PtrToStringUTF8((IntPtr)file) ?? "?";
            Volatile.Write(ref first, $"{where}, {System.IO.Path.GetFileName(at)}:{line}");
        }
        catch
        {
            // Never let an exception cross into native code.
        }
    }
}
