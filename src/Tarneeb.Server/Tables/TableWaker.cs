/*
 * Registers a callback at host start that lists the stored tables and calls each one's grain in
 * turn; nothing awaits that work, so it catches and logs its own exceptions.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tarneeb.Server.Storage;

namespace Tarneeb.Server.Tables;

/// <summary>Once the silo runs, wakes every stored table: each comes back at its last saved event and its timers run.</summary>
public sealed class TableWaker(IServiceProvider services, IHostApplicationLifetime lifetime, ILogger<TableWaker> logger) : IHostedService
{
    public Task StartAsync(CancellationToken cancel)
    {
        // Grain calls need the running silo, so they wait for ApplicationStarted; discarding the
        // task lets the callback return without waiting for the tables.
        lifetime.ApplicationStarted.Register(() => _ = WakeAll());
        return Task.CompletedTask;
    }

    private async Task WakeAll()
    {
        try
        {
            var stored = services.GetRequiredService<IStoredTables>().list();
            var grains = services.GetRequiredService<IGrainFactory>();
            int open = 0;
            // Awaited one at a time, and counted only on a true answer: true, false, true logs 2.
            foreach (var id in stored)
                if (await grains.GetGrain<ITableGrain>(id.Key.ToString()!).wake()) open++;
            logger.LogInformation("{Open} stored tables back", open);
        }
        catch (Exception e)
        {
            logger.LogError("Stored tables could not be woken: {Message}", e.Message);
        }
    }

    public Task StopAsync(CancellationToken cancel) => Task.CompletedTask;
}
