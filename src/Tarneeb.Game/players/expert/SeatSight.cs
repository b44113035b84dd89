namespace Tarneeb.Players.Expert;

/// <summary>
/// What one seat may see of a hand, on bit sets: its own cards (in <see cref="state"/>, whose other
/// holdings are empty), every call in order, the trumps and contract, every card played in order, and
/// the match scores. The only input of a seat strategy on the bit table, and what a view of the real
/// table is turned into for the expert player.
/// </summary>
public sealed class SeatSight
{
    public int seat;
    /// <summary>The seat's 13 cards as dealt.</summary>
    public ulong dealt;
    public int starter;
    /// <summary>The play so far with only this seat's holding filled in; trumps -1 before they are named.</summary>
    public PlayState state;
    public Auction auction;
    /// <summary>Every call of the hand in order: seat * 16 + value (0 a pass).</summary>
    public readonly List<int> calls = new(16);
    /// <summary>Every card of the hand in play order.</summary>
    public readonly List<int> played = new(52);
    /// <summary>The cards each seat has played this hand.</summary>
    public readonly ulong[] playedBy = new ulong[4];
    public int declarer = -1, contract;
    /// <summary>Match totals of this seat's partnership and of the other before this hand.</summary>
    public int ourScore, theirScore;
    /// <summary>Bit per seat: that seat is known to play by the standard rules, so they can model it.</summary>
    public int standardSeats;

    public ulong Hand => state.hands[seat];
}
