using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Runtime.Hosting;
using Orleans.Storage;
using Orleans.Serialization;
using Tarneeb.Online;
using Tarneeb.Server.Connections;
using Tarneeb.Server.Storage;
using Tarneeb.Server.Tables;

namespace Tarneeb.Server;

/// <summary>Builds the server: Kestrel with the table endpoint in front, one Orleans silo behind it.</summary>
public static class ServerHost
{
    public static WebApplication Build(ServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";
            console.UseUtcTimestamp = true;
        });
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Parse(options.host), options.port);
            kestrel.AddServerHeader = false;
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(20));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<AddressGuard>();
        builder.Services.AddSingleton<TableDirectory>();
        builder.Services.AddSingleton<LocalConnections>();
        builder.Services.AddHostedService<TableWaker>();
        builder.Services.AddHostedService<Operations.IdleExit>();
        builder.Services.AddHostedService<Operations.RuntimeDiagnostics>();
        builder.UseOrleans(silo => ConfigureSilo(silo, options));

        Operations.OperatorEndpoints.AddTo(builder);
        var app = builder.Build();
        Operations.OperatorEndpoints.MapTo(app);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        app.Map(Protocol.Path, context => Accept(context, app.Services));
        return app;
    }

    /// <summary>
    /// Where the silo finds its peers and keeps the tables: the one place that chooses them. The
    /// default is one silo on this machine with the tables in files of the data folder.
    /// </summary>
    private static void ConfigureSilo(ISiloBuilder silo, ServerOptions options)
    {
        // Orleans' JSON leaves out members at their type's default, and the table's record gives some
        // members other starting values (a seat of -1, a turn timer of 60 s): written in full, EAST
        // (seat 0) and "no turn timer" (0) come back as they were.
        silo.Services.Configure<OrleansJsonSerializerOptions>(json => json.JsonSerializerSettings.DefaultValueHandling = Newtonsoft.Json.DefaultValueHandling.Include);
        if (options.cluster is { } cluster)
        {
            Cluster.ClusterSilo.Configure(silo, options, cluster);
            return;
        }
        // One silo, no outside clients: its port for silos is any free one of the loopback, and no gateway.
        silo.UseLocalhostClustering(siloPort: FreeLoopbackPort(), gatewayPort: 0);
        silo.Configure<ClusterOptions>(cluster =>
        {
            cluster.ClusterId = "tarneeb";
            cluster.ServiceId = "tarneeb-server";
        });
        string folder = Path.Combine(options.dataDir, "tables");
        silo.Services.AddSingleton(sp => new FileGrainStorage(folder, sp.GetRequiredService<IGrainStorageSerializer>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tarneeb.Server.Storage"),
            sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<OrleansJsonSerializerOptions>>().Value.JsonSerializerSettings));
        silo.Services.AddGrainStorage(TableGrain.StorageName, (sp, _) => sp.GetRequiredService<FileGrainStorage>());
        silo.Services.AddSingleton<IStoredTables>(sp => new FileStoredTables(sp.GetRequiredService<FileGrainStorage>()));
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task Accept(HttpContext context, IServiceProvider services)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "?";
        var guard = services.GetRequiredService<AddressGuard>();
        var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarneeb.Server.Connections");
        if (!guard.connect(address))
        {
            logger.LogWarning("connection from {Address} refused: too many connections", address);
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }
        try
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var connection = new Connection(socket, address, services.GetRequiredService<IGrainFactory>(), services.GetRequiredService<ServerOptions>(),
                guard, services.GetRequiredService<TableDirectory>(), services.GetRequiredService<LocalConnections>(), logger);
            await connection.RunAsync(context.RequestAborted);
        }
        finally
        {
            guard.disconnect(address);
        }
    }
}
