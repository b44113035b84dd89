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
            Trace.Sink = line => file.Write(WithProgress(line));
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"cannot write the trace file {path}: {e.Message}");
        }
    }

    // Each line also says how far the hand has come (cards played, passes, the highest bid), so a test
    // can tell which notification a saved match on disk belongs to.
    private static string WithProgress(string line)
    {
        var hand = Tarneeb.Table.GamePlay.matchState?.latestCallbreakGame;
        if (hand == null || !line.EndsWith('}')) return line;
        int moves = hand.rounds.Sum(r => r.moves.Count);
        int bid = hand.bidding.winningCall?.bidValue ?? 0;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{line[..^1]},\"moves\":{moves},\"passes\":{hand.bidding.numPass},\"bid\":{bid}}}");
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
