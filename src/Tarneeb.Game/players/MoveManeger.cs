using Tarneeb.Cards;
using Tarneeb.Engine;

namespace Tarneeb.Players;

/// <summary>The single entry point of the computer's card play: lead rules for an empty trick, follow rules otherwise.</summary>
public class MoveManeger
{
    public FirstMove firstMove = new();
    public SubsequentMove subsequentMove = new();

    public Card playMove(WhistGameState hand, PlayerPosition pos) => playMove(SeatView.of(hand, pos));

    public Card playMove(SeatView view)
    {
        var round = view.currentTrick;
        if (round == null || round.moves.Count == 0) return firstMove.playToWin(view);
        return subsequentMove.decideStrategy(view);
    }
}
