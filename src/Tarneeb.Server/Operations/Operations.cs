using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Tarneeb.Server.Cluster;

namespace Tarneeb.Server.Operations;

/// <summary>
/// The operator's endpoints beside the table's: <c>/healthz</c> (200 while this server takes
/// players; 503 while it starts, stops, or has lost its cluster's Redis) and <c>/metrics</c> (the
/// Prometheus text form). Neither shows a table code, a token or a name.
/// </summary>
public static class OperatorEndpoints
{
    public const string HealthPath = "/healthz";
    public const string MetricsPath = "/metrics";

    /// <summary>Before the host is built: the metrics listen from the first grain and connection on.</summary>
    public static void AddTo(WebApplicationBuilder builder)
    {
        var metrics = new ServerMetrics();
        builder.Services.AddSingleton(metrics);
        builder.Logging.AddProvider(new MatchEventCounter(metrics));
    }

    public static void MapTo(WebApplication app)
    {
        if (app.Services.GetService<ClusterRedis>() != null) app.Use(ReleaseOnStop(app.Lifetime));
        app.MapGet(HealthPath, (HttpContext context) => Health(context, app.Services));
        app.MapGet(MetricsPath, (HttpContext context) => Metrics(context, app.Services));
    }

    // A silo that stops lets its players' connections go at once, so that their clients go on at another
    // silo while this one hands its tables over, rather than when the host's shutdown time is spent.
    private static Func<HttpContext, RequestDelegate, Task> ReleaseOnStop(IHostApplicationLifetime lifetime) => async (context, next) =>
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await next(context);
            return;
        }
        using var release = lifetime.ApplicationStopping.Register(context.Abort);
        await next(context);
    };

    private static async Task Health(HttpContext context, IServiceProvider services)
    {
        context.Response.Headers.CacheControl = "no-store";
        var (ok, why) = await Check(services, context.RequestAborted);
        context.Response.StatusCode = ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        await context.Response.WriteAsync(why + "\n");
    }

    private static async Task<(bool ok, string why)> Check(IServiceProvider services, CancellationToken cancel)
    {
        var lifetime = services.GetRequiredService<IHostApplicationLifetime>();
        if (lifetime.ApplicationStopping.IsCancellationRequested) return (false, "stopping");
        if (!lifetime.ApplicationStarted.IsCancellationRequested) return (false, "starting");
        var membership = services.GetRequiredService<IClusterMembershipService>();
        var self = services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        var status = membership.CurrentSnapshot.GetSiloStatus(self);
        if (status != SiloStatus.Active) return (false, "silo " + status.ToString().ToLowerInvariant());
        if (services.GetService<ClusterRedis>() is { } redis)
        {
            try
            {
                await redis.database.PingAsync().WaitAsync(TimeSpan.FromSeconds(2), cancel);
            }
            catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
            {
                return (false, "redis unreachable");
            }
        }
        return (true, "ok");
    }

    private static async Task Metrics(HttpContext context, IServiceProvider services)
    {
        var metrics = services.GetRequiredService<ServerMetrics>();
        ClusterFigures? cluster = null;
        if (services.GetService<ClusterRedis>() != null)
        {
            var snapshot = services.GetRequiredService<IClusterMembershipService>().CurrentSnapshot;
            int active = snapshot.Members.Values.Count(m => m.Status == SiloStatus.Active);
            cluster = new ClusterFigures(active, StoredCount(services), services.GetRequiredService<SeatRebinder>().count);
        }
        context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(metrics.render(cluster));
    }

    // The store's count of open tables, read at most every 10 s: it scans Redis's keys.
    private static long storedCount = -1;
    private static long storedAt;

    private static long StoredCount(IServiceProvider services)
    {
        long now = Environment.TickCount64;
        long at = Interlocked.Read(ref storedAt);
        if (at != 0 && now - at < 10_000) return Interlocked.Read(ref storedCount);
        Interlocked.Exchange(ref storedAt, now);
        try
        {
            Interlocked.Exchange(ref storedCount, services.GetRequiredService<RedisStoredTables>().count());
        }
        catch (Exception e)
        {
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarneeb.Server.Operations").LogWarning("the stored tables could not be counted: {Message}", e.Message);
            Interlocked.Exchange(ref storedCount, -1);
        }
        return Interlocked.Read(ref storedCount);
    }
}
