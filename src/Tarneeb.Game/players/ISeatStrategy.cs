using Tarneeb.Cards;

namespace Tarneeb.Players;

/// <summary>
/// How a computer seat decides. It reads only the <see cref="SeatView"/> it is handed and answers at
/// once; the seat enters the answer into the match.
/// </summary>
public interface ISeatStrategy
{
    /// <summary>The seat's call: a bid of at least <see cref="SeatView.minimumCall"/> (up to 13), or 0 to pass.</summary>
    int chooseCall(SeatView view);

    /// <summary>The trump suit ("C", "S", "D" or "H") named by the winner of the bidding.</summary>
    string chooseTrumps(SeatView view);

    /// <summary>The card to play, one of <see cref="SeatView.legalCards"/>.</summary>
    Card chooseCard(SeatView view);
}
