using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Tarneeb.Server.Cluster;

/// <summary>
/// Runs a silo of a cluster until SIGTERM or Ctrl+C. Its tables are in Redis, so several silos may
/// share a machine and a data folder. On SIGTERM the silo leaves the cluster in order: its players'
/// connections close (their clients go on at another silo) and its tables start again on the others.
/// </summary>
public static class ClusterServe
{
    public static int Run(ServerOptions options)
    {
        var cluster = options.cluster!;
        var app = ServerHost.Build(options);
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarneeb.Server");
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var silo = app.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
            logger.LogInformation("listening on ws://{Host}:{Port}/table; silo {Silo} of cluster {Cluster}, membership and tables in {Redis}",
                options.host, options.port, silo.Endpoint, cluster.clusterId, cluster.redisShown);
            if (options.seed != null) logger.LogWarning("every table deals from a fixed seed (a test aid): its deals are predictable");
        });
        app.Lifetime.ApplicationStopping.Register(() => logger.LogInformation("stopping: this silo's tables go to the others"));
        try
        {
            app.Run();
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisConnectionException or OrleansException)
        {
            logger.LogCritical("the silo could not join its cluster: {Message}", e.Message);
            return 1;
        }
        logger.LogInformation("stopped");
        return 0;
    }
}
