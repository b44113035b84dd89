using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Tarneeb.Online;
using Tarneeb.Server.Tables;

namespace Tarneeb.Server.Cluster;

/// <summary>
/// Remembers, for each player connected to this silo, the table and seat it holds, from the calls
/// its connection makes to the table. When a silo of the cluster dies, the tables it held start
/// again elsewhere without their players' connections: this binds each player of this silo to its
/// table again, as its own <c>resume</c> would, so that it goes on getting its views on the
/// connection it has. A token is kept in this silo's memory only, as long as its connection lasts.
/// </summary>
public sealed class SeatRebinder(IGrainFactory grains, ILogger<SeatRebinder> logger) : IOutgoingGrainCallFilter
{
    private sealed record Binding(string table, int player, string token, ISeatObserver observer);

    private readonly ConcurrentDictionary<long, Binding> bindings = new();

    public int count => bindings.Count;

    public async Task Invoke(IOutgoingGrainCallContext context)
    {
        var request = context.Request;
        bool table = request.GetInterfaceType() == typeof(ITableGrain);
        // A connection that ends lets its binding go first, whether or not the table hears of it.
        if (table && context.MethodName == nameof(ITableGrain.disconnected) && request.GetArgument(1) is long gone) bindings.TryRemove(gone, out _);
        await context.Invoke();
        if (!table) return;
        switch (context.MethodName)
        {
            case nameof(ITableGrain.create) when context.Result is TableReply { refusal: null, token: { } token } reply:
                bind(context, reply.player, token, request.GetArgument(3), request.GetArgument(4));
                break;
            case nameof(ITableGrain.join) when context.Result is TableReply { refusal: null, token: { } token } reply:
                bind(context, reply.player, token, request.GetArgument(1), request.GetArgument(2));
                break;
            case nameof(ITableGrain.resume) when context.Result is TableReply { refusal: null } reply && request.GetArgument(0) is string token:
                bind(context, reply.player, token, request.GetArgument(1), request.GetArgument(2));
                break;
            case nameof(ITableGrain.act) when request.GetArgument(2) is Proposal { type: MessageTypes.Leave } && request.GetArgument(1) is long connection
                && context.Result is TableReply { refusal: null }:
                bindings.TryRemove(connection, out _);
                break;
        }
    }

    private void bind(IOutgoingGrainCallContext context, int player, string token, object? observer, object? connection)
    {
        if (observer is ISeatObserver seat && connection is long id && context.TargetId.Key.ToString() is { } table)
            bindings[id] = new Binding(table, player, token, seat);
    }

    /// <summary>Binds every player of this silo to its table again; a table that no longer knows the token lets the binding go.</summary>
    public async Task<int> rebindAll(CancellationToken cancel)
    {
        int bound = 0;
        await Parallel.ForEachAsync(bindings.ToArray(), new ParallelOptions { MaxDegreeOfParallelism = 16, CancellationToken = cancel }, async (entry, _) =>
        {
            var (connection, binding) = entry;
            // A connection that ended meanwhile is not bound again: its player may be back on another.
            if (!bindings.TryGetValue(connection, out var current) || current != binding) return;
            var table = grains.GetGrain<ITableGrain>(binding.table);
            try
            {
                var reply = await table.resume(binding.token, binding.observer, connection);
                if (reply.refusal != null)
                {
                    bindings.TryRemove(new KeyValuePair<long, Binding>(connection, binding));
                    return;
                }
                await table.present(reply.player, connection);
                Interlocked.Increment(ref bound);
            }
            catch (Exception e)
            {
                logger.LogWarning("connection {Id}: could not be bound to its table again: {Message}", connection, e.Message);
            }
        });
        return bound;
    }
}
