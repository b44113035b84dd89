using System.Collections.Concurrent;

namespace Tarneeb.Server.Tables;

/// <summary>The open tables this server made, by the address that made each: to bound the tables per address.</summary>
public sealed class TableDirectory
{
    private readonly ConcurrentDictionary<string, string> creators = new(StringComparer.Ordinal);

    public int openBy(string address) => creators.Values.Count(a => a == address);

    public void opened(string key, string address) => creators[key] = address;

    public void closed(string key) => creators.TryRemove(key, out _);

    public int count => creators.Count;
}
