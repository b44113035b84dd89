using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Table;

/// <summary>A whole match played at the table, the user tapping as a person would.</summary>
public class TableMatchTests : ScopedTest
{
    [Fact]
    public void AMatchEndsOnAFinalScoreboardThatWaitsForTheUserAndLeavesNoSavedMatch()
    {
        using var t = new TableFixture(11) { userCall = 1 };
        var trumpsNamedByUser = new HashSet<int>();
        Assert.True(t.playUntil(() =>
        {
            if (GamePlay.matchState?.latestCallbreakGame is { trumpCard: not null, trumpSetter: PlayerPosition.SOUTH } h)
                trumpsNamedByUser.Add(h.gameNumber);
            return t.count(Status.MATCH_COMPLETE) >= 1;
        }, 4000));
        var finished = t.match;
        double end = t.lastTime(Status.MATCH_COMPLETE);
        Assert.Equal(WhistMatchState.MatchState.COMPLETED, finished.matchState);
        Assert.Equal("", t.savedText);
        // Every hand was dealt, bid and scored through the table: one deal per hand, the totals add up.
        Assert.Equal(finished.gamePlayed, t.count(Status.CARD_DISTRIBUTED));
        Assert.Equal(finished.team1ScoreCard.Values.Sum(), finished.team1MatchScore);
        Assert.True(Math.Max(finished.team1MatchScore, finished.team2MatchScore) > 40);
        Assert.NotEmpty(trumpsNamedByUser);

        t.runTo(end + 2.19);
        Assert.False(t.scoreboard.displayed);
        t.runTo(end + 12);
        Assert.True(t.scoreboard.displayed);
        Assert.Equal("Match Complete", t.View("roundNumberText").Text!.Text);
        // Our win has its ribbon and no line under it; the opponents' win has the line and no ribbon.
        bool won = finished.winnerTeam == 1;
        Assert.Equal(won, t.View("ScoreCardV2/winner").Image!.Enabled);
        Assert.Equal(won ? "" : "Opponents win", t.View("matchresulttxt").Text!.Text);
        Assert.Equal(won ? 0f : 1f, t.View("ScoreCardV2/matchresult").Image!.Alpha);
        Assert.Same(finished, GamePlay.matchState);
        Assert.Equal("", t.savedText);

        // Closing it starts a new match.
        t.host.Tap(t.View("ScoreCardV2/scoreclosebutton"));
        double closed = t.now;
        Assert.True(t.runUntil(() => !ReferenceEquals(GamePlay.matchState, finished), 5));
        Assert.InRange(t.now - closed, 2.0, 2.6);
        Assert.Equal(1, t.match.gamePlayed);
        Assert.Equal(SavedMatch.serialize(t.match), t.savedText);

        // Nothing of the old match stays on the table: no bubble, no last-trick button, no seat totals, no trump.
        t.host.Run(ShowLastHand.BUTTON_FADE_TIME + 0.1);
        Assert.Empty(TableBetweenHandsTests.SeatsWithBubble(t));
        Assert.Equal(0f, t.View("showlasthandbutton").Image!.Alpha);
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
            Assert.Equal("", t.View("player" + PlayerPositionHelper.getNameLower(seat) + "totalscore").Text!.Text);
        Assert.Equal(CardState.Back, TableBetweenHandsTests.TrumpFace(t));
    }
}
