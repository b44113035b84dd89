using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tarneeb.Server.Connections;
using Tarneeb.Server.Storage;

namespace Tarneeb.Server.Operations;

/// <summary>
/// Stops the server once it has had no connection and no open table for the given time: a server a
/// player's game started for friends goes away on its own after the last table has closed.
/// </summary>
public sealed class IdleExit(ServerOptions options, AddressGuard guard, IStoredTables stored, IHostApplicationLifetime lifetime, ILogger<IdleExit> logger)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        var limit = options.exitWhenIdle;
        if (limit <= TimeSpan.Zero) return;
        var step = TimeSpan.FromMilliseconds(Math.Clamp(limit.TotalMilliseconds / 4, 250, 5000));
        DateTime? idleSince = null;
        using var timer = new PeriodicTimer(step);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping))
            {
                // The tables on disk are read only while nobody is connected.
                bool idle = guard.connections == 0 && stored.list().Count == 0;
                if (!idle)
                {
                    idleSince = null;
                    continue;
                }
                idleSince ??= DateTime.UtcNow;
                if (DateTime.UtcNow - idleSince.Value < limit) continue;
                logger.LogInformation("no connection and no open table for {Seconds} s: stopping", (int)limit.TotalSeconds);
                lifetime.StopApplication();
                return;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
