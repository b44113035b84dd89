namespace Tarneeb.Players.Expert;

/// <summary>A whole match on the bit table: its hands and its winner (0 north-south, 1 east-west).</summary>
public sealed class MatchRecord
{
    public readonly List<HandRecord> hands = new();
    public int winnerTeam, scoreNS, scoreEW;
}
