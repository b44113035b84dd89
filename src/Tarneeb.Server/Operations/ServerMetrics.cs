/*
 * Keeps running totals in memory and writes them out as text when asked. A meter listener adds
 * each change reported by two hosting instruments to the totals, while finished matches arrive by
 * another way: a logger provider watches one log category and calls back into the same metrics
 * object for each matching entry. The totals are changed and read through Interlocked, since
 * measurements, log calls and requests run on different threads. Rendering adds process figures
 * read at that moment and, if given, the cluster's.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Tarneeb.Server.Operations;

/// <summary>
/// What <c>/metrics</c> shows, read from the instruments the hosting already has: the table grains
/// active in this silo (Orleans' grain count), the WebSocket connections (Kestrel's upgraded
/// connections), and the matches finished here (counted from the table's "match over" event).
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    private readonly MeterListener listener = new();
    private long tableGrains;
    private long webSockets;
    private long matchesFinished;

    public ServerMetrics()
    {
        // The callbacks are set before Start because Start at once publishes the instruments that
        // already exist. Totals are built from changes, so whatever was measured before the
        // listener started is not in them.
        listener.InstrumentPublished = (instrument, l) =>
        {
            // Both the meter and the instrument name must match. Since nothing else is enabled, a
            // measurement that is not Kestrel's must be the grain count, which OnMeasurement
            // relies on.
            if ((instrument.Meter.Name, instrument.Name) is ("Microsoft.Orleans", "orleans-grains") or ("Microsoft.AspNetCore.Server.Kestrel", "kestrel.upgraded_connections"))
                l.EnableMeasurementEvents(instrument);
        };
        listener.SetMeasurementEventCallback<long>(OnMeasurement);
        // A listener delivers a measurement only to the callback of its exact numeric type, so int
        // values need their own, which widens them to long and shares the same handling.
        listener.SetMeasurementEventCallback<int>((instrument, value, tags, state) => OnMeasurement(instrument, value, tags, state));
        listener.Start();
    }

    public long tables => Interlocked.Read(ref tableGrains);

    public long connections => Interlocked.Read(ref webSockets);

    public long matches => Interlocked.Read(ref matchesFinished);

    public void matchFinished() => Interlocked.Increment(ref matchesFinished);

    /// <summary>
    /// Values are treated as changes, not levels: +1, +1 and -1 leave a total of 1.
    /// </summary>
    private void OnMeasurement(Instrument instrument, long value, ReadOnlySpan<KeyValuePair<string, object?>> tags, object? state)
    {
        if (instrument.Name == "kestrel.upgraded_connections")
        {
            Interlocked.Add(ref webSockets, value);
            return;
        }
        // The grain instrument reports every grain type under one name, so only measurements
        // tagged as table are added; the rest fall through.
        foreach (var tag in tags)
            // Orleans names a grain type after its class, less "Grain", in lower case.
            if (tag.Key == "grain_type" && tag.Value is "table")
                Interlocked.Add(ref tableGrains, value);
    }

    /// <summary>The Prometheus text form; <paramref name="cluster"/> adds what only a cluster has.</summary>
    public string render(ClusterFigures? cluster)
    {
        var text = new StringBuilder(1024);
        Gauge(text, "tarneeb_tables_active", "Tables active on this server.", tables);
        Gauge(text, "tarneeb_connections", "Players' WebSocket connections open on this server.", connections);
        Counter(text, "tarneeb_matches_finished_total", "Matches finished on this server since it started.", matches);
        if (cluster is { } c)
        {
            Gauge(text, "tarneeb_cluster_silos_active", "Silos of the cluster that are active.", c.silosActive);
            // A negative number means the store could not be counted. The series is then left out,
            // so that a failed count does not read as zero tables.
            if (c.tablesStored >= 0) Gauge(text, "tarneeb_cluster_tables_stored", "Open tables kept in the cluster's store.", c.tablesStored);
            Gauge(text, "tarneeb_cluster_players_bound", "Players of this server whose seats it binds again when a silo is lost.", c.playersBound);
        }
        // A new Process object is taken for each rendering, as one kept between calls would hold
        // on to its earlier memory figure until refreshed.
        using var process = Process.GetCurrentProcess();
        Counter(text, "process_cpu_seconds_total", "CPU time of this process.", process.TotalProcessorTime.TotalSeconds);
        Gauge(text, "process_resident_memory_bytes", "Resident memory of this process.", process.WorkingSet64);
        // Passing false reads the heap size without forcing a collection, so a scrape does not
        // pause the server.
        Gauge(text, "dotnet_gc_heap_bytes", "Bytes of the managed heap.", GC.GetTotalMemory(false));
        return text.ToString();
    }

    private static void Gauge(StringBuilder text, string name, string help, double value) => Line(text, name, help, "gauge", value);

    private static void Counter(StringBuilder text, string name, string help, double value) => Line(text, name, help, "counter", value);

    /// <summary>
    /// The format needs a dot as decimal separator and a bare line feed, whatever the machine's
    /// culture or platform. Three connections end in the line "tarneeb_connections 3", after its
    /// HELP and TYPE lines.
    /// </summary>
    private static void Line(StringBuilder text, string name, string help, string type, double value) =>
        text.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n')
            .Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n')
            .Append(name).Append(' ').Append(value.ToString("R", CultureInfo.InvariantCulture)).Append('\n');

    public void Dispose() => listener.Dispose();
}

/// <summary>What a cluster's silo adds to its metrics.</summary>
public readonly record struct ClusterFigures(int silosActive, long tablesStored, int playersBound);

/// <summary>
/// Counts the tables' "match over" events as they are logged; the log line is the one place the
/// table announces it, so the count and the operator's log cannot disagree.
/// </summary>
public sealed class MatchEventCounter(ServerMetrics metrics) : ILoggerProvider
{
    /// <summary>
    /// Must equal the table grain's logger category exactly; if that class is renamed or moved,
    /// matches silently stop being counted.
    /// </summary>
    private const string Category = "Tarneeb.Server.Tables.TableGrain";
    /// <summary>
    /// Compared with the start of the message template, placeholder included, not with the
    /// formatted text. A template may go on after these words and still count, but a change to the
    /// words themselves breaks the match.
    /// </summary>
    internal const string MatchOver = "table {Table}: match over";

    public ILogger CreateLogger(string categoryName) => categoryName == Category ? new Watcher(metrics) : NullLogger.instance;

    public void Dispose()
    {
    }

    private sealed class Watcher(ServerMetrics metrics) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Logging filters apply before this: if they drop Information for the table category,
        /// nothing is counted.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel == LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured log calls pass their values as a list of pairs, with the unformatted
            // template under the key {OriginalFormat}. A state of another shape is ignored.
            if (logLevel != LogLevel.Information || state is not IReadOnlyList<KeyValuePair<string, object?>> values) return;
            foreach (var value in values)
                if (value.Key == "{OriginalFormat}" && value.Value is string format && format.StartsWith(MatchOver, StringComparison.Ordinal))
                    metrics.matchFinished();
        }
    }

    /// <summary>
    /// Serves the other categories with one shared, stateless instance that reports each level as
    /// disabled.
    /// </summary>
    private sealed class NullLogger : ILogger
    {
        public static readonly NullLogger instance = new();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => false;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
        }
    }
}
