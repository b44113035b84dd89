using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>Routes raylib's own log into the game's log (warnings and errors; info only while starting).</summary>
public static class RaylibLog
{
    /// <summary>Info lines are kept until the window is up, then only warnings and errors.</summary>
    public static bool Verbose { get; set; } = true;

    /// <summary>Sees every line of raylib's, whatever its level (the window's start watches for its failure).</summary>
    public static Action<string>? Watch { get; set; }

    public static unsafe void Install() => Raylib.SetTraceLogCallback(&OnLog);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var watch = Watch;
            if (level < (int)TraceLogLevel.Warning && !Verbose && watch == null) return;
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Warning || Verbose) Log.Line("raylib: " + message);
            watch?.Invoke(message);
        }
        catch
        {
            // Never let an exception cross into native code.
        }
    }
}
