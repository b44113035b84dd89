namespace Tarneeb.Server.Tables;

/// <summary>
/// What a table keeps after every event: its rules, its players (names and token hashes, never a
/// token), the seeds of its deals and computer seats, and every event of its match in order. The
/// match is rebuilt from these by entering the events again.
/// </summary>
[GenerateSerializer]
public sealed class TableRecord
{
    [Id(0)] public int format = 1;

    /// <summary>The code's first group, for the operator's log.</summary>
    [Id(1)] public string shortCode = "";
    [Id(2)] public TableRules rules = new();
    [Id(3)] public List<PlayerRecord> players = new();
    [Id(4)] public bool started;
    [Id(5)] public ulong dealSeed;
    [Id(6)] public ulong seatSeed;

    /// <summary>Every event of the match in order (<see cref="Decision.encode"/>).</summary>
    [Id(7)] public List<string> events = new();
    [Id(8)] public bool closed;
    [Id(9)] public long createdUnixSeconds;
}

[GenerateSerializer]
public sealed class PlayerRecord
{
    [Id(0)] public int id;
    [Id(1)] public string name = "";
    [Id(2)] public string tokenHash = "";

    /// <summary>The seat (a <see cref="Cards.PlayerPosition"/> value), or -1 for none.</summary>
    [Id(3)] public int seat = -1;
    [Id(4)] public bool ready;
    [Id(5)] public bool creator;

    /// <summary>The player gave the seat up: the computer plays it for good.</summary>
    [Id(6)] public bool left;
}
