using StackExchange.Redis;
using Tarneeb.Server.Storage;
using Tarneeb.Server.Tables;

namespace Tarneeb.Server.Cluster;

/// <summary>
/// The tables the cluster's Redis holds, found by their keys: <c>SERVICE/state/table/GRAIN</c>.
/// A closed table's key is deleted, so every key is an open table.
/// </summary>
public sealed class RedisStoredTables(ClusterRedis redis, ClusterSettings cluster) : IStoredTables
{
    public static string KeyOf(string serviceId, string stateName, GrainId grain) => $"{serviceId}/state/{stateName}/{grain}";

    // The service id holds no pattern characters (ClusterSettings checks it).
    private string prefix => $"{cluster.serviceId}/state/{TableGrain.StateName}/";

    public IReadOnlyList<GrainId> list()
    {
        var found = new List<GrainId>();
        var database = redis.database;
        foreach (var endpoint in redis.multiplexer.GetEndPoints())
        {
            var server = redis.multiplexer.GetServer(endpoint);
            if (server.IsReplica) continue;
            foreach (var key in server.Keys(database.Database, prefix + "*", pageSize: 500))
            {
                string text = key.ToString();
                if (GrainId.TryParse(text.AsSpan(prefix.Length), null, out var grain)) found.Add(grain);
            }
        }
        return found;
    }

    public int count() => list().Count;
}
