using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

/// <summary>
/// Collects the log lines the test writes while it is alive: it enters (or joins) the test's scope, so
/// tests running beside it are not heard.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> lines = [];
    private readonly GameScope scope = GameScope.Enter();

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

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        scope.Dispose();
    }

    private void OnLine(string line)
    {
        lock (lines) lines.Add(line);
    }
}
