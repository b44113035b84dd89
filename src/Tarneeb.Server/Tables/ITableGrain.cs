using Orleans.Concurrency;
using Tarneeb.Online;

namespace Tarneeb.Server.Tables;

/// <summary>One table, keyed by a hash of its code (<see cref="TableCodes.KeyOf"/>).</summary>
public interface ITableGrain : IGrainWithStringKey
{
    /// <summary>Makes the table, with its creator seated SOUTH; refused when a table of this key exists.</summary>
    Task<TableReply> create(string shortCode, TableRules rules, string name, ISeatObserver observer, long connection);

    Task<TableReply> join(string name, ISeatObserver observer, long connection);

    Task<TableReply> resume(string token, ISeatObserver observer, long connection);

    /// <summary>The connection has sent its answer to create, join or resume: the table now shows it the lobby or the seat's view.</summary>
    Task present(int player, long connection);

    /// <summary>A message of a joined player: seat, ready, start, leave, call, trump, play.</summary>
    Task<TableReply> act(int player, long connection, Proposal message);

    /// <summary>The seat's picture, checked by the connection: an avatar's name, a PNG, or neither (the default avatar).</summary>
    Task<TableReply> picture(int player, long connection, string? avatar, byte[]? png);

    /// <summary>The player's connection is gone; awaited, so that the table stops writing to it before its reference goes.</summary>
    Task disconnected(int player, long connection);

    /// <summary>Brings a stored table back at start-up, so that its timers run before anyone returns.</summary>
    Task<bool> wake();
}

/// <summary>Where a table sends one player's messages: that player's connection.</summary>
public interface ISeatObserver : IGrainObserver
{
    [OneWay]
    Task deliver(byte[] message);
}

/// <summary>A table's answer: a refusal, or what a join or resume gave.</summary>
[GenerateSerializer]
public sealed class TableReply
{
    [Id(0)] public string? refusal;
    [Id(1)] public string? reason;
    [Id(2)] public int player = -1;
    [Id(3)] public string? token;
    [Id(4)] public string? seat;
    [Id(5)] public bool creator;

    public static TableReply Refused(string code, string reason) => new() { refusal = code, reason = reason };

    public static readonly TableReply Ok = new();
}
