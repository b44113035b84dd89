/*
 * Follows Orleans membership snapshots in a background loop and repairs play after another silo is
 * lost. Each snapshot is compared with the statuses remembered from earlier ones, and a silo that
 * newly turned dead starts a recovery. Recovery first has the rebinder resume this silo's own
 * players, then wakes the stored tables. The loop awaits it before taking the next snapshot, so
 * two recoveries never overlap.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Tarneeb.Server.Storage;
using Tarneeb.Server.Tables;

namespace Tarneeb.Server.Cluster;

/// <summary>
/// Watches the cluster's membership. When a silo leaves or dies, its tables are activated on the
/// silos that remain: this silo wakes every stored table (a table alive elsewhere just answers) and
/// binds its own players to their tables again.
/// </summary>
public sealed class ClusterWatcher(IClusterMembershipService membership, ILocalSiloDetails self, SeatRebinder rebinder, IStoredTables stored,
    IGrainFactory grains, IHostApplicationLifetime lifetime, ILogger<ClusterWatcher> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        var known = new Dictionary<SiloAddress, SiloStatus>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stopping))
            {
                var gone = new List<SiloAddress>();
                foreach (var (silo, member) in snapshot.Members)
                {
                    // A silo not seen before leaves the enum's zero value, None. One first seen as
                    // Dead is therefore only remembered, while Active then Dead counts as a loss.
                    known.TryGetValue(silo, out var before);
                    if (before == member.Status) continue;
                    known[silo] = member.Status;
                    if (silo.Equals(self.SiloAddress)) continue;
                    if (member.Status == SiloStatus.Active && before != SiloStatus.Active)
                        logger.LogInformation("silo {Silo} joined the cluster", member.SiloAddress.Endpoint);
                    else if (member.Status == SiloStatus.Dead && before is SiloStatus.Active or SiloStatus.ShuttingDown or SiloStatus.Stopping)
                        gone.Add(silo);
                }
                // A host that is itself stopping does not pull tables onto itself.
                if (gone.Count == 0 || lifetime.ApplicationStopping.IsCancellationRequested) continue;
                logger.LogWarning("silo {Silo} left the cluster; its tables start again on the silos that remain", string.Join(", ", gone.Select(s => s.Endpoint)));
                await recover(stopping);
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
    }

    private async Task recover(CancellationToken stopping)
    {
        var started = DateTime.UtcNow;
        // A failed resume is logged inside rebindAll, so the waking below still runs.
        int bound = await rebinder.rebindAll(stopping);
        int woken = 0;
        try
        {
            var tables = stored.list();
            await Parallel.ForEachAsync(tables, new ParallelOptions { MaxDegreeOfParallelism = 16, CancellationToken = stopping }, async (id, _) =>
            {
                // Caught per table: an exception leaving the body would stop the loop from
                // starting the remaining tables.
                try
                {
                    // Up to 16 bodies run at once, hence the interlocked count.
                    if (await grains.GetGrain<ITableGrain>(id.Key.ToString()!).wake()) Interlocked.Increment(ref woken);
                }
                catch (Exception e)
                {
                    logger.LogWarning("a stored table could not be woken: {Message}", e.Message);
                }
            });
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError("the stored tables could not be listed: {Message}", e.Message);
        }
        logger.LogInformation("{Bound} players of this silo bound to their tables again, {Woken} stored tables awake, in {Ms} ms",
            bound, woken, (int)(DateTime.UtcNow - started).TotalMilliseconds);
    }
}
