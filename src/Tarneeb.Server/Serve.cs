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
        // No pool thread waits on the disk: the journal's own threads write and flush it (Storage/TableJournal.cs),
        // so the pool keeps the runtime's own sizing (it began with eight threads a core when each write flushed on one).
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
