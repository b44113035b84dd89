using Tarneeb.Cards;
using Tarneeb.Platform;

namespace Tarneeb.Players;

/// <summary>
/// A seat that plays whole matches at random: any legal call (a pass or any bid from the minimum to
/// 13, all alike), any legal card; trumps by the game's own rule, its longest suit.
/// </summary>
public sealed class RandomStrategy : ISeatStrategy
{
    public const string NAME = "random";

    private readonly ComputerBidder bidder = new();

    public int chooseCall(SeatView view)
    {
        int minimum = view.minimumCall;
        if (minimum > 13) return 0;
        int pick = Random(view).Range(0, 13 - minimum + 2);
        return pick == 0 ? 0 : minimum + pick - 1;
    }

    public string chooseTrumps(SeatView view) => bidder.calculateTrumpSuit(view);

    public Card chooseCard(SeatView view)
    {
        var legal = view.legalCards();
        return legal[Random(view).Range(0, legal.Count)];
    }

    private static IRandom Random(SeatView view) => view.random ?? GameRandom.Create();
}
