/*
 * Checks that the table ignores plays and restarts that come at the wrong moment, and that a
 * restart replaces the old match completely. The play tests bring the fixture to a chosen state,
 * send taps and drags through the host, then compare the engine's moves and the cards' positions
 * with those noted before. The restart tests call restartMatch and use runTo to look just before
 * and just after each expected moment. They count CARD_DISTRIBUTED notifications as deals.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Table;

/// <summary>What the table refuses: a second play while one is under way, a play out of turn, and a
/// restart that leaves anything of the old match behind.</summary>
public class TableGuardTests : ScopedTest
{
    /// <summary>
    /// Counts over all tricks of the hand, the unfinished one included, so a play shows up before
    /// its trick is complete.
    /// </summary>
    private static int southMoves(WhistGameState hand) =>
        hand.rounds.Sum(r => r.moves.Count(m => m.playerPosition == PlayerPosition.SOUTH));

    [Fact]
    public void OnlyOnePlayIsUnderWayAtATime()
    {
        using var t = new TableFixture(3);
        // Two legal cards are needed so that the second tap is refused because a play is under
        // way, not because the card is illegal.
        Assert.True(t.playUntil(() => t.southToPlay && t.legalCards().Count >= 2 && t.hand.rounds.Count >= 2));
        int before = southMoves(t.hand);
        var others = t.handCards().Where(c => c.inHand).ToList();
        var first = t.legalCards()[0];
        var second = t.legalCards()[1];
        // This card need not be legal; it only has to differ from the two that are tapped.
        var third = others.First(c => c != first && c != second);
        var secondAt = second.View.Position;
        var thirdAt = third.View.Position;

        t.host.Tap(first.View);
        t.host.Tap(second.View);
        t.host.Drag(third.View, new Vector2(0, 120));
        // Long enough for the first card's play to finish, so a refused card that had moved must
        // be back in its place by now.
        t.runTo(t.now + 1.6);

        Assert.Equal(before + 1, southMoves(t.hand));
        Assert.Equal(first.card!.getCardId(), t.hand.rounds.SelectMany(r => r.moves).Last(m => m.playerPosition == PlayerPosition.SOUTH).card.getCardId());
        Assert.True(second.inHand);
        Assert.True(third.inHand);
        Assert.True(TableFixture.near(second.View.Position, secondAt));
        Assert.True(TableFixture.near(third.View.Position, thirdAt));
        // The hand takes a card again once the play is over.
        Assert.DoesNotContain(t.handCards(), c => c.isClicked || c.isDragging);
    }

    [Theory]
    [InlineData(true)]  // while the seats bid
    [InlineData(false)] // while a computer seat is to play
    public void NoCardIsPlayedOutsideTheUsersTurn(bool duringBidding)
    {
        using var t = new TableFixture(3);
        // runUntil leaves the user idle, so the bidding is not moved on by the driver while the
        // cards turn face up. The other case needs playUntil, because the user must bid before
        // play can begin.
        if (duringBidding)
            Assert.True(t.runUntil(() => t.count(Status.CARD_DISTRIBUTED) >= 1 && t.handCards().All(c => c.mCardState == Tarneeb.Views.CardState.Front), 10));
        else
            Assert.True(t.playUntil(() =>
                GamePlay.matchState?.latestCallbreakGame is { gameStatus: WhistGameState.GameStatus.IN_PROGRESS } h &&
                h.getCurrentRound() is { roundState: SpadeRound.RoundState.STARTED } r && r.nextMovePlayer != PlayerPosition.SOUTH &&
                !t.handBusy));
        // During the bidding no move exists and the sum is 0, so one comparison serves both cases.
        int before = southMoves(t.hand);
        var card = t.handCards().First(c => c.inHand);
        var dragged = t.handCards().Last(c => c.inHand);
        var cardAt = card.View.Position;
        var draggedAt = dragged.View.Position;

        t.host.Tap(card.View);
        t.host.Drag(dragged.View, new Vector2(0, 150));
        // runTo does not call the driver, so the tap and the drag above are the only user input
        // that could add a move.
        t.runTo(t.now + 0.3);

        Assert.Equal(before, southMoves(t.hand));
        Assert.True(TableFixture.near(card.View.Position, cardAt));
        Assert.True(TableFixture.near(dragged.View.Position, draggedAt));
        // The refusal is silent: a tap out of turn raises no warning.
        Assert.False(t.Behaviour<WarningScript>("ScriptEmpty").isWarning);
        Assert.False(card.isClicked || dragged.isDragging);
    }

    [Fact]
    public void ARestartDuringTheBiddingClearsTheTableAndDealsANewMatchThreeSecondsLater()
    {
        // East calls first, so its bubble is already showing when the panel opens for South and
        // its fading can be followed.
        using var t = TableFixture.dealtWithFirstCaller(PlayerPosition.EAST);
        Assert.True(t.runUntil(() => t.biddingPanelShown, 10));
        var old = t.match;
        var eastBubble = t.View("eastbubble").Image!;
        Assert.Equal(1f, eastBubble.Alpha);

        t.Behaviour<GamePlay>("ScriptEmpty").restartMatch();
        double asked = t.now;
        // The old match stops at once but stays the table's match until it is cleared about 1.1
        // seconds later.
        Assert.True(old.isStopped);

        t.runTo(asked + 1.09);
        Assert.Same(old, GamePlay.matchState);
        t.runTo(asked + 1.11);
        Assert.Null(GamePlay.matchState);
        Assert.Equal("", t.savedText);
        Assert.False(t.biddingPanel.isOpen);
        Assert.False(TrumpScript.isOpen);
        Assert.Equal("Starting \nNew Match", t.View("infoText").Text!.Text);
        // The open range catches the bubble in the middle of its fade; by 1.42 seconds it must be
        // fully gone.
        t.runTo(asked + 1.25);
        Assert.InRange(eastBubble.Alpha, 0.01f, 0.99f);
        t.runTo(asked + 1.42);
        Assert.Equal(0f, eastBubble.Alpha);

        t.runTo(asked + 3.09);
        Assert.Null(GamePlay.matchState);
        t.runTo(asked + 3.11);
        var fresh = t.match;
        Assert.NotSame(old, fresh);
        Assert.Equal(1, fresh.gamePlayed);
        // The new match is saved by the time it is dealt, without waiting for a bid or a move.
        Assert.Equal(SavedMatch.serialize(fresh), t.savedText);

        // The old match is no longer the table's: what it still raises changes neither views nor save.
        string saved = t.savedText;
        var shown = t.handCards().Select(c => c.card!.getCardId()).ToList();
        GamePlay.processNotification(old, Status.CARD_DISTRIBUTED);
        t.runTo(t.now + 1.5);
        Assert.Equal(saved, t.savedText);
        Assert.Equal(shown, t.handCards().Select(c => c.card!.getCardId()).ToList());
    }

    [Fact]
    public void ASecondRestartWhileOneIsUnderWayDealsOnlyOneNewMatch()
    {
        using var t = new TableFixture(4);
        t.runUntil(() => t.count(Status.CARD_DISTRIBUTED) >= 1, 1);
        var table = t.Behaviour<GamePlay>("ScriptEmpty");
        table.restartMatch();
        // At 1.5 seconds the old match is cleared (1.1) and the new one not yet dealt (3.1), so
        // the second request falls inside the first restart.
        t.runTo(t.now + 1.5);
        table.restartMatch();
        // Had the second request been accepted, its deal would have come at 1.5 + 3.1 = 4.6
        // seconds, well inside this wait. The count of 2 is the opening deal and one restart.
        t.runTo(t.now + 6);
        Assert.Equal(2, t.count(Status.CARD_DISTRIBUTED));
        Assert.Contains(t.log, l => l.StartsWith("Restart ignored", StringComparison.Ordinal));

        // Once it is over, the next restart works again.
        table.restartMatch();
        // Just past the 3.1 seconds a restart takes to deal.
        t.runTo(t.now + 3.2);
        Assert.Equal(3, t.count(Status.CARD_DISTRIBUTED));
    }

    [Fact]
    public void ARestartJustBeforeTheScoreboardClosesDealsOneNewMatchOnly()
    {
        using var t = new TableFixture(3);
        Assert.True(t.playUntil(() => t.count(Status.GAME_COMPLETE) >= 1));
        var old = t.match;
        double end = t.lastTime(Status.GAME_COMPLETE);
        int deals = t.count(Status.CARD_DISTRIBUTED);

        // The scoreboard closes at 7.2 s and asks for the next hand of the old match 2.05 s later,
        // when the restart has just cleared it.
        t.runTo(end + 6.5);
        // Asked at 6.5, the restart clears the match at 7.6 and deals at 9.6. The scoreboard's
        // request for the old match falls between them, at 7.2 + 2.05 = 9.25.
        t.Behaviour<GamePlay>("ScriptEmpty").restartMatch();
        t.runTo(end + 15);
        Assert.NotSame(old, GamePlay.matchState);
        // One deal more, not two: the old match's next hand was cancelled and only the restart
        // dealt.
        Assert.Equal(deals + 1, t.count(Status.CARD_DISTRIBUTED));
        Assert.Equal(1, t.match.gamePlayed);
        Assert.Contains(t.log, l => l.StartsWith("Match replaced: 1 routine(s) of the previous match cancelled", StringComparison.Ordinal));
        Assert.Equal(0, old.routines.Running);
    }
}
