/*
 * Plays one seat of a TestTable by turning match notifications into answers. For each one the seat
 * logs the event, lets the observer look, and then picks a bid, a trump suit or a card if it is
 * its turn. The choice is made at once from the hand as it stands, but reaches the match only when
 * the table runs its queue.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;

namespace Tarneeb.Tests.Engine;

/// <summary>
/// A seat for driving the engine synchronously: it records every notification it receives and, when
/// it is to act, schedules its answer on the table's queue (never calling back into the match during
/// a notification).
/// </summary>
public sealed class TestSeat : Player
{
    private readonly TestTable table;

    public TestSeat(PlayerPosition seat, TestTable table)
    {
        playerPosition = seat;
        this.table = table;
    }

    public override void updateMatchNotification(WhistMatchState match, WhistMatchState.NotificationStatus status)
    {
        var hand = match.latestCallbreakGame!;
        table.events.Add($"{playerPosition}:{status}" + (isMyMove(hand) ? "*" : ""));
        // Runs before the answer is chosen, so an observer sees the hand without it.
        table.observe?.Invoke(this, match, status);
        switch (status)
        {
            case WhistMatchState.NotificationStatus.CARD_DISTRIBUTED:
            case WhistMatchState.NotificationStatus.BID_START:
            case WhistMatchState.NotificationStatus.BID:
                if (isMyMove(hand))
                {
                    var bid = table.chooseBid(hand, playerPosition);
                    table.schedule(() => match.updateBid(bid));
                }
                break;
            case WhistMatchState.NotificationStatus.BIDDING_COMPLETE:
                // Only the auction's winner answers here, so trumps are named once.
                if (hand.bidding.winningCall!.playerPosition == playerPosition)
                {
                    var suit = table.chooseTrump(hand, playerPosition);
                    // The choice is a suit alone; the rank "2" just completes the Card that
                    // setTrumpCard takes.
                    table.schedule(() => match.setTrumpCard(playerPosition, new Card(suit, "2")));
                }
                break;
            case WhistMatchState.NotificationStatus.TRUMP_SET:
            case WhistMatchState.NotificationStatus.MOVE:
            case WhistMatchState.NotificationStatus.ROUND_COMPLETE:
                if (hand.getCurrentRound()!.nextMovePlayer == playerPosition)
                {
                    var card = table.chooseCard(hand, this);
                    table.schedule(() => match.updateMove(new SpadeMove(playerPosition, card)));
                }
                break;
        }
    }
}
