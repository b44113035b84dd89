using Tarneeb.Engine;
using Tarneeb.Platform;
using static Tarneeb.Engine.WhistMatchState;

namespace Tarneeb.Players;

/// <summary>
/// A second computer seat: it bids like <see cref="CallbreakPlayer"/> but plays a uniformly drawn legal
/// card, and never names trumps. The table does not use it.
/// </summary>
public class RandomPlayer : CallbreakPlayer
{
    protected override void react(WhistMatchState match, NotificationStatus notificationStatus)
    {
        switch (notificationStatus)
        {
            case NotificationStatus.BID_START:
            case NotificationStatus.BID:
            case NotificationStatus.CARD_DISTRIBUTED:
                updateBid(match);
                break;
            case NotificationStatus.BIDDING_COMPLETE:
            case NotificationStatus.MOVE:
            case NotificationStatus.ROUND_COMPLETE:
                updateMove(match);
                break;
        }
    }

    public override void updateBidComplete(WhistMatchState match) => updateMove(match);

    protected override SpadeMove? chooseMove(WhistMatchState match)
    {
        var legal = callbreakCardHelper.validCards(match.latestCallbreakGame!, playerPosition);
        if (legal.Count == 0) return null;
        return new SpadeMove(playerPosition, legal[GameRandom.Create().Range(0, legal.Count)]);
    }
}
