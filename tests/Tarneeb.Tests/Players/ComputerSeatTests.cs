/*
 * Checks what computer seats do when the match notifies them of an event: which action they
 * schedule, whether it is their turn, and what happens when scheduling fails. A seat gets the
 * event through updateMatchNotification and its action reaches the hand only after a wait, so the
 * tests either count the routines waiting on the host or step the clock and look at the hand.
 * CallbreakPlayer and RandomPlayer answer some events differently, and one theory covers both.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Table;
using static Tarneeb.Engine.WhistMatchState;
using static Tarneeb.Tests.Players.HandFixture;

namespace Tarneeb.Tests.Players;

public class ComputerSeatTests : ScopedTest
{
    /// <summary>
    /// The bidder estimates this hand at 4 tricks. Even one more than that is below the lowest
    /// opening call of 7, so the seat has to pass.
    /// </summary>
    private const string NoHonours = "C2 C3 C4 H5 H6 H7 S8 S9 S10 D2 D3 D4 D5";

    [Fact]
    public void ASeatShortOfTheMinimumSendsAPassAndAStrongOneTheMinimum()
    {
        var hand = new WhistGameState();
        hand.bidding.startBidding(PlayerPosition.EAST);
        var seat = new CallbreakPlayer { playerPosition = PlayerPosition.EAST };
        var match = new WhistMatchState { latestCallbreakGame = hand };

        seat.setHandCards(ParseAll(NoHonours));
        // The cards go to the seat and to the hand's playerCardMap, because the bidder picks its
        // trump suit from the hand and the position, without a card list. This has to be repeated
        // after each setHandCards here, or the two could disagree.
        hand.playerCardMap[PlayerPosition.EAST] = seat.remainingCards;
        var pass = seat.bestBid(match);
        Assert.Equal((123, PlayerPosition.EAST, 0, true), (pass.bidId, pass.playerPosition, pass.bidValue, pass.pass));

        seat.setHandCards(ParseAll("SA SK SQ SJ S10 S9 S8 S7 S6 S5 S4 S3 S2"));
        hand.playerCardMap[PlayerPosition.EAST] = seat.remainingCards;
        // These cards are worth 13 tricks, yet the call is 7: a seat offers the lowest call
        // allowed and not its estimate.
        var bid = seat.bestBid(match);
        Assert.Equal((123, PlayerPosition.EAST, 7, false), (bid.bidId, bid.playerPosition, bid.bidValue, bid.pass));
    }

    // What a computer seat schedules on each event, when it is the seat to act.
    [Theory]
    [InlineData(NotificationStatus.CARD_DISTRIBUTED, "bid")]
    [InlineData(NotificationStatus.BID_START, "bid")]
    [InlineData(NotificationStatus.BID, "bid")]
    [InlineData(NotificationStatus.NO_BID, "")]
    [InlineData(NotificationStatus.GAME_COMPLETE, "")]
    public void ComputerSeatAnswersBiddingEventsOnItsTurn(NotificationStatus status, string expected)
    {
        using var table = new HeadlessTable();
        var match = table.StartMatch(southIsComputer: true);
        var bidding = match.latestCallbreakGame!.bidding;
        table.Step(3.5); // the opening call is in; the next seat's call waits a second
        // Taken with the next seat's call already waiting, so the checks compare against this
        // number and not against zero. The clock is not moved again, so nothing can land and lower
        // the count.
        int routines = table.host.Game.Routines.Count;
        var toCall = GamePlay.playerPosMap[bidding.currentCallPosition];
        var other = GamePlay.playerPosMap[new PlayerPositionHelper().getOppositePlayerPosition(bidding.currentCallPosition)];

        other.updateMatchNotification(match, status); // not its turn: nothing
        Assert.Equal(routines, table.host.Game.Routines.Count);
        // Only the seat whose turn it is adds a routine, and only for the three statuses marked
        // bid. It does so even though its own earlier call is still waiting; a second one is
        // sorted out when it comes due.
        toCall.updateMatchNotification(match, status);
        Assert.Equal(expected == "bid" ? routines + 1 : routines, table.host.Game.Routines.Count);
    }

    // What each computer seat class does on each event and variant, told alone from outside the seat
    // map (so no answer comes back to it): a state in which a bid, a trump and a card would all be
    // accepted from NORTH, and the one that lands shows what was scheduled.
    [Theory]
    [InlineData(false, NotificationStatus.BID_START, GameVariant.TARNEEB, "bid")]
    [InlineData(false, NotificationStatus.BID, GameVariant.TARNEEB, "bid")]
    [InlineData(false, NotificationStatus.BIDDING_COMPLETE, GameVariant.TARNEEB, "trump")]
    [InlineData(false, NotificationStatus.CARD_DISTRIBUTED, GameVariant.TARNEEB, "bid")]
    [InlineData(false, NotificationStatus.CARD_DISTRIBUTED, GameVariant.WHIST, "move")]
    [InlineData(false, NotificationStatus.CARD_DISTRIBUTED, GameVariant.HEARTS, "")]
    [InlineData(false, NotificationStatus.CARD_DISTRIBUTED, GameVariant.BRAY, "")]
    [InlineData(false, NotificationStatus.CARD_DISTRIBUTED, GameVariant.CONTRACT_WHIST, "")]
    [InlineData(false, NotificationStatus.TRUMP_SET, GameVariant.TARNEEB, "move")]
    [InlineData(false, NotificationStatus.MOVE, GameVariant.TARNEEB, "move")]
    [InlineData(false, NotificationStatus.ROUND_COMPLETE, GameVariant.HEARTS, "move")]
    [InlineData(false, NotificationStatus.NO_BID, GameVariant.TARNEEB, "")]
    [InlineData(false, NotificationStatus.PASS_CARD, GameVariant.TARNEEB, "")]
    [InlineData(false, NotificationStatus.GAME_COMPLETE, GameVariant.TARNEEB, "")]
    [InlineData(false, NotificationStatus.MATCH_COMPLETE, GameVariant.TARNEEB, "")]
    [InlineData(true, NotificationStatus.BID_START, GameVariant.TARNEEB, "bid")]
    [InlineData(true, NotificationStatus.BID, GameVariant.TARNEEB, "bid")]
    [InlineData(true, NotificationStatus.BIDDING_COMPLETE, GameVariant.TARNEEB, "move")]
    [InlineData(true, NotificationStatus.CARD_DISTRIBUTED, GameVariant.TARNEEB, "bid")]
    [InlineData(true, NotificationStatus.CARD_DISTRIBUTED, GameVariant.WHIST, "bid")]
    [InlineData(true, NotificationStatus.CARD_DISTRIBUTED, GameVariant.HEARTS, "bid")]
    [InlineData(true, NotificationStatus.TRUMP_SET, GameVariant.TARNEEB, "")]
    [InlineData(true, NotificationStatus.MOVE, GameVariant.TARNEEB, "move")]
    [InlineData(true, NotificationStatus.ROUND_COMPLETE, GameVariant.TARNEEB, "move")]
    [InlineData(true, NotificationStatus.NO_BID, GameVariant.TARNEEB, "")]
    [InlineData(true, NotificationStatus.GAME_COMPLETE, GameVariant.TARNEEB, "")]
    public void EachSeatClassAnswersEachEventAsItsTableSays(bool random, NotificationStatus status, GameVariant variant, string expected)
    {
        using var table = new HeadlessTable(seed: 4);
        var hand = new HandFixture("S").Holds(PlayerPosition.NORTH, "C4 C9 H5").Current(PlayerPosition.NORTH);
        // The fixture's hand is ready for card play, so it is turned back to bidding: no trump,
        // NORTH to call, and a winning call by NORTH put in by hand. With its trick still open for
        // NORTH, all three actions can succeed.
        hand.trumpCard = null;
        hand.gameStatus = WhistGameState.GameStatus.BIDDING;
        hand.bidding.startBidding(PlayerPosition.NORTH);
        hand.bidding.winningCall = new CallbreakBid(123, PlayerPosition.NORTH, 7, false);
        var match = table.Around(hand, variant: variant);
        // The classes part at the end of the bidding: CallbreakPlayer answers BIDDING_COMPLETE
        // with a trump and TRUMP_SET with a card, RandomPlayer answers the first with a card and
        // the second with nothing. On CARD_DISTRIBUTED the random seat bids in Whist and Hearts
        // too.
        Player seat = random ? new RandomPlayer() : new CallbreakPlayer();
        seat.playerPosition = PlayerPosition.NORTH;
        seat.setCards(hand.playerMap[PlayerPosition.NORTH].remainingCards);

        seat.updateMatchNotification(match, status);
        // Longer than the longest wait, the 20 s before the first card in Hearts, so an empty
        // result means that nothing was scheduled and not that it was still to come.
        table.Step(25);

        var landed = new List<string>();
        if (hand.bidding.playerLatestCallMap.ContainsKey(PlayerPosition.NORTH)) landed.Add("bid");
        if (hand.trumpCard != null) landed.Add("trump");
        var moves = hand.rounds[0].moves;
        if (moves.Count > 0) landed.Add("move");
        // The whole list is compared, so a seat that does the expected thing and something else as
        // well also fails.
        Assert.Equal(expected.Length == 0 ? [] : new[] { expected }, landed);
        Assert.Single(table.LinesStartingWith($"Processing match notification {status} at player NORTH"));
        if (expected == "move")
            Assert.Single(table.LinesStartingWith(
                $"nextMovePlayer is NORTH and player position is NORTH and playing move is {moves[0].card.getCardId()}"));
    }

    [Fact]
    public void AFailureInsideTheSeatIsReportedAndDoesNotReachTheMatch()
    {
        // A table without its dispatcher: scheduling fails inside the seat's handler.
        var host = new HeadlessHost();
        // The failure must stay readable in LastError after the handler returns, so the host is
        // told not to throw it again.
        host.Game.RethrowErrors = false;
        GamePlay.reset();
        var seat = new CallbreakPlayer { playerPosition = PlayerPosition.NORTH };
        var hand = new HandFixture("S").Holds(PlayerPosition.NORTH, "C4").Current(PlayerPosition.NORTH);
        // The seat under test takes the place of the fixture's player, so it is NORTH's turn in
        // the hand and the seat gets as far as scheduling its card.
        hand.playerMap[PlayerPosition.NORTH] = seat;
        seat.setCards(ParseAll("C4"));
        var lines = new List<string>();
        // A named local function, so that the same handler can be removed again. LineWritten is a
        // static event, and a handler left on it would go on collecting lines from other tests.
        void Keep(string line) => lines.Add(line);
        Log.LineWritten += Keep;
        try
        {
            // Returning normally is part of the test: an exception that got out of this call would
            // fail it before the checks below.
            seat.updateMatchNotification(new WhistMatchState { latestCallbreakGame = hand }, NotificationStatus.MOVE);
        }
        finally
        {
            Log.LineWritten -= Keep;
        }

        Assert.IsType<InvalidOperationException>(host.Game.LastError);
        Assert.Contains(lines, l => l.StartsWith("Error in the notification MOVE at player NORTH: InvalidOperationException", StringComparison.Ordinal));
    }

    [Fact]
    public void RandomSeatPlaysALegalCardThroughTheDispatcherAndNeverNamesTrumps()
    {
        using var table = new HeadlessTable(seed: 9);
        var seat = new RandomPlayer { playerPosition = PlayerPosition.SOUTH };
        // EAST has led C9 and SOUTH is next with three clubs, so only C4, C7 and CJ follow suit;
        // H5 and D9 would be illegal.
        var hand = new HandFixture("S").Holds(PlayerPosition.SOUTH, "C4 C7 CJ H5 D9").Current(PlayerPosition.EAST, "E:C9");
        var match = table.Around(hand, seat);

        seat.updateMatchNotification(match, NotificationStatus.TRUMP_SET); // not an event it answers
        // A second card in a trick waits 0.5 s, so 2.5 s is ample for a wrong answer to show. The
        // single move is EAST's C9.
        table.Step(2.5);
        Assert.Single(hand.getCurrentRound()!.moves);

        seat.updateMatchNotification(match, NotificationStatus.MOVE);
        table.Step(0.5);
        var played = hand.getCurrentRound()!.moves[1];
        Assert.Equal(PlayerPosition.SOUTH, played.playerPosition);
        Assert.Contains(played.card.getCardId(), new[] { "C4", "C7", "CJ" });

        // Winning the bidding it answers with a card, not a trump: there is no trick yet, so nothing.
        var bidHand = new WhistGameState { gameVariant = GameVariant.TARNEEB };
        bidHand.bidding.startBidding(PlayerPosition.SOUTH);
        // A call of 13 ends the bidding at once, which makes SOUTH the winner without calls from
        // the other seats.
        bidHand.bidding.updateBid(new CallbreakBid(123, PlayerPosition.SOUTH, 13, false));
        bidHand.playerMap[PlayerPosition.SOUTH] = seat;
        var bidMatch = table.Around(bidHand);
        seat.updateMatchNotification(bidMatch, NotificationStatus.BIDDING_COMPLETE);
        // A trump scheduled by a seat takes effect after 3.5 s, so one named here would have
        // landed by the end of this step.
        table.Step(3.5);
        Assert.Null(bidHand.trumpCard);
    }
}
