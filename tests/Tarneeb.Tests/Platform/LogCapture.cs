using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

/// <summary>Collects the log lines written while it is alive (tests that use it run in the serial collection).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> lines = [];

    public LogCapture() => Log.LineWritten += OnLine;

    /// <summary>The captured lines that contain <paramref name="text"/> (other tests' stores may log meanwhile).</summary>
    public List<string> About(string text)
    {
        lock (lines) return lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
    }

    /// <summary>Forgets what was captured so far (the lines of a test's set-up).</summary>
    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    public void Dispose() => Log.LineWritten -= OnLine;

    private void OnLine(string line)
    {
        lock (lines) lines.Add(line);
    }
}
