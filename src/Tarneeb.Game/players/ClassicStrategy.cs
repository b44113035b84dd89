using Tarneeb.Cards;

namespace Tarneeb.Players;

/// <summary>The game's own computer player: the bidder's estimate, its trump rule, and the lead and follow rules.</summary>
public sealed class ClassicStrategy : ISeatStrategy
{
    public const string NAME = "standard";

    private readonly ComputerBidder bidder;
    private readonly MoveManeger moves;

    public ClassicStrategy() : this(new ComputerBidder(), new MoveManeger())
    {
    }

    public ClassicStrategy(ComputerBidder bidder, MoveManeger moves)
    {
        this.bidder = bidder;
        this.moves = moves;
    }

    public int chooseCall(SeatView view) => bidder.calculateBid(view);

    public string chooseTrumps(SeatView view) => bidder.calculateTrumpSuit(view);

    public Card chooseCard(SeatView view) => moves.playMove(view);
}
