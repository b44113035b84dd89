using Tarneeb.Cards;
using Tarneeb.Platform;

namespace Tarneeb.Players;

/// <summary>
/// A seat that plays whole matches at random: a legal call (a pass or the lowest bid allowed, each
/// half the time), any legal card; trumps by the game's own rule, its longest suit. Its calls stay
/// low: random bids of up to 13 fail so often that two random sides would never end a match.
/// </summary>
public sealed class RandomStrategy : ISeatStrategy
{
    public const string NAME = "random";

    private readonly ComputerBidder bidder = new();

    public int chooseCall(SeatView view)
    {
        int minimum = view.minimumCall;
        if (minimum > 13) return 0;
        return Random(view).Range(0, 2) == 0 ? 0 : minimum;
    }

    public string chooseTrumps(SeatView view) => bidder.calculateTrumpSuit(view);

    public Card chooseCard(SeatView view)
    {
        var legal = view.legalCards();
        return legal[Random(view).Range(0, legal.Count)];
    }

    private static IRandom Random(SeatView view) => view.random ?? GameRandom.Create();
}
