using System.Runtime.CompilerServices;

namespace Tarneeb.Platform;

/// <summary>
/// The game's log of free-text lines. The host points <see cref="Sink"/> at the log file; tests can
/// listen to <see cref="LineWritten"/>. Thread-safe, because the preferences writer logs from its thread.
/// With neither a sink nor a listener, an interpolated line is not even formatted, so the engine's
/// many lines cost nothing in a simulation.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Where lines go; null drops them (the default in tests).</summary>
    public static Action<string>? Sink
    {
        get => sinkSlot.Value;
        set
        {
            if (value != null) anyTarget = true;
            sinkSlot.Value = value;
        }
    }
    private static readonly ScopedStatic<Action<string>?> sinkSlot = new(() => default);

    /// <summary>Raised for every line, after the sink.</summary>
    public static event Action<string>? LineWritten
    {
        add
        {
            lock (Gate)
            {
                if (value != null) anyTarget = true;
                lineWrittenSlot.Value += value;
            }
        }
        remove
        {
            lock (Gate) lineWrittenSlot.Value -= value;
        }
    }
    private static readonly ScopedStatic<Action<string>?> lineWrittenSlot = new(() => default);

    // Set once a sink or a listener was ever given, in any scope: until then (a simulation) a call
    // site reads this one flag and neither slot.
    private static volatile bool anyTarget;

    /// <summary>Whether a line would go anywhere; callers may skip building one when not.</summary>
    public static bool Enabled
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => anyTarget && (Sink != null || lineWrittenSlot.Value != null);
    }

    public static void Line(string text)
    {
        if (!Enabled) return;
        lock (Gate)
        {
            Sink?.Invoke(text);
            lineWrittenSlot.Value?.Invoke(text);
        }
    }

    /// <summary>An interpolated line, formatted only when it goes somewhere.</summary>
    public static void Line([InterpolatedStringHandlerArgument] ref LineHandler text)
    {
        if (text.Enabled) Line(text.ToStringAndClear());
    }

    /// <summary>Formats an interpolated line only while the log is enabled.</summary>
    [InterpolatedStringHandler]
    public ref struct LineHandler
    {
        private DefaultInterpolatedStringHandler inner;

        public LineHandler(int literalLength, int formattedCount, out bool shouldAppend)
        {
            Enabled = shouldAppend = Log.Enabled;
            inner = Enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
        }

        public bool Enabled { get; }

        public void AppendLiteral(string value) => inner.AppendLiteral(value);
        public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
        public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
        public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);
        public void AppendFormatted(string? value) => inner.AppendFormatted(value);

        public string ToStringAndClear() => Enabled ? inner.ToStringAndClear() : "";
    }
}
