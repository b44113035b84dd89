using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>The --trace file: each notification line appended and flushed at once, so a killed game leaves whole lines.</summary>
public sealed class TraceFile : IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    private TraceFile(StreamWriter writer) => this.writer = writer;

    public static TraceFile Open(string path)
    {
        try
        {
            var w = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            var file = new TraceFile(w);
            Trace.Sink = file.Write;
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"cannot write the trace file {path}: {e.Message}");
        }
    }

    private void Write(string line)
    {
        lock (gate) writer.WriteLine(line);
    }

    public void Dispose()
    {
        Trace.Sink = null;
        lock (gate) writer.Dispose();
    }
}
