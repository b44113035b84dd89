using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using static Tarneeb.Engine.WhistMatchState;

namespace Tarneeb.Players;

/// <summary>
/// A second computer seat that plays a uniformly drawn legal card and bids like
/// <see cref="CallbreakPlayer"/>. It never names trumps; the table does not use it.
/// </summary>
public class RandomPlayer : Player
{
    public MoveManeger moveManager = new();
    public ConfigManager configManager = new();
    public new CardHelper cardHelper = new();
    public new BrayCardHelper callbreakCardHelper = new();
    public ComputerBidder computerBidder = new();

    public override void updateMatchNotification(WhistMatchState match, NotificationStatus notificationStatus)
    {
        Log.Line($"Processing match notification {notificationStatus} at player {playerPosition}");
        try
        {
            switch (notificationStatus)
            {
                case NotificationStatus.BID_START:
                case NotificationStatus.BID:
                case NotificationStatus.CARD_DISTRIBUTED:
                    updateBid(match);
                    break;
                case NotificationStatus.BIDDING_COMPLETE:
                    updateMove(match);
                    break;
                case NotificationStatus.MOVE:
                case NotificationStatus.ROUND_COMPLETE:
                    updateMove(match);
                    break;
            }
        }
        catch (Exception e) when (SeatErrors.Report(e, $"the notification {notificationStatus} at player {playerPosition}"))
        {
        }
    }

    public void updateBid(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame;
        bool mine = hand != null && isMyMove(hand);
        Log.Line($"Bidding isMyMove {mine} for Player {playerPosition}");
        if (mine) CallbreakPlayerHelper.updateBid(match, bestBid(match));
    }

    public CallbreakBid bestBid(WhistMatchState match)
    {
        int value = computerBidder.calculateBid(match.latestCallbreakGame!, remainingCards, playerPosition);
        return new CallbreakBid(123, playerPosition, value, value == 0);
    }

    public void updateBidComplete(WhistMatchState match) => updateMove(match);

    public void updateMove(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame;
        var round = hand?.getCurrentRound();
        if (hand == null || round == null || round.nextMovePlayer != playerPosition) return;
        var legal = callbreakCardHelper.validCards(hand, playerPosition);
        if (legal.Count == 0) return;
        var card = legal[GameRandom.Create().Range(0, legal.Count)];
        Log.Line($"Random move is {card.getCardId()} for player {playerPosition}");
        CallbreakPlayerHelper.updateMove(match, new SpadeMove(playerPosition, card));
    }

    public void setHandCards(List<Card> cards) => setCards(cards);
}
