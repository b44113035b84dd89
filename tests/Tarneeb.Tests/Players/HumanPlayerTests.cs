/*
 * Exercises the human seat: automatic play of a forced card, the move hint, the turn check and the
 * rebuild of a seat from a hand in play. The notification and hint tests create a HeadlessTable
 * first, because it resets the shared table state and installs a fresh preference store, then call
 * Table to put a HumanPlayer into a fixture-built hand. Automatic play waits on the table clock,
 * so those tests notify the seat, step the time and read the moves of the current trick.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;
using Tarneeb.Progress;
using Tarneeb.Table;
using static Tarneeb.Engine.WhistMatchState;
using static Tarneeb.Tests.Players.HandFixture;

namespace Tarneeb.Tests.Players;

/// <summary>SOUTH is the human seat; EAST leads, so SOUTH plays second. Spades are trumps.</summary>
public class HumanPlayerTests : ScopedTest
{
    /// <summary>
    /// EAST is the leader passed for an empty trick; otherwise the first token's seat leads. The
    /// human seat takes over the cards the fixture gave SOUTH and replaces the fixture's passive
    /// seat in the hand, so match, hand and returned player all refer to the same seat.
    /// </summary>
    private static (WhistMatchState match, HumanPlayer south) Table(HeadlessTable table, string southHolds, string trick, bool autothrow)
    {
        // This writes to the in-memory store that the HeadlessTable constructor installed, so the
        // table must exist before this helper runs.
        table.prefs.SetInt(BraySettingsKey.AUTOTHROW_ENABLED, autothrow ? 1 : 0);
        var hand = new HandFixture("S").Holds(PlayerPosition.SOUTH, southHolds).Current(PlayerPosition.EAST, trick);
        var south = new HumanPlayer(PlayerPosition.SOUTH);
        return (table.Around(hand, south), south);
    }

    [Theory]
    [InlineData("C4 H5 H6", "E:C9", true, null, "C4")] // one club: played alone
    [InlineData("C4", "E:C9", true, null, "C4")] // the last card
    [InlineData("C4 C5 H6", "E:C9", true, null, null)] // two legal cards of one suit: the user chooses
    [InlineData("D4 H5", "E:C9", true, null, null)] // void: every card legal
    [InlineData("C4", "E:C9", false, null, null)] // auto-throw off: not even the last card
    [InlineData("C4 H5 H6", "E:C9", true, "C4", null)] // the user is dragging that card
    public void AutoThrowPlaysTheOnlyLegalCardAfterThePacingDelay(string held, string trick, bool autothrow, string? dragged, string? played)
    {
        using var table = new HeadlessTable();
        var (match, south) = Table(table, held, trick, autothrow);
        // The callback is static and outlives the test; disposing the table puts back one that
        // answers false. A null dragged id equals no held card's id, so those cases mean nothing
        // is being dragged.
        HumanPlayer.isCardDragged = card => card.getCardId() == dragged;

        south.updateMatchNotification(match, NotificationStatus.MOVE);
        // The two steps bracket the delay: at 0.49 s the trick must still hold just EAST's card,
        // and at 0.50 s the play is due.
        table.Step(0.49);
        Assert.Single(match.latestCallbreakGame!.getCurrentRound()!.moves);
        table.Step(0.01);

        var moves = match.latestCallbreakGame!.getCurrentRound()!.moves;
        if (played == null)
        {
            Assert.Single(moves);
            return;
        }
        Assert.Equal(2, moves.Count);
        // The autoPlay flag tells a card thrown by the seat from one the user played, so it is
        // checked along with seat and card.
        Assert.Equal((PlayerPosition.SOUTH, played, true), (moves[1].playerPosition, moves[1].card.getCardId(), moves[1].autoPlay));
    }

    [Theory]
    [InlineData(NotificationStatus.MOVE, true)]
    [InlineData(NotificationStatus.ROUND_COMPLETE, true)]
    [InlineData(NotificationStatus.TRUMP_SET, true)]
    [InlineData(NotificationStatus.BID, false)]
    [InlineData(NotificationStatus.BIDDING_COMPLETE, false)]
    [InlineData(NotificationStatus.GAME_COMPLETE, false)]
    public void AutoThrowAnswersOnlyCardEvents(NotificationStatus status, bool plays)
    {
        using var table = new HeadlessTable();
        var (match, south) = Table(table, "C4", "E:C9", autothrow: true);
        south.updateMatchNotification(match, status);
        // The wait runs far past the half second a MOVE needs, so a count of 1 means the event was
        // ignored, not that a play is still pending.
        table.Step(3.5);
        Assert.Equal(plays ? 2 : 1, match.latestCallbreakGame!.getCurrentRound()!.moves.Count);
    }

    [Fact]
    public void TheUsersOwnPlayDuringTheWaitEntersTheCardOnceAndTheWaitingPlayIsDropped()
    {
        using var table = new HeadlessTable();
        var (match, south) = Table(table, "C4 H5", "E:C9", autothrow: true);
        south.updateMatchNotification(match, NotificationStatus.MOVE);
        table.Step(0.2);
        // The user's card goes straight to the match at 0.2 s, while the automatic play is still
        // waiting; the next step brings the clock to 0.5 s, when that play falls due with the same
        // C4.
        match.updateMove(new SpadeMove(PlayerPosition.SOUTH, south.remainingCards[0]));
        table.Step(0.3);

        var moves = match.latestCallbreakGame!.getCurrentRound()!.moves;
        Assert.Equal(new[] { "C9", "C4" }, moves.Select(m => m.card.getCardId()));
        Assert.False(moves[1].autoPlay);
        // The logged refusal proves that the waiting play did fire and was turned away; the move
        // list alone would look the same had it never been scheduled.
        Assert.Single(table.LinesStartingWith("FATAL : Duplicate call coming for C4 for player SOUTH"));
    }

    [Theory]
    [InlineData("E:C9", true)] // SOUTH's turn: the strategy's card
    [InlineData("", false)] // EAST to lead
    [InlineData("E:C9 S:C4", false)] // WEST to play
    public void HintHighlightsTheStrategysCardOnlyOnTheUsersTurn(string trick, bool hints)
    {
        using var table = new HeadlessTable();
        var (match, south) = Table(table, "C4 CK H5", trick, autothrow: false);
        var highlighted = new List<string>();
        // This static callback is saved and restored here because disposing the table resets the
        // drag callback but not this one; a leaked lambda would keep collecting cards from later
        // tests.
        var keep = HumanPlayer.highlightCard;
        HumanPlayer.highlightCard = card => highlighted.Add(card.getCardId());
        try
        {
            south.highlightBestMove();
        }
        finally
        {
            HumanPlayer.highlightCard = keep;
        }

        // The expected card is asked of the strategy on the same hand, which still has SOUTH to
        // play because a hint enters no move. Off turn, the expected list is empty.
        var expected = hints ? new[] { new MoveManeger().playMove(match.latestCallbreakGame!, PlayerPosition.SOUTH).getCardId() } : [];
        Assert.Equal(expected, highlighted);
        if (hints) Assert.Equal("C4", highlighted[0]); // the ace is still out and the four cannot beat the nine: the lowest
    }

    [Fact]
    public void HintAfterTheLastCardOfTheHandHighlightsNothing()
    {
        // SOUTH played the thirteenth trick's last card: the trick names it next, but the hand is over.
        using var table = new HeadlessTable();
        var (match, south) = Table(table, "", "E:C9 S:C4 W:C2 N:C3", autothrow: false);
        // The fixture leaves the hand IN_PROGRESS however many cards are played, so the end of the
        // hand is set directly. SOUTH holds nothing, and the hint must be null instead of a card.
        match.latestCallbreakGame!.gameStatus = WhistGameState.GameStatus.COMPLETED;
        Assert.Null(south.bestMoveHint());
    }

    [Theory]
    [InlineData(WhistGameState.GameStatus.BIDDING, true)]
    [InlineData(WhistGameState.GameStatus.IN_PROGRESS, true)]
    [InlineData(WhistGameState.GameStatus.PASS_CARD, false)]
    [InlineData(WhistGameState.GameStatus.COMPLETED, false)]
    public void IsMyMoveOnlyWhileBiddingOrPlaying(WhistGameState.GameStatus status, bool someSeatToAct)
    {
        // SOUTH both leads the empty trick and opens the bidding, so the same seat is expected
        // whichever of the two the status selects.
        var hand = new HandFixture("S").Current(PlayerPosition.SOUTH);
        hand.bidding.startBidding(PlayerPosition.SOUTH);
        hand.gameStatus = status;
        // Every seat is asked, which also shows that no second seat claims the turn. The seats are
        // the fixture's, so the rule under test is the one inherited from Player.
        var seats = hand.playerMap.Values.Where(p => p.isMyMove(hand)).Select(p => p.playerPosition).ToList();
        Assert.Equal(someSeatToAct ? new[] { PlayerPosition.SOUTH } : [], seats);
    }

    [Fact]
    public void ResumeRebuildsRemainingCardsFromDealtMinusPlayedIncludingTheTrickInProgress()
    {
        var dealt = "SA SK H5 H4 C9 C3 D2";
        var hand = new HandFixture("S").Holds(PlayerPosition.SOUTH, dealt)
            .Trick("E:C5 S:C9 W:C2 N:CA")
            .Trick("N:H2 E:H3 S:H5 W:H6")
            .Current(PlayerPosition.WEST, "W:D5 N:D6 E:D7 S:D2");
        var south = new HumanPlayer(PlayerPosition.SOUTH);

        // The fixture records tricks in the rounds without taking cards from the seat, so the seat
        // must subtract them itself: seven dealt less C9, H5 and D2 leaves four.
        south.initFromGameState(hand);

        // The order matters in all three lists: dealt and remaining cards keep the order of the
        // deal, played cards follow the tricks.
        Assert.Equal(ParseAll(dealt).Select(c => c.getCardId()), south.allCards.Select(c => c.getCardId()));
        Assert.Equal(new[] { "C9", "H5", "D2" }, south.playedCards.Select(c => c.getCardId()));
        Assert.Equal(new[] { "SA", "SK", "H4", "C3" }, south.remainingCards.Select(c => c.getCardId()));
    }
    [Fact]
    public void ASecondResumeOnTheSameSeatCountsOnlyItsOwnHandsCards()
    {
        // One seat object across two tables of one process: an earlier hand in which it played the
        // cards this hand dealt it (the same 52 cards come round again), then the hand resumed twice.
        var earlier = new HandFixture("S").Holds(PlayerPosition.SOUTH, "SA SK H4 C3")
            .Current(PlayerPosition.SOUTH, "S:SA");
        var hand = new HandFixture("S").Holds(PlayerPosition.SOUTH, "SA SK H4 C3")
            .Current(PlayerPosition.WEST, "W:S5 N:S6 E:S7 S:SK");
        var south = new HumanPlayer(PlayerPosition.SOUTH);

        // This first resume marks SA as played. If it carried over, SA would be missing from the
        // remaining cards of the next hand, where just SK has gone.
        south.initFromGameState(earlier);
        south.initFromGameState(hand);
        // Repeating the resume must change nothing; a list that was appended to would now show SK
        // twice.
        south.initFromGameState(hand);

        Assert.Equal(new[] { "SK" }, south.playedCards.Select(c => c.getCardId()));
        Assert.Equal(new[] { "SA", "H4", "C3" }, south.remainingCards.Select(c => c.getCardId()));
    }
}
