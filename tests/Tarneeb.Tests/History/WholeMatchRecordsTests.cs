/*
 * Plays one seeded match to its end at the simulated table, then checks the player's statistics
 * against the hands and notifications seen on the way. It goes on from the final scoreboard into
 * the review and deals the last hand again in a new match. The history and statistics are static,
 * so fresh ones are put in place before the table is built.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.History;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;
using Tarneeb.Tests.Table;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.History;

public class WholeMatchRecordsTests : ScopedTest
{
    [Fact]
    public void AfterAWholeSeededMatchTheStatisticsAreWhatItsNotificationsShowAndTheFinalScoreboardReplaysADeal()
    {
        HandHistory.Current = new HandHistory(new MemoryPreferences());
        PlayerStatistics.Current = new PlayerStatistics(new MemoryPreferences());
        using var t = new TableFixture(8);
        var hands = new List<WhistGameState>();
        Assert.True(t.playUntil(() =>
        {
            // The condition is polled while the match runs, so it also serves to collect the
            // hands, adding one whenever the current game is a new object.
            if (GamePlay.matchState?.latestCallbreakGame is { } h && (hands.Count == 0 || !ReferenceEquals(hands[^1], h))) hands.Add(h);
            return GamePlay.matchState?.matchState == WhistMatchState.MatchState.COMPLETED && t.scoreboard.displayed;
        }, 7200));
        var match = t.match;

        // What the notifications show: each played-out hand once, and the match's end.
        var played = hands.Where(h => h.gameStatus == WhistGameState.GameStatus.COMPLETED).ToList();
        // The hand that ends the match is announced by MATCH_COMPLETE instead of GAME_COMPLETE, so
        // a match of six played-out hands gives 5 + 1.
        Assert.Equal(t.count(Status.GAME_COMPLETE) + t.count(Status.MATCH_COMPLETE), played.Count);
        var ours = played.Where(h => h.bidding.winningCall!.playerPosition is PlayerPosition.SOUTH or PlayerPosition.NORTH).ToList();
        var made = ours.Where(h => h.team1TricksWon >= h.bidding.winningCall!.bidValue).ToList();
        var s = PlayerStatistics.Current;
        Assert.Equal(1, s.get(PlayerStatistics.MATCHES_PLAYED));
        Assert.Equal(match.winnerTeam == 1 ? 1 : 0, s.get(PlayerStatistics.MATCHES_WON));
        Assert.Equal(played.Count, s.get(PlayerStatistics.HANDS_PLAYED));
        Assert.Equal(ours.Count, s.get(PlayerStatistics.CONTRACTS_BID));
        Assert.Equal(made.Count, s.get(PlayerStatistics.CONTRACTS_MADE));
        // After a single match the best margin is that match's own, and it is negative if team 1
        // lost.
        Assert.Equal(match.team1MatchScore - match.team2MatchScore, s.get(PlayerStatistics.BEST_MARGIN));
        Assert.Equal(match.winnerTeam == 1 ? 1 : 0, s.get(PlayerStatistics.LONGEST_RUN));
        // The lifetime counters of the achievements count the match as always, once.
        Assert.Equal(1, t.prefs.GetInt(CallbreakStatisticsKey.NUMBER_WIN) + t.prefs.GetInt(CallbreakStatisticsKey.NUMBER_LOSS));

        // The final scoreboard offers the review; the last hand's deal played again opens a new match.
        var button = t.View("ScoreCardV2/" + HandReviewView.REVIEW_BUTTON);
        Assert.True(t.runUntil(() => button.ActiveSelf, 3));
        t.host.Tap(button);
        t.host.Step(0.1);
        var review = t.Behaviour<HandReviewScript>(HandReviewView.PANEL);
        var last = review.reviewed!;
        Assert.Equal(played[^1].gameNumber, last.number);
        // Taken before the replay is asked for, as it is what the new match's cards are compared
        // with.
        var cards = played[^1].playerCardMap.ToDictionary(kv => kv.Key, kv => kv.Value.Select(c => c.getCardId()).ToList());
        t.host.Tap(t.View(HandReviewView.PANEL + "/reviewagain"));
        t.host.Step(0.1);
        // The match is over, so there is no play to lose and the replay starts without asking.
        Assert.False(t.View(HandReviewView.PANEL + "/reviewconfirm").ActiveSelf);
        // A different match object that has already dealt is awaited; the finished match stays
        // current until then and would satisfy a plain null check.
        Assert.True(t.runUntil(() => GamePlay.matchState is { } m && !ReferenceEquals(m, match) && m.latestCallbreakGame != null, 10));
        Assert.Equal(cards, t.hand.playerCardMap.ToDictionary(kv => kv.Key, kv => kv.Value.Select(c => c.getCardId()).ToList()));
        Assert.Equal(played[^1].matchStarter, t.hand.matchStarter);
    }
}
