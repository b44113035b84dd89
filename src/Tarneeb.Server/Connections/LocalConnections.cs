using System.Collections.Concurrent;
using Tarneeb.Server.Tables;

namespace Tarneeb.Server.Connections;

/// <summary>
/// The connections of this process by the id of their seat observer: a table hands a message to a
/// connection of its own process directly, and through the observer only when the connection is on
/// another silo. The observer's path costs a message of the runtime per view; this one a queue write.
/// </summary>
public sealed class LocalConnections
{
    private readonly ConcurrentDictionary<GrainId, ISeatObserver> connections = new();

    public void add(GrainId observer, ISeatObserver connection) => connections[observer] = connection;

    public void remove(GrainId observer) => connections.TryRemove(observer, out _);

    /// <summary>The connection itself when it is in this process, else the observer reference.</summary>
    public ISeatObserver route(ISeatObserver observer) =>
        observer is IAddressable addressable && connections.TryGetValue(addressable.GetGrainId(), out var local) ? local : observer;
}
