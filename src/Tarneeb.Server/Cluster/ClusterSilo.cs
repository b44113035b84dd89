using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Serialization;
using StackExchange.Redis;
using Tarneeb.Server.Storage;
using Tarneeb.Server.Tables;

namespace Tarneeb.Server.Cluster;

/// <summary>
/// A silo of a cluster: it finds the other silos through Redis membership, keeps the tables' state in
/// Redis, brings back the tables of a silo that died and binds this silo's players to them again.
/// </summary>
public static class ClusterSilo
{
    /// <summary>
    /// How soon a silo that stops answering is declared dead: probes every 3 s, 3 missed probes
    /// make a suspicion, 2 silos' votes (or the only other one's) declare it. Measured on loopback,
    /// a SIGKILLed silo's tables play again 3 to 7 s after the kill; the defaults took 14 s.
    /// </summary>
    public static void Membership(ClusterMembershipOptions membership)
    {
        membership.ProbeTimeout = TimeSpan.FromSeconds(3);
        membership.NumMissedProbesLimit = 3;
        membership.NumVotesForDeathDeclaration = 2;
        // Others learn of a death by gossip at once; the table is read again every 5 s in case one is missed.
        membership.TableRefreshTimeout = TimeSpan.FromSeconds(5);
        membership.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
        membership.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(60);
        // Dead silos' entries go after an hour: the operator can still read in Redis which silo died when.
        membership.DefunctSiloExpiration = TimeSpan.FromHours(1);
        membership.DefunctSiloCleanupPeriod = TimeSpan.FromMinutes(10);
    }

    public static void Configure(ISiloBuilder silo, ServerOptions options, ClusterSettings cluster)
    {
        var redis = cluster.redisOptions();
        silo.UseRedisClustering(clustering => clustering.ConfigurationOptions = redis.Clone());
        silo.AddRedisGrainStorage(TableGrain.StorageName, storage =>
        {
            storage.ConfigurationOptions = redis.Clone();
            // A closed table leaves nothing behind.
            storage.DeleteStateOnClear = true;
            storage.GetStorageKey = (stateName, grain) => RedisStoredTables.KeyOf(cluster.serviceId, stateName, grain);
        });
        // Which silo holds a table is kept in Redis too: when a silo dies, no table is activated twice
        // because the part of the in-memory directory that knew it died with it.
        silo.UseRedisGrainDirectoryAsDefault(directory => directory.ConfigurationOptions = redis.Clone());
        silo.Configure<ClusterOptions>(names =>
        {
            names.ClusterId = cluster.clusterId;
            names.ServiceId = cluster.serviceId;
        });
        var advertise = cluster.advertise ?? SpecificAddress(options.host);
        if (advertise != null) silo.ConfigureEndpoints(advertise, cluster.siloPort, gatewayPort: 0);
        else silo.ConfigureEndpoints(cluster.siloPort, gatewayPort: 0);
        silo.Configure<ClusterMembershipOptions>(Membership);

        silo.Services.AddSingleton(cluster);
        silo.Services.AddSingleton(new ClusterRedis(redis));
        silo.Services.AddSingleton<RedisStoredTables>();
        silo.Services.AddSingleton<IStoredTables>(sp => sp.GetRequiredService<RedisStoredTables>());
        silo.Services.AddSingleton<SeatRebinder>();
        silo.Services.AddSingleton<IOutgoingGrainCallFilter>(sp => sp.GetRequiredService<SeatRebinder>());
        silo.Services.AddHostedService<ClusterWatcher>();
    }

    // The listen address when it names one interface; null for any interface.
    private static IPAddress? SpecificAddress(string host) =>
        IPAddress.TryParse(host, out var address) && !address.Equals(IPAddress.Any) && !address.Equals(IPAddress.IPv6Any) ? address : null;
}

/// <summary>This silo's own connection to the cluster's Redis, for what Orleans' providers do not do: listing the stored tables, the health check.</summary>
public sealed class ClusterRedis(ConfigurationOptions options) : IDisposable
{
    private readonly Lazy<ConnectionMultiplexer> connection = new(() => ConnectionMultiplexer.Connect(options.Clone()));

    public ConnectionMultiplexer multiplexer => connection.Value;

    public IDatabase database => multiplexer.GetDatabase();

    public void Dispose()
    {
        if (connection.IsValueCreated) connection.Value.Dispose();
    }
}
