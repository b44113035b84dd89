namespace Tarneeb.Players.Expert;

/// <summary>A seat strategy on the bit table: decides from what its seat may see, nothing else.</summary>
public abstract class BitSeat
{
    public abstract string Name { get; }

    /// <summary>0 to pass, else a bid from the sight's minimum to 13.</summary>
    public abstract int Call(SeatSight sight);

    /// <summary>The trump suit (0 clubs, 1 spades, 2 diamonds, 3 hearts) the seat names after winning the bidding.</summary>
    public abstract int Trump(SeatSight sight);

    /// <summary>A legal card of the seat's hand.</summary>
    public abstract int Card(SeatSight sight);

    /// <summary>Whether the seat plays by the standard rules (others may then model it by them).</summary>
    public virtual bool Standard => false;
}
