using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.History;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Tests.Table;

namespace Tarneeb.Tests.History;

public class ReviewFromScoreboardTests : ScopedTest
{
    [Fact]
    public void TheScoreboardThatWaitsOffersTheReviewTheOneThatClosesByItselfDoesNotAndPlayingTheDealAgainAsksFirst()
    {
        HandHistory.Current = new HandHistory(new MemoryPreferences());
        using var t = new TableFixture(5);
        var button = t.View("ScoreCardV2/" + HandReviewView.REVIEW_BUTTON);
        Assert.True(t.runUntil(() => GamePlay.matchState?.latestCallbreakGame != null, 2));
        var firstCards = t.hand.playerCardMap[PlayerPosition.SOUTH].Select(c => c.getCardId()).ToList();
        var firstMatch = t.match;

        // After the hand the scoreboard shows by itself, without the review, and closes after its 5 seconds.
        Assert.True(t.playUntil(() => t.scoreboard.displayed));
        double shownAt = t.now;
        Assert.False(button.ActiveSelf);
        Assert.True(t.runUntil(() => !t.scoreboard.displayed, 10));
        Assert.InRange(t.now - shownAt, 4.9, 5.2);

        // Asked for during the next hand's play, it waits for the player and offers the review of hand 1.
        Assert.True(t.playUntil(() => t.hand.gameNumber == 2 && t.hand.gameStatus == WhistGameState.GameStatus.IN_PROGRESS));
        t.host.Tap(t.View("score"));
        Assert.True(t.runUntil(() => t.scoreboard.displayed, 5));
        Assert.True(button.ActiveSelf);
        t.host.Tap(button);
        t.host.Step(0.1);
        var review = t.Behaviour<HandReviewScript>(HandReviewView.PANEL);
        Assert.True(review.isOpen);
        Assert.Equal(1, review.reviewed!.number);

        // The match is under way: playing the deal again asks first; cancelling leaves everything as it was.
        t.host.Tap(t.View(HandReviewView.PANEL + "/reviewagain"));
        t.host.Step(0.1);
        var confirm = t.View(HandReviewView.PANEL + "/reviewconfirm");
        Assert.True(confirm.ActiveSelf);
        t.host.Tap(t.View(HandReviewView.PANEL + "/reviewconfirm/reviewconfirmno"));
        t.host.Step(0.1);
        Assert.False(confirm.ActiveSelf);
        Assert.Same(firstMatch, t.match);

        t.host.Tap(t.View(HandReviewView.PANEL + "/reviewagain"));
        t.host.Step(0.1);
        t.host.Tap(t.View(HandReviewView.PANEL + "/reviewconfirm/reviewconfirmyes"));
        Assert.True(t.runUntil(() => GamePlay.matchState != null && !ReferenceEquals(GamePlay.matchState, firstMatch)
                                      && GamePlay.matchState.latestCallbreakGame != null, 10));
        Assert.False(review.isOpen);
        Assert.False(t.scoreboard.displayed);
        Assert.Equal(1, t.hand.gameNumber);
        Assert.Equal(firstCards, t.hand.playerCardMap[PlayerPosition.SOUTH].Select(c => c.getCardId()));
        // The new match's record of that deal starts empty: nothing of the reviewed hand's play is carried over.
        t.host.Step(0.1);
        var record = Assert.Single(HandRecorder.Current.Hands);
        Assert.Null(record.result);
        Assert.Empty(record.tricks);
        Assert.Equal(t.hand.bidding.getCalls().Count, record.calls.Count);
    }
}
