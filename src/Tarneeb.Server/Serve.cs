using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tarneeb.Platform;

namespace Tarneeb.Server;

/// <summary>Runs the server until SIGTERM or Ctrl+C; the tables are saved after every event, and the silo stops them in order.</summary>
public static class Serve
{
    public static int Run(ServerOptions options)
    {
        if (options.cluster != null) return Cluster.ClusterServe.Run(options);
        Directory.CreateDirectory(options.dataDir);
        // One server per data folder: a second would write the same tables.
        using var folderLock = DataFolderLock.TryTake(options.dataDir);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"tarneeb-server: another server uses the data folder {options.dataDir}");
            return 2;
        }
        // Each event's write waits on the disk (flush, rename, folder flush) on a pool thread: with many
        // tables at once the pool starts with enough threads that those waits do not hold up the others.
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 8), ports);
        var app = ServerHost.Build(options);
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarneeb.Server");
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            logger.LogInformation("listening on ws://{Host}:{Port}/table, tables in {Folder}", options.host, options.port, Path.Combine(options.dataDir, "tables"));
            if (options.seed != null) logger.LogWarning("every table deals from a fixed seed (a test aid): its deals are predictable");
        });
        app.Lifetime.ApplicationStopping.Register(() => logger.LogInformation("stopping: every table is saved"));
        app.Run();
        logger.LogInformation("stopped");
        return 0;
    }
}
