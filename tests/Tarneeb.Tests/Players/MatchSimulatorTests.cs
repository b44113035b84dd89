using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Tests.Players;

public class MatchSimulatorTests : ScopedTest
{
    [Fact]
    public void SeededMatchesReachTheirEndWithConsistentScores()
    {
        var finished = new List<WhistMatchState>();
        var simulator = new MatchSimulator { matchCompleted = finished.Add };

        var result = simulator.Play(seed: 7, matches: 5);

        Assert.Equal(5, finished.Count);
        foreach (var match in finished)
        {
            Assert.Equal(WhistMatchState.MatchState.COMPLETED, match.matchState);
            Assert.Equal(match.team1ScoreCard.Values.Sum(), match.team1MatchScore);
            Assert.Equal(match.team2ScoreCard.Values.Sum(), match.team2MatchScore);
            Assert.True(Math.Max(match.team1MatchScore, match.team2MatchScore) > 40);
            Assert.Equal(match.team1MatchScore > match.team2MatchScore ? 1 : 2, match.winnerTeam);
            // Every hand but the last left both totals at 40 or less.
            var last = match.latestCallbreakGame!.gameNumber;
            int t1 = match.team1MatchScore - match.team1ScoreCard[last], t2 = match.team2MatchScore - match.team2ScoreCard[last];
            Assert.True(Math.Max(t1, t2) <= 40);
            // Each scored hand: the made side scores its tricks, a failed side minus its bid.
            foreach (var (number, score1) in match.team1ScoreCard)
            {
                int score2 = match.team2ScoreCard[number];
                Assert.True(score1 == 0 || score2 == 0 || score1 < 0 || score2 < 0, $"hand {number}: {score1} to {score2}");
                Assert.InRange(Math.Abs(score1) + Math.Abs(score2), 7, 26);
            }
        }

        Assert.Equal(5, result.matches);
        Assert.Equal(finished.Sum(m => m.team1ScoreCard.Count), result.hands);
        Assert.Equal(finished.Sum(m => m.gamePlayed), result.hands + result.thrownInHands);
        Assert.Equal(finished.Count(m => m.winnerTeam == 1), result.team1Wins);
        Assert.Equal(5, result.team1Wins + result.team2Wins);
        Assert.Equal(result.hands, result.contractsMade + result.contractsFailed);
        Assert.Equal(result.hands, result.contractsByValue.Sum());
        Assert.Equal(result.hands, result.trumpsNamed.Values.Sum());
        Assert.True(result.callsByValue.Sum() >= 4 * result.hands);
    }

    [Fact]
    public void OneSeedGivesOneResultAndTheRunLeavesThePlayersDataAlone()
    {
        var store = new MemoryPreferences();
        PlayerPrefs.Store = store;

        var first = MatchSimulator.Run(seed: 3, matches: 6);
        var again = MatchSimulator.Run(seed: 3, matches: 6);
        var threaded = MatchSimulator.Run(seed: 3, matches: 6, threads: 4);
        var other = MatchSimulator.Run(seed: 4, matches: 6);

        Assert.Equal(first.Statistics(), again.Statistics());
        Assert.Equal(first.Statistics(), threaded.Statistics());
        Assert.Equal(4, threaded.threads);
        Assert.NotEqual(first.Statistics(), other.Statistics());
        Assert.Same(store, PlayerPrefs.Store);
        Assert.Equal(0, store.SaveCount);
        Assert.False(store.HasKey("Stat_NUMBER_WIN") || store.HasKey("Stat_NUMBER_LOSS") || store.HasKey("OfflineBrayGameSaved"));
        Assert.False(GameRandom.IsSeeded);
        Assert.Contains("matches: 6\n", first.ToString());
        Assert.Contains("hands/s", first.ToString());
    }
}
