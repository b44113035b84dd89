namespace Tarneeb.Platform;

/// <summary>
/// The game's log of free-text lines. The host points <see cref="Sink"/> at the log file; tests can
/// listen to <see cref="LineWritten"/>. Thread-safe, because the preferences writer logs from its thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Where lines go; null drops them (the default in tests).</summary>
    public static Action<string>? Sink { get; set; }

    /// <summary>Raised for every line, after the sink.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>Whether anyone takes the lines; hot paths skip building a line nobody reads.</summary>
    public static bool Enabled => Sink != null || LineWritten != null;

    public static void Line(string text)
    {
        lock (Gate)
        {
            Sink?.Invoke(text);
            LineWritten?.Invoke(text);
        }
    }
}
