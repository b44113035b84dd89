using System.Runtime.InteropServices;
using Raylib_cs;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// Opens raylib's window without the crash of a failed start. When the window library cannot start
/// (its X connection refused, no GLX), raylib 5.5's InitWindow logs it and goes on into its first GL
/// call with nothing loaded, which ends the process with SIGSEGV before InitWindow returns; so
/// <c>IsWindowReady</c> is never reached and the log line is the only word that comes first. On that
/// line the process calls raylib no more: it waits a moment and starts itself again once (same
/// process id, same arguments); if the second start fails too, it says so in one line on standard
/// error and exits with code 2.
/// </summary>
public static partial class WindowLibraryStart
{
    private const string RetryVariable = "TARNEEB_WINDOW_RETRY";
    private const string FailureLine = "GLFW: Failed to initialize";
    private const int RetryWaitMs = 500;

    private static readonly bool isRetry = Environment.GetEnvironmentVariable(RetryVariable) == "1";
    private static string lastError = "";
    private static bool opening;

    /// <summary>Run before the process starts again or exits: the saves drained, the log and the data folder let go.</summary>
    public static Action? BeforeLeaving { get; set; }

    /// <summary>Whether this process is the second try.</summary>
    public static bool IsRetry => isRetry;

    public static void InitWindow(int width, int height, string title)
    {
        if (isRetry) Log.Line("Window: second try at starting the window library");
        opening = true;
        RaylibLog.Watch = OnRaylibLine;
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            opening = false;
            RaylibLog.Watch = null;
        }
        // Children of this game start from a clean slate.
        if (isRetry) unsetenv(RetryVariable);
    }

    private static void OnRaylibLine(string message)
    {
        if (!opening) return;
        if (message.StartsWith("GLFW: Error:", StringComparison.Ordinal))
        {
            int at = message.IndexOf("Description: ", StringComparison.Ordinal);
            lastError = at >= 0 ? message[(at + "Description: ".Length)..] : message;
            return;
        }
        if (!message.StartsWith(FailureLine, StringComparison.Ordinal)) return;
        // Returning to raylib now would crash it.
        string why = lastError.Length > 0 ? lastError : message["GLFW: ".Length..];
        if (!isRetry) StartAgain(why);
        Leave($"cannot open a window: the window library did not start, twice ({why})");
    }

    private static void StartAgain(string why)
    {
        Log.Line($"Window: the window library did not start ({why}); starting again in {RetryWaitMs} ms");
        BeforeLeaving?.Invoke();
        Thread.Sleep(RetryWaitMs);
        string[] argv;
        try
        {
            argv = File.ReadAllText("/proc/self/cmdline").TrimEnd('\0').Split('\0');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        string? path = Environment.ProcessPath;
        if (path == null || argv.Length == 0) return;
        setenv(RetryVariable, "1", 1);
        var pointers = new IntPtr[argv.Length + 1];
        for (int i = 0; i < argv.Length; i++) pointers[i] = Marshal.StringToCoTaskMemUTF8(argv[i]);
        execv(path, pointers);
        // Only a failed exec comes back.
    }

    private static void Leave(string line)
    {
        Log.Line("Window: " + line);
        BeforeLeaving?.Invoke();
        Console.Error.WriteLine("tarneeb: " + line);
        Console.Error.Flush();
        _exit(2);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int execv(string path, IntPtr[] argv);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc")]
    private static partial void _exit(int status);
}
