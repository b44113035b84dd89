namespace Tarneeb.Server.Tables;

/// <summary>A table's house rules and the level of its computer players, chosen when it is created.</summary>
[GenerateSerializer]
public sealed record TableRules
{
    [Id(0)] public int target { get; init; } = 41;
    [Id(1)] public bool bidderLeads { get; init; }
    [Id(2)] public string level { get; init; } = Online.Protocol.LevelStandard;

    /// <summary>Seconds a connected player has for a decision; 0: no timer.</summary>
    [Id(3)] public int turnSeconds { get; init; } = 60;
}
