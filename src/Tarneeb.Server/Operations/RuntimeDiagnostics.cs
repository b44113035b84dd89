/*
 * Samples the running process at a fixed period and logs how its counters moved since the previous
 * sample. The service takes a first reading of the counters before its loop; each tick then reads
 * them again, divides the differences by the elapsed wall time and makes the new readings the next
 * baseline. A nested event listener gathers allocation events on the side between ticks, and each
 * tick takes its tally and empties it. The journal's figures join in only when the file storage is
 * registered.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tarneeb.Server.Operations;

/// <summary>
/// A measuring aid (<c>--diagnostics-seconds</c>): every period, one log line of what the runtime itself
/// counts: the thread pool's threads and queued work, lock contention, the collector's pauses, heap and
/// the process's CPU. Nothing of a table.
/// </summary>
public sealed class RuntimeDiagnostics(ServerOptions options, ILogger<RuntimeDiagnostics> logger, IServiceProvider services) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        // Returning here keeps a zero or negative period from reaching PeriodicTimer, which would
        // throw on it.
        if (options.diagnostics <= TimeSpan.Zero) return;
        // Declared with using, so the listener stops receiving runtime events as soon as the loop
        // ends.
        using var allocations = new AllocationSampler();
        using var timer = new PeriodicTimer(options.diagnostics);
        var clock = Stopwatch.StartNew();
        double lastWall = 0;
        var lastPause = GC.GetTotalPauseDuration();
        long lastContention = Monitor.LockContentionCount;
        long lastItems = ThreadPool.CompletedWorkItemCount;
        // A collection of an older generation also raises the counts of the younger ones, so the
        // three figures overlap and should not be added up.
        int[] lastGcs = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var lastCpu = Process.GetCurrentProcess().TotalProcessorTime;
        long lastAllocated = GC.GetTotalAllocatedBytes();
        // GetService gives null when file storage is not registered; the journal line is then left
        // out, and the (0, 0) baseline below is never used.
        var storage = services.GetService(typeof(Storage.FileGrainStorage)) as Storage.FileGrainStorage;
        var lastJournal = storage?.journalFigures ?? (0, 0);
        try
        {
            // Cancelling the token makes the wait throw, and the empty catch after the loop turns
            // that into a normal end of the service.
            while (await timer.WaitForNextTickAsync(stopping))
            {
                // The span is measured rather than taken from the configured period, because a
                // tick can come late and the rates would then be too high.
                double wall = clock.Elapsed.TotalSeconds, span = wall - lastWall;
                var pause = GC.GetTotalPauseDuration();
                long contention = Monitor.LockContentionCount, items = ThreadPool.CompletedWorkItemCount, allocated = GC.GetTotalAllocatedBytes();
                int[] gcs = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                var info = GC.GetGCMemoryInfo();
                // With a span of 10 s, 50 ms of pauses shows as 0.5 % and 15 s of processor time
                // as 1.50 cores. Heap and committed sizes are not differences: they are as the
                // latest collection left them.
                logger.LogInformation(
                    "diagnostics: pool {Threads} threads, {Queued} queued, {Items:F0} items/s; lock contention {Contention:F0}/s; " +
                    "GC {Gen0}/{Gen1}/{Gen2} collections, paused {Paused:F1} %, allocated {Allocated:F0} MB/s, heap {Heap} MB, committed {Committed} MB; CPU {Cpu:F2} cores",
                    ThreadPool.ThreadCount, ThreadPool.PendingWorkItemCount, (items - lastItems) / span, (contention - lastContention) / span,
                    gcs[0] - lastGcs[0], gcs[1] - lastGcs[1], gcs[2] - lastGcs[2], (pause - lastPause).TotalSeconds / span * 100,
                    (allocated - lastAllocated) / span / 1048576, info.HeapSizeBytes >> 20, info.TotalCommittedBytes >> 20, (cpu - lastCpu).TotalSeconds / span);
                var ephemeral = GC.GetGCMemoryInfo(GCKind.Ephemeral);
                var background = GC.GetGCMemoryInfo(GCKind.Background);
                var blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking);
                // Full collections come in two kinds, and the higher index is the later one:
                // background 40 against blocking 35 picks background. An index of 0 means that
                // kind has not run yet, so nothing is logged until one has.
                var lastFull = background.Index > blocking.Index ? background : blocking;
                if (lastFull.Index > 0)
                    logger.LogInformation("diagnostics: last full collection (#{Index}): {Live} MB live after it, heap {Heap} MB", lastFull.Index, lastFull.PromotedBytes >> 20, lastFull.HeapSizeBytes >> 20);

                logger.LogInformation("diagnostics: last young collection: gen {Gen}, paused {Pause:F1} ms, promoted {Promoted} KB, pinned objects {Pinned}, fragmented {Fragmented} MB",
                    ephemeral.Generation, ephemeral.PauseDurations.Length > 0 ? ephemeral.PauseDurations[0].TotalMilliseconds : 0, ephemeral.PromotedBytes >> 10,
                    ephemeral.PinnedObjectsCount, ephemeral.FragmentedBytes >> 20);
                if (storage != null)
                {
                    var journal = storage.journalFigures;
                    logger.LogInformation("diagnostics: journal {Flushes:F0} flushes/s, {Records:F0} records/s", (journal.flushes - lastJournal.flushes) / span, (journal.records - lastJournal.records) / span);
                    lastJournal = journal;
                }
                // Reading the top list also empties it, so it must be called once per period for
                // the shares to cover just that period.
                logger.LogInformation("diagnostics: allocated most (sampled every 100 KB): {Types}", allocations.top(12));
                (lastWall, lastPause, lastContention, lastItems, lastGcs, lastCpu, lastAllocated) = (wall, pause, contention, items, gcs, cpu, allocated);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The runtime's allocation ticks (one per 100 KB allocated), counted by the type that crossed the mark.</summary>
    private sealed class AllocationSampler : EventListener
    {
        /// <summary>
        /// Events can arrive on several threads at once, hence the concurrent dictionary. As a
        /// field initializer it is set before the base constructor runs, which matters because that
        /// constructor already reports existing event sources.
        /// </summary>
        private readonly ConcurrentDictionary<string, long> counts = new(StringComparer.Ordinal);

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Allocation ticks belong to the runtime's GC keyword, 0x1, and are written only at
            // the verbose level.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime appends a version suffix to the event name.
            // The type is then found by field name, not position, and an event without it is
            // skipped.
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.Payload == null) return;
            int at = e.PayloadNames!.IndexOf("TypeName");
            if (at >= 0 && e.Payload[at] is string type) counts.AddOrUpdate(type, 1, (_, n) => n + 1);
        }

        public string top(int n)
        {
            var all = counts.ToArray();
            counts.Clear();
            long total = all.Sum(p => p.Value);
            // Shares are whole percents of all the ticks, not just of the types shown, and round
            // down: 30 of 200 ticks gives 15 %, 1 of 300 gives 0 %. With no ticks the result is an
            // empty string.
            return string.Join("; ", all.OrderByDescending(p => p.Value).Take(n).Select(p => $"{p.Key} {p.Value * 100 / Math.Max(1, total)} %"));
        }
    }
}
