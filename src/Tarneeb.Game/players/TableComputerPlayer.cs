using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players.Expert;
using Tarneeb.Progress;
using static Tarneeb.Engine.WhistMatchState;

namespace Tarneeb.Players;

/// <summary>
/// A computer seat of the table whose level follows the settings ("Opponents" for EAST and WEST,
/// "Partner" for NORTH), taken afresh when a new hand reaches the seat. At the standard level it is
/// the game's own computer seat, deciding at once on the frame thread; a beginner decides so too. At the expert level the seat's
/// view is read on the frame thread and the search runs on a worker thread while the paced dispatcher
/// waits its usual delay.
/// </summary>
public sealed class TableComputerPlayer : CallbreakPlayer
{
    private ISeatStrategy? standard;
    private ExpertStrategy? expert;
    private BeginnerStrategy? beginner;
    private WhistGameState? levelHand;

    protected override void react(WhistMatchState match, NotificationStatus notificationStatus)
    {
        var hand = match.latestCallbreakGame;
        if (hand != null && !ReferenceEquals(hand, levelHand))
        {
            levelHand = hand;
            applyLevel();
        }
        if (strategy is not ExpertStrategy search || hand == null)
        {
            base.react(match, notificationStatus);
            return;
        }
        switch (notificationStatus)
        {
            case NotificationStatus.BID_START:
            case NotificationStatus.BID:
            case NotificationStatus.CARD_DISTRIBUTED:
                if (isMyMove(hand)) searchCall(match, search);
                break;
            case NotificationStatus.BIDDING_COMPLETE:
                if (hand.bidding.winningCall?.playerPosition == playerPosition) searchTrumps(match, search);
                break;
            case NotificationStatus.TRUMP_SET:
            case NotificationStatus.MOVE:
            case NotificationStatus.ROUND_COMPLETE:
                if (hand.getCurrentRound()?.nextMovePlayer == playerPosition) searchCard(match, search);
                break;
        }
    }

    private void applyLevel()
    {
        standard ??= strategy;
        string key = playerPosition == PlayerPosition.NORTH ? LevelSettings.PARTNER_KEY : LevelSettings.OPPONENTS_KEY;
        int level = LevelSettings.get(key);
        if (level == LevelSettings.BEGINNER)
        {
            strategy = beginner ??= new BeginnerStrategy();
            return;
        }
        if (level != LevelSettings.EXPERT)
        {
            strategy = standard;
            return;
        }
        if (expert == null)
        {
            expert = new ExpertStrategy();
            Task.Run(ExpertStrategy.warmUp).ContinueWith(t => Log.Line("The expert's warm-up failed: " + t.Exception?.GetBaseException().Message),
                TaskContinuationOptions.OnlyOnFaulted);
        }
        expert.standardSeats = standardSeatsNow();
        strategy = expert;
    }

    /// <summary>The table's seats known to play by the standard rules, as the levels stand; the user's seat is not.</summary>
    public static int standardSeatsNow()
    {
        int standardSeats = 0;
        if (LevelSettings.get(LevelSettings.PARTNER_KEY) == LevelSettings.STANDARD) standardSeats |= 1 << CardBits.Seat(PlayerPosition.NORTH);
        if (LevelSettings.get(LevelSettings.OPPONENTS_KEY) == LevelSettings.STANDARD)
            standardSeats |= 1 << CardBits.Seat(PlayerPosition.EAST) | 1 << CardBits.Seat(PlayerPosition.WEST);
        return standardSeats;
    }

    private void searchCall(WhistMatchState match, ExpertStrategy search)
    {
        var seat = playerPosition;
        var work = search.prepare(seatView(match), ExpertStrategy.Decision.Call);
        var pending = new BackgroundDecision<CallbreakBid>(work,
            value => Call(seat, value),
            () => Call(seat, standard!.chooseCall(seatView(match))));
        CallbreakPlayerHelper.find().updateBidLater(match, seat, pending);
    }

    private static CallbreakBid Call(PlayerPosition seat, int value) => new(123, seat, value, value == 0);

    private void searchTrumps(WhistMatchState match, ExpertStrategy search)
    {
        var work = search.prepare(seatView(match), ExpertStrategy.Decision.Trumps);
        var pending = new BackgroundDecision<Card>(work,
            suit => new Card(CardBits.SuitName(suit), "2"),
            () => new Card(standard!.chooseTrumps(seatView(match)), "2"));
        CallbreakPlayerHelper.find().setTrumpLater(match, playerPosition, pending);
    }

    private void searchCard(WhistMatchState match, ExpertStrategy search)
    {
        var seat = playerPosition;
        var work = search.prepare(seatView(match), ExpertStrategy.Decision.Card);
        var pending = new BackgroundDecision<SpadeMove>(work,
            card => new SpadeMove(seat, ExpertStrategy.cardOf(seatView(match), card)),
            () => new SpadeMove(seat, standard!.chooseCard(seatView(match))));
        CallbreakPlayerHelper.find().updateMoveLater(match, pending);
    }
}
