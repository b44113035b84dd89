/*
 * Checks how long a scheduled bid, trump or card waits before it takes effect, and when it must
 * have no effect. Each test sets up a match on a HeadlessTable, hands an action to table.helper or
 * lets the computer seats act, then moves the table's clock with Step or JumpToNextDue, so the
 * seconds are table time. Tests of a single wait stop 0.01 s short, find nothing, then step the
 * last 0.01 s and find the action. Others cover a turn already used, a bidding already over and a
 * match that is stopped.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;
using Tarneeb.Table;
using static Tarneeb.Engine.WhistMatchState;
using static Tarneeb.Tests.Players.HandFixture;

namespace Tarneeb.Tests.Players;

public class CallbreakPlayerHelperTests : ScopedTest
{
    /// <summary>The table time of every notification the table processed, in order.</summary>
    private static List<(double time, NotificationStatus status)> Notifications(HeadlessTable table) =>
        table.lines.Where(l => l.text.StartsWith("Processing notification ", StringComparison.Ordinal))
            .Select(l => (l.time, Enum.Parse<NotificationStatus>(l.text["Processing notification ".Length..])))
            .ToList();

    [Fact]
    public void AComputerHandKeepsThePaceOfTheTimingConfiguration()
    {
        // The seed fixes the deal. It has to be one that somebody bids on, since the loop fails on
        // NO_BID and the checks after it need a trump and 52 cards.
        using var table = new HeadlessTable(seed: 5);
        var match = table.StartMatch(southIsComputer: true);
        var hand = match.latestCallbreakGame!;
        while (hand.gameStatus != WhistGameState.GameStatus.COMPLETED)
        {
            Assert.NotEqual(CallBreakBidding.BiddingStatus.NO_BID, hand.bidding.biddingStatus);
            // Jumps from one due time to the next until the hand is complete. A result of 0 fails
            // the test here, where the loop would otherwise never end.
            Assert.True(table.host.JumpToNextDue() > 0, "nothing scheduled: the hand stalled");
        }

        var events = Notifications(table);
        Assert.Equal((0.0, NotificationStatus.CARD_DISTRIBUTED), events[0]);
        // One notification per card, 13 tricks of 4: the card that ends a trick, the hand or the
        // match is announced by that status in place of MOVE, so the four are counted together.
        Assert.Equal(52, events.Count(e => e.status is NotificationStatus.MOVE or NotificationStatus.ROUND_COMPLETE
            or NotificationStatus.GAME_COMPLETE or NotificationStatus.MATCH_COMPLETE));
        Assert.Single(events, e => e.status == NotificationStatus.TRUMP_SET);
        for (int i = 1; i < events.Count; i++)
        {
            var (previous, status) = (events[i - 1].status, events[i].status);
            // The wait depends on the new event and the one before it. With the deal at 0.0 the
            // opening call is due at 3.5 and the next at 4.5; the trump comes 3.5 after the
            // bidding ends, the first card 2.0 after the trump, and a card 2.5 after a finished
            // trick or 0.5 within one.
            double expected = status switch
            {
                NotificationStatus.BID or NotificationStatus.BIDDING_COMPLETE =>
                    previous == NotificationStatus.CARD_DISTRIBUTED ? 3.5 : 1.0,
                NotificationStatus.TRUMP_SET => 3.5,
                _ => previous switch
                {
                    NotificationStatus.TRUMP_SET => 2.0,
                    NotificationStatus.ROUND_COMPLETE => 2.5,
                    _ => 0.5,
                },
            };
            // The times are read from the log as sums of many steps, so the gap is compared with a
            // small tolerance and not for equality.
            Assert.True(Math.Abs(events[i].time - events[i - 1].time - expected) < 1e-4,
                $"{status} after {previous} came {events[i].time - events[i - 1].time:0.000} s later, not {expected} s");
        }

        // The winner of the bidding named its longest suit with a card numbered "2".
        var winner = hand.bidding.winningCall!.playerPosition;
        Assert.Equal(winner, hand.trumpSetter);
        Assert.Equal("2", hand.trumpCard!.number);
        Assert.Equal(new ComputerBidder().calculateTrumpSuit(hand, winner), hand.trumpCard.suit);
    }

    [Fact]
    public void WhenTheUserOpensTheFirstComputerBidFollowsOneSecondLater()
    {
        HeadlessTable? table = null;
        WhistMatchState? match = null;
        // Tries seeds from 0 until SOUTH, the user's seat, opens the bidding. The match is null at
        // first, which differs from SOUTH, so the body runs at least once and both variables are
        // set after the loop.
        for (int seed = 0; match?.latestCallbreakGame!.matchStarter != PlayerPosition.SOUTH; seed++)
        {
            // Each rejected table is disposed before the next is created; the one that is kept is
            // disposed by the using declaration after the loop.
            table?.Dispose();
            table = new HeadlessTable(seed);
            match = table.StartMatch();
        }
        using var running = table!;
        var bidding = match!.latestCallbreakGame!.bidding;

        running.Step(5.0);
        Assert.Empty(bidding.playerLatestCallMap); // the computers wait for the user
        // The user's call is made directly and counts at once. WEST sits next after SOUTH, so its
        // call is due 1.0 s from here, however long the user took.
        match.updateBid(new CallbreakBid(123, PlayerPosition.SOUTH, 7, false));
        running.Step(0.99);
        Assert.False(bidding.playerLatestCallMap.ContainsKey(PlayerPosition.WEST));
        running.Step(0.01);
        Assert.True(bidding.playerLatestCallMap.ContainsKey(PlayerPosition.WEST));
    }

    /// <summary>
    /// tricksBefore counts the finished tricks, trick lists the cards already in the current one,
    /// and seconds is the wait expected for the next card. An empty trick alone does not decide it:
    /// Tarneeb waits 2.0 with no trick before and 2.5 with one.
    /// </summary>
    [Theory]
    [InlineData(GameVariant.TARNEEB, 0, "", 2.0)] // first card of the hand
    [InlineData(GameVariant.HEARTS, 0, "", 20.0)]
    [InlineData(GameVariant.TARNEEB, 0, "N:C5", 0.5)] // second card of a trick
    [InlineData(GameVariant.TARNEEB, 0, "N:C5 E:C6 S:C7", 0.5)]
    [InlineData(GameVariant.TARNEEB, 1, "", 2.5)] // first card of a later trick
    [InlineData(GameVariant.HEARTS, 2, "", 2.5)]
    public void MoveWaitsByItsPlaceInTheHand(GameVariant variant, int tricksBefore, string trick, double seconds)
    {
        using var table = new HeadlessTable();
        // One card for each seat, so remainingCards[0] is the card to play whoever is next. After
        // N:C5 it is EAST's D3, which may be played because EAST has no club.
        var fixture = new HandFixture("S").Holds(PlayerPosition.NORTH, "DA").Holds(PlayerPosition.EAST, "D3")
            .Holds(PlayerPosition.SOUTH, "D4").Holds(PlayerPosition.WEST, "C9");
        // Adds none, one or both of the finished heart tricks; the fixture's hands need not
        // contain these cards.
        foreach (var t in new[] { "N:H2 E:H3 S:H4 W:H5", "N:H6 E:H7 S:H8 W:H9" }.Take(tricksBefore)) fixture.Trick(t);
        var hand = fixture.Current(PlayerPosition.NORTH, trick);
        var match = table.Around(hand, variant: variant);
        var round = hand.getCurrentRound()!;
        var seat = round.nextMovePlayer;
        var card = hand.playerMap[seat].remainingCards[0];

        table.helper.updateMoveExecute(match, new SpadeMove(seat, card));
        table.Step(seconds - 0.01);
        int before = round.moves.Count;
        table.Step(0.01);

        // RemoveEmptyEntries makes an empty trick count as 0 cards, where a plain Split would
        // return one empty string.
        Assert.Equal(trick.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length, before);
        Assert.Equal(before + 1, round.moves.Count);
        Assert.Same(card, round.moves[^1].card);
    }

    /// <summary>
    /// Four calls bring the turn back to the starter: 7, 8, pass, pass. Its second call waits 1.0,
    /// so the long wait belongs to the first call of the hand and not to the starter's seat.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 3.5)] // the opening call of the hand
    [InlineData(new[] { 7 }, 1.0)]
    [InlineData(new[] { 7, 8, 0, 0 }, 1.0)] // the starter again, raising: not the opening call
    public void BidWaitsLongerForTheOpeningCall(int[] callsBefore, double seconds)
    {
        using var table = new HeadlessTable();
        var match = new WhistMatchState { playerMap = SeatsThatWait(), gameVariant = GameVariant.TARNEEB };
        GamePlay.matchState = match;
        match.startGame();
        var bidding = match.latestCallbreakGame!.bidding;
        // A value of 0 is sent as a pass. The calls are made directly, without a wait, so the
        // clock has not moved when the timed bid is scheduled.
        foreach (var value in callsBefore)
            match.updateBid(new CallbreakBid(123, bidding.currentCallPosition, value, value == 0));
        var seat = bidding.currentCallPosition;

        table.helper.updateBidExecute(match, new CallbreakBid(123, seat, 9, false));
        table.Step(seconds - 0.01);
        // The seat may already be in the map with an earlier call, as the starter is with its 7 in
        // the last row, so the value 9 is looked for and not just the key.
        Assert.False(bidding.playerLatestCallMap.TryGetValue(seat, out var early) && early.bidValue == 9);
        table.Step(0.01);
        Assert.Equal(9, bidding.playerLatestCallMap[seat].bidValue);
    }

    [Fact]
    public void ASecondSchedulingForTheSameTurnIsDroppedAsADuplicate()
    {
        using var table = new HeadlessTable();
        var match = new WhistMatchState { playerMap = SeatsThatWait(), gameVariant = GameVariant.TARNEEB };
        GamePlay.matchState = match;
        match.startGame();
        var bidding = match.latestCallbreakGame!.bidding;
        var seat = bidding.currentCallPosition;

        table.helper.updateBidExecute(match, new CallbreakBid(123, seat, 7, false));
        table.helper.updateBidExecute(match, new CallbreakBid(123, seat, 7, false));
        // Both calls come due in this step. The first moves the turn on, so the second finds that
        // its seat is no longer the one to call and is dropped with a log line.
        table.Step(3.5);

        Assert.Single(bidding.playerLatestCallMap);
        Assert.NotEqual(seat, bidding.currentCallPosition);
        Assert.Single(table.LinesStartingWith($"FATAL : Duplicate call coming for bid {seat} 7 for player {seat}"));

        // The same for two cards scheduled for one turn: the first is played, the second dropped.
        var hand = new HandFixture("S").Holds(PlayerPosition.EAST, "C4 C9").Current(PlayerPosition.EAST);
        var cardMatch = table.Around(hand);
        // Two different legal cards, C4 and C9, show that the second is dropped because the turn
        // is used up and not because the card is gone. Both are due after 2.0, the wait for the
        // first card of a hand.
        table.helper.updateMoveExecute(cardMatch, new SpadeMove(PlayerPosition.EAST, hand.playerMap[PlayerPosition.EAST].remainingCards[0]));
        table.helper.updateMoveExecute(cardMatch, new SpadeMove(PlayerPosition.EAST, hand.playerMap[PlayerPosition.EAST].remainingCards[1]));
        table.Step(2.0);

        Assert.Equal(new[] { "C4" }, hand.getCurrentRound()!.moves.Select(m => m.card.getCardId()));
        Assert.Single(table.LinesStartingWith("FATAL : Duplicate call coming for C9 for player EAST"));
    }

    [Fact]
    public void ACallWaitingWhenTheBiddingEndsChangesNothing()
    {
        using var table = new HeadlessTable();
        var match = new WhistMatchState { playerMap = SeatsThatWait(), gameVariant = GameVariant.TARNEEB };
        GamePlay.matchState = match;
        match.startGame();
        var bidding = match.latestCallbreakGame!.bidding;
        var first = bidding.currentCallPosition;
        var second = new PlayerPositionHelper().getNextPlayerPosition(first);

        // Scheduled before its turn, while the first seat has yet to call. Its log line is
        // expected after 1.0 s, so it does not get the 3.5 s wait although no call had been made
        // yet.
        table.helper.updateBidExecute(match, new CallbreakBid(123, second, 8, false));
        match.updateBid(new CallbreakBid(123, first, 13, false)); // a 13 ends the bidding at once
        // Counted after the 13 has ended the bidding, so that any later notification could only
        // come from what happens during the step.
        int notifications = table.LinesStartingWith("Processing notification").Count();
        table.Step(1.0);

        Assert.Equal(CallBreakBidding.BiddingStatus.COMPLETED, bidding.biddingStatus);
        Assert.Equal(first, bidding.winningCall!.playerPosition);
        Assert.False(bidding.playerLatestCallMap.ContainsKey(second));
        Assert.Equal(notifications, table.LinesStartingWith("Processing notification").Count());
        Assert.Single(table.LinesStartingWith($"FATAL : Duplicate call coming for bid {second} 8"));
    }

    [Theory]
    [InlineData("move", true)]
    [InlineData("bid", true)]
    [InlineData("trump", true)]
    [InlineData("move", false)]
    [InlineData("bid", false)]
    public void RoutinesOfAMatchAreCancelledWhenTheMatchIsReplaced(string kind, bool replaced)
    {
        using var table = new HeadlessTable();
        var match = new WhistMatchState { playerMap = SeatsThatWait(), gameVariant = GameVariant.TARNEEB };
        GamePlay.matchState = match;
        match.startGame();
        var hand = match.latestCallbreakGame!;
        var seat = hand.bidding.currentCallPosition;
        switch (kind)
        {
            case "bid":
                table.helper.updateBidExecute(match, new CallbreakBid(123, seat, 7, false));
                break;
            case "trump":
                table.helper.setTrump(match, seat, new Card("H", "2"));
                break;
            // A card needs a finished bidding and a trump first. Both are set directly on the
            // match, without the helper, so the card is the only routine waiting.
            default:
                match.updateBid(new CallbreakBid(123, seat, 13, false));
                match.setTrumpCard(seat, new Card("H", "2"));
                var leader = hand.getCurrentRound()!.nextMovePlayer;
                table.helper.updateMoveExecute(match, new SpadeMove(leader, hand.playerMap[leader].remainingCards[0]));
                break;
        }
        // 1 for a card, because of the 13 that ended the bidding, and 0 for the other two kinds.
        int calls = hand.bidding.playerLatestCallMap.Count;
        Assert.Equal(1, match.routines.Running);

        // A restart: the old match is stopped and cleared, a new one may take its place.
        match.stop();
        // With replaced false there is no current match at all while the clock runs on, as between
        // leaving one match and starting another.
        GamePlay.matchState = replaced ? new WhistMatchState() : null;
        Assert.Equal(0, match.routines.Running);
        // As long as the longest wait among the three kinds: 3.5 for an opening bid or a trump,
        // 2.0 for a first card.
        table.Step(3.5);

        Assert.Equal(calls, hand.bidding.playerLatestCallMap.Count);
        if (kind == "move") Assert.Empty(hand.getCurrentRound()!.moves);
        if (kind == "trump") Assert.Null(hand.trumpCard);
        Assert.Single(table.LinesStartingWith("Match replaced: 1 routine(s) of the previous match cancelled"));
        // The routine has to end through the cancellation reported above; a line that starts with
        // Dropping fails the test.
        Assert.Empty(table.LinesStartingWith("Dropping"));
    }

    /// <summary>
    /// Four seats that schedule nothing themselves when the match notifies them. The tests rely on
    /// this: a seat that answered would add calls of its own and break the count of one running
    /// routine.
    /// </summary>
    private static Dictionary<PlayerPosition, Player> SeatsThatWait() => new()
    {
        [PlayerPosition.EAST] = new HoldingSeat(PlayerPosition.EAST),
        [PlayerPosition.WEST] = new HoldingSeat(PlayerPosition.WEST),
        [PlayerPosition.NORTH] = new HoldingSeat(PlayerPosition.NORTH),
        [PlayerPosition.SOUTH] = new HoldingSeat(PlayerPosition.SOUTH),
    };
}
