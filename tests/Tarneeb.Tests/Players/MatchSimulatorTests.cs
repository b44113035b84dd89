/*
 * Plays whole matches from fixed seeds and checks the outcome against itself: score cards against
 * match totals, result counters against the finished matches, and one run against another. No
 * expected scores are written down. Play and Run take a seed and a number of matches, while
 * PlayMatch plays one match on a simulator the tests have first entered with enter(). The later
 * tests compare hands built from reused objects with newly built ones, then check that reused
 * containers come back empty.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Tests.Players;

public class MatchSimulatorTests : ScopedTest
{
    [Fact]
    public void SeededMatchesReachTheirEndWithConsistentScores()
    {
        // The matches themselves are collected through the callback, so that the counters in the
        // result can be recomputed from them at the end.
        var finished = new List<WhistMatchState>();
        var simulator = new MatchSimulator { matchCompleted = finished.Add };

        var result = simulator.Play(seed: 7, matches: 5);

        Assert.Equal(5, finished.Count);
        foreach (var match in finished)
        {
            Assert.Equal(WhistMatchState.MatchState.COMPLETED, match.matchState);
            Assert.Equal(match.team1ScoreCard.Values.Sum(), match.team1MatchScore);
            Assert.Equal(match.team2ScoreCard.Values.Sum(), match.team2MatchScore);
            // A total of 40 does not end a match, 41 does.
            Assert.True(Math.Max(match.team1MatchScore, match.team2MatchScore) > 40);
            Assert.Equal(match.team1MatchScore > match.team2MatchScore ? 1 : 2, match.winnerTeam);
            // Every hand but the last left both totals at 40 or less.
            var last = match.latestCallbreakGame!.gameNumber;
            // Taking the last hand's scores off gives the totals before it: a side that ended on
            // 45 with 9 from that hand stood at 36. The hand's gameNumber is its key in both score
            // cards.
            int t1 = match.team1MatchScore - match.team1ScoreCard[last], t2 = match.team2MatchScore - match.team2ScoreCard[last];
            Assert.True(Math.Max(t1, t2) <= 40);
            // Each scored hand: the made side scores its tricks, a failed side minus its bid.
            foreach (var (number, score1) in match.team1ScoreCard)
            {
                int score2 = match.team2ScoreCard[number];
                Assert.True(score1 == 0 || score2 == 0 || score1 < 0 || score2 < 0, $"hand {number}: {score1} to {score2}");
                // Absolute values let a loss count like a gain, so -8 against 6 gives 14. The
                // floor of 7 is the smallest bid, and 26 is 13 for both sides.
                Assert.InRange(Math.Abs(score1) + Math.Abs(score2), 7, 26);
            }
        }

        Assert.Equal(5, result.matches);
        Assert.Equal(finished.Sum(m => m.team1ScoreCard.Count), result.hands);
        // gamePlayed also counts hands that were thrown in, which leave no entry in the score
        // cards; the two counters together must make up the difference.
        Assert.Equal(finished.Sum(m => m.gamePlayed), result.hands + result.thrownInHands);
        Assert.Equal(finished.Count(m => m.winnerTeam == 1), result.team1Wins);
        Assert.Equal(5, result.team1Wins + result.team2Wins);
        Assert.Equal(result.hands, result.contractsMade + result.contractsFailed);
        Assert.Equal(result.hands, result.contractsByValue.Sum());
        Assert.Equal(result.hands, result.trumpsNamed.Values.Sum());
        // Four calls a hand, one from each seat, is the floor. Seats that bid again push the sum
        // higher, so equality cannot be asked for.
        Assert.True(result.callsByValue.Sum() >= 4 * result.hands);
    }

    [Fact]
    public void OneSeedGivesOneResultAndTheRunLeavesThePlayersDataAlone()
    {
        // A store of the test's own makes any write by the simulation visible, as a save or as a
        // key.
        var store = new MemoryPreferences();
        PlayerPrefs.Store = store;

        var first = MatchSimulator.Run(seed: 3, matches: 6);
        var again = MatchSimulator.Run(seed: 3, matches: 6);
        var threaded = MatchSimulator.Run(seed: 3, matches: 6, threads: 4);
        var other = MatchSimulator.Run(seed: 4, matches: 6);

        // Statistics() is compared and not ToString(), because the latter also reports hands per
        // second, which changes with the machine's speed.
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
    [Fact]
    public void HandsMadeFromFinishedOnesPlayAsNewOnes()
    {
        // Unseen, the simulator's hands reuse the finished hands' tricks, moves and containers; a
        // caller who sees each hand gets new ones. Both must play the same matches card for card.
        var pooled = new MatchSimulator();
        var fresh = new MatchSimulator();
        var pooledResult = new SimulationResult();
        var freshResult = new SimulationResult();
        // Writes a hand as text such as EAST:C5,SOUTH:CK,WEST:C2,NORTH:CA followed by > and the
        // winner, so one string comparison covers seats, cards, their order and who took each
        // trick.
        static string Tricks(WhistGameState hand) =>
            string.Join(" ", hand.rounds.Select(r => string.Join(",", r.moves.Select(m => $"{m.playerPosition}:{m.card.getCardId()}")) + $">{r.winner}"));
        for (ulong seed = 1; seed <= 12; seed++)
        {
            WhistMatchState a, b;
            using (pooled.enter()) a = pooled.PlayMatch(seed, seed * 31, pooledResult);
            // Passing a callback, even one that does nothing, is what makes the simulator build
            // new hands.
            using (fresh.enter()) b = fresh.PlayMatch(seed, seed * 31, freshResult, _ => { });
            // Proves that the two matches took different routes; if both had a pool or neither
            // had, the comparisons below would show nothing about reuse.
            Assert.NotNull(a.handPool);
            Assert.Null(b.handPool);
            // With a single hand there would have been no finished one to reuse.
            Assert.True(a.gamePlayed > 1);
            Assert.Equal(b.gamePlayed, a.gamePlayed);
            Assert.Equal(b.team1ScoreCard, a.team1ScoreCard);
            Assert.Equal(b.team2ScoreCard, a.team2ScoreCard);
            Assert.Equal(b.aggregateScoreCardWithLatestRound, a.aggregateScoreCardWithLatestRound);
            Assert.Equal(Tricks(b.latestCallbreakGame!), Tricks(a.latestCallbreakGame!));
            Assert.Equal(b.latestCallbreakGame!.bidding.getCalls().Select(c => (c.playerPosition, c.bidValue, c.pass)),
                a.latestCallbreakGame!.bidding.getCalls().Select(c => (c.playerPosition, c.bidValue, c.pass)));
        }
        Assert.Equal(freshResult.Statistics(), pooledResult.Statistics());

        // A run whose matches no one keeps also hands each match's last hand to the next match.
        var run = new MatchSimulator().Play(seed: 5, matches: 12);
        // PlayMatch deals with one match at a time, so the seed and match count of the whole run
        // are filled in here before the statistics are compared.
        var fromNew = new SimulationResult { seed = 5, matches = 12 };
        using (fresh.enter())
            for (int i = 0; i < 12; i++)
            {
                // Rebuilds the seeds that Play uses: the low 32 bits of MatchSeed for the deals,
                // and a second seed mixed from them for the seats. A change to Play's seeding has
                // to be repeated here.
                ulong matchSeed = (uint)MatchSimulator.MatchSeed(5, i);
                fresh.PlayMatch(matchSeed, GameRandom.Mix(matchSeed, 1UL << 40), fromNew, _ => { });
            }
        run.tableSeconds = 0; // only Play adds it up
        Assert.Equal(fromNew.Statistics(), run.Statistics());
    }
    [Fact]
    public void AFinishedMatchAndHandGiveTheirContainersEmptied()
    {
        var simulator = new MatchSimulator();
        WhistMatchState finished;
        using (simulator.enter()) finished = simulator.PlayMatch(3, 4, new SimulationResult());
        var lastHand = finished.latestCallbreakGame!;
        // The containers must hold something first, or finding them empty later would not show
        // that they were cleared.
        Assert.NotEmpty(finished.team1ScoreCard);
        Assert.NotEmpty(lastHand.rounds);

        // The new match takes over the finished one's dictionaries and clears them, so the old
        // match's scores can no longer be read after this line.
        var match = new WhistMatchState(finished);
        Assert.Same(finished.team1ScoreCard, match.team1ScoreCard);
        Assert.Empty(match.team1ScoreCard);
        Assert.Empty(match.team2ScoreCard);
        Assert.Empty(match.aggregateScoreCard);
        Assert.Empty(match.aggregateScoreCardWithLatestRound);
        Assert.Empty(match.notificationQueue);
        Assert.Equal((0, 0, 0, WhistMatchState.MatchState.BIDDING, (WhistGameState?)null),
            (match.team1MatchScore, match.gamePlayed, match.winnerTeam, match.matchState, match.latestCallbreakGame));

        // Copied before the hand is given back, because its rounds list is emptied for reuse and
        // the check on the pooled round would have nothing to search.
        var givenRounds = lastHand.rounds.ToList();
        var pool = new HandPool();
        pool.giveBack(lastHand);
        var hand = pool.hand(finished.playerMap);
        // A newly built hand serves as the yardstick, so the starting values need not be repeated
        // here.
        var fresh = new WhistGameState(finished.playerMap);
        Assert.Same(lastHand.bidding, hand.bidding);
        Assert.Empty(hand.rounds);
        Assert.Empty(hand.playerCardMap);
        Assert.Equal(fresh.tricksWinnerCount.ToList(), hand.tricksWinnerCount.ToList());
        Assert.Equal(fresh.gameScore.ToList(), hand.gameScore.ToList());
        Assert.Empty(hand.bidding.getCalls());
        Assert.Equal((fresh.bidding.biddingStatus, fresh.bidding.numPass, fresh.bidding.currentCallPosition, fresh.bidding.callStarter),
            (hand.bidding.biddingStatus, hand.bidding.numPass, hand.bidding.currentCallPosition, hand.bidding.callStarter));
        Assert.Null(hand.bidding.winningCall);
        Assert.Empty(hand.bidding.playerLatestCallMap);
        // The tricks and moves given back come out as new ones.
        var round = pool.round(1, PlayerPosition.EAST);
        Assert.Contains(round, givenRounds);
        Assert.Equal((0, (string?)null, SpadeRound.RoundState.STARTED, PlayerPosition.EAST, 0), (round.moves.Count, round.roundSuit, round.roundState, round.nextMovePlayer, round.roundPoints));
        Assert.Empty(round.playedCards);
        Assert.Empty(round.roundCards);
    }
}
