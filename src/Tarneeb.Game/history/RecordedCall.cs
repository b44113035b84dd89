using Tarneeb.Cards;

namespace Tarneeb.History;

/// <summary>One call of a hand's bidding: the seat and its bid, 0 for a pass.</summary>
public sealed record RecordedCall(PlayerPosition seat, int value)
{
    public bool pass => value == 0;
}
