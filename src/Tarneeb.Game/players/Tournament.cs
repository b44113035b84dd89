using System.Diagnostics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;

namespace Tarneeb.Players;

/// <summary>
/// Duplicate matches between two strategies: every deal is played twice, A holding SOUTH and NORTH's
/// cards the first time and EAST and WEST's the second, so luck of the cards cancels out. Deal i of a
/// run depends only on the seed and i, whatever the number of threads.
/// </summary>
public static class Tournament
{
    /// <param name="dealDone">called on the playing thread after each deal's two matches</param>
    public static TournamentResult Run(int seed, int deals, string a, string b, int threads = 1, Action? dealDone = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(deals, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        // Unknown names fail here, before any thread starts.
        StrategyRegistry.create(a);
        StrategyRegistry.create(b);
        threads = Math.Min(threads, deals);

        var pairs = new (bool aWonFirst, bool aWonSecond, List<DuplicateHand> hands)[deals];
        var ticks = new (List<long> a, List<long> b)[threads];
        for (int t = 0; t < threads; t++) ticks[t] = (new List<long>(), new List<long>());
        int next = -1;
        var clock = Stopwatch.StartNew();
        // Deals go to whichever thread is free; each deal's result lands in its own place.
        ParallelRuns.Run(threads, "tournament", part =>
        {
            var first = Timed(new MatchSimulator(a, b), ticks[part].a, ticks[part].b);
            var second = Timed(new MatchSimulator(b, a), ticks[part].b, ticks[part].a);
            int i;
            while ((i = Interlocked.Increment(ref next)) < deals)
            {
                pairs[i] = PlayDeal(seed, i, first, second);
                dealDone?.Invoke();
            }
        });
        clock.Stop();

        var result = new TournamentResult(seed, a, b, threads, clock.Elapsed);
        foreach (var (aWonFirst, aWonSecond, hands) in pairs) result.add(aWonFirst, aWonSecond, hands);
        foreach (var (ta, tb) in ticks)
        {
            result.ticksA.AddRange(ta);
            result.ticksB.AddRange(tb);
        }
        return result;
    }

    // SOUTH and NORTH play the first name, EAST and WEST the second; each seat's decisions are timed into its strategy's list.
    private static MatchSimulator Timed(MatchSimulator simulator, List<long> northSouth, List<long> eastWest)
    {
        foreach (var (seat, player) in simulator.seats)
            if (player is CallbreakPlayer computer)
                computer.strategy = new TimedStrategy(computer.strategy, seat is PlayerPosition.NORTH or PlayerPosition.SOUTH ? northSouth : eastWest);
        return simulator;
    }

    private static (bool, bool, List<DuplicateHand>) PlayDeal(int seed, int deal, MatchSimulator first, MatchSimulator second)
    {
        ulong dealSeed = GameRandom.Mix((uint)seed, (ulong)deal);
        var asNorthSouth = new List<WhistGameState>();
        var asEastWest = new List<WhistGameState>();
        var unused = new SimulationResult();
        bool aWonFirst, aWonSecond;
        using (first.enter())
            aWonFirst = first.PlayMatch(dealSeed, GameRandom.Mix(dealSeed, 1UL << 41), unused, asNorthSouth.Add).winnerTeam == 1;
        using (second.enter())
            aWonSecond = second.PlayMatch(dealSeed, GameRandom.Mix(dealSeed, 1UL << 42), unused, asEastWest.Add).winnerTeam == 2;

        // The hands both matches reached were dealt alike: compare A and B on the same cards.
        var hands = new List<DuplicateHand>();
        for (int k = 0; k < Math.Min(asNorthSouth.Count, asEastWest.Count); k++)
        {
            hands.Add(Seen(asNorthSouth[k], aTeam: 1));
            hands.Add(Seen(asEastWest[k], aTeam: 2));
        }
        return (aWonFirst, aWonSecond, hands);
    }

    private static DuplicateHand Seen(WhistGameState hand, int aTeam)
    {
        int bTeam = 3 - aTeam;
        var contract = hand.bidding.winningCall;
        bool thrownIn = hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.NO_BID || contract == null;
        int Score(int team) => team == 1 ? hand.team1Score : hand.team2Score;
        bool declaredByA = !thrownIn && hand.getTeamNo(contract!.playerPosition) == aTeam;
        bool made = !thrownIn && hand.winningTeamNo == hand.getTeamNo(contract!.playerPosition);
        return new DuplicateHand(Score(aTeam), Score(bTeam), hand.getAchieved(aTeam), hand.getAchieved(bTeam), thrownIn, declaredByA, made);
    }
}
