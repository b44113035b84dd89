using System.Collections.Concurrent;

namespace Tarneeb.Server.Connections;

/// <summary>
/// What one address may do: a bounded number of connections, one code or token try at a time, and a
/// refusal of a wrong one only after a delay that grows with the address's recent wrong tries.
/// </summary>
public sealed class AddressGuard(ServerOptions options)
{
    private static readonly TimeSpan Memory = TimeSpan.FromMinutes(1);

    private sealed class Entry
    {
        public int connections;
        public readonly SemaphoreSlim tries = new(1, 1);
        public readonly Queue<DateTime> wrong = new();
    }

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private int total;

    private Entry of(string address) => entries.GetOrAdd(address, _ => new Entry());

    /// <summary>Counts a new connection; false (counted nothing) when the address or the server is at its bound.</summary>
    public bool connect(string address)
    {
        var entry = of(address);
        if (Interlocked.Increment(ref total) > options.maxConnections)
        {
            Interlocked.Decrement(ref total);
            return false;
        }
        if (Interlocked.Increment(ref entry.connections) > options.maxConnectionsPerAddress)
        {
            Interlocked.Decrement(ref entry.connections);
            Interlocked.Decrement(ref total);
            return false;
        }
        return true;
    }

    public void disconnect(string address)
    {
        Interlocked.Decrement(ref total);
        Interlocked.Decrement(ref of(address).connections);
    }

    public int connections => Volatile.Read(ref total);

    /// <summary>
    /// Runs one try of a code or token for the address, never two at once; when it turns out wrong,
    /// waits the fixed delay plus a step for each wrong try of the last minute before answering.
    /// </summary>
    public async Task<T> attempt<T>(string address, Func<Task<T>> run, Func<T, bool> wrong)
    {
        var entry = of(address);
        await entry.tries.WaitAsync().ConfigureAwait(false);
        try
        {
            var answer = await run().ConfigureAwait(false);
            if (!wrong(answer)) return answer;
            int recent;
            lock (entry.wrong)
            {
                var now = DateTime.UtcNow;
                while (entry.wrong.Count > 0 && now - entry.wrong.Peek() > Memory) entry.wrong.Dequeue();
                recent = entry.wrong.Count;
                entry.wrong.Enqueue(now);
            }
            var delay = options.wrongTryDelay * (1 + recent);
            await Task.Delay(delay < options.maxWrongTryDelay ? delay : options.maxWrongTryDelay).ConfigureAwait(false);
            return answer;
        }
        finally
        {
            entry.tries.Release();
        }
    }
}
