/*
 * Runs whole simulated matches between named strategies from fixed seeds and checks the deals, the
 * calls and the tournament figures drawn from them. Deals plays one match inside the simulator's
 * scope and records each hand as text, so that two runs can be compared hand by hand. The
 * tournament tests compare results across thread counts, seeds and swapped sides. Their win-share
 * limits are tied to the seeds and deal counts given, so a change to a strategy or to the order of
 * random draws can move them.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;

namespace Tarneeb.Tests.Players;

public class TournamentTests
{
    /// <summary>
    /// The text holds the match starter and each seat's dealt cards in a fixed seat order, so two
    /// deals are equal only if starter, seats and card order all agree.
    /// </summary>
    private static string Deal(WhistGameState hand) =>
        hand.matchStarter + " " + string.Join(" | ", PlayerPositionHelper.PLAYER_POSITIONS.Select(s => string.Join(" ", hand.playerCardMap[s].Select(c => c.getCardId()))));

    private static List<string> Deals(MatchSimulator simulator, ulong dealSeed, ulong seatSeed)
    {
        var deals = new List<string>();
        using (simulator.enter())
            simulator.PlayMatch(dealSeed, seatSeed, new SimulationResult(), hand => deals.Add(Deal(hand)));
        return deals;
    }

    [Fact]
    public void HandKIsDealtFromTheSeedAndKAloneWhoeverSitsAtTheTable()
    {
        // The seat seeds 1, 2 and 3 differ on purpose: equal deals can then come from the shared
        // deal seed 99 alone.
        var classic = Deals(new MatchSimulator(ClassicStrategy.NAME, ClassicStrategy.NAME), 99, 1);
        var random = Deals(new MatchSimulator(RandomStrategy.NAME, RandomStrategy.NAME), 99, 2);
        var mixed = Deals(new MatchSimulator(RandomStrategy.NAME, ClassicStrategy.NAME), 99, 3);
        var other = Deals(new MatchSimulator(ClassicStrategy.NAME, ClassicStrategy.NAME), 100, 1);

        // Different players end their matches after different numbers of hands, so just the hands
        // common to all three are compared. At least two are required, or nothing beyond the
        // opening hand would be tested.
        int both = Math.Min(classic.Count, Math.Min(random.Count, mixed.Count));
        Assert.True(both >= 2, "matches of at least two hands");
        Assert.Equal(classic.Take(both), random.Take(both));
        Assert.Equal(classic.Take(both), mixed.Take(both));
        Assert.NotEqual(classic[0], other[0]);
        Assert.Equal(classic.Count, classic.Distinct().Count());
    }

    [Fact]
    public void RandomSeatsMakeOnlyLegalCallsAndPlayWholeMatches()
    {
        var simulator = new MatchSimulator(RandomStrategy.NAME, RandomStrategy.NAME);
        var result = new SimulationResult();
        var calls = new List<CallbreakBid>();
        using (simulator.enter())
            for (ulong m = 0; m < 5; m++)
            {
                // The callback has to run once the bidding has taken place; before it there would
                // be no calls to collect and the Contains checks below would fail.
                var match = simulator.PlayMatch(m, m + 50, result, hand => calls.AddRange(hand.bidding.getCalls()));
                Assert.Equal(WhistMatchState.MatchState.COMPLETED, match.matchState);
            }
        // A pass must carry the value 0, and a bid must lie from 7 to 13.
        Assert.All(calls, call => Assert.True(call.pass ? call.bidValue == 0 : call.bidValue is >= 7 and <= 13, call.ToString()));
        Assert.Contains(calls, c => c.pass);
        Assert.Contains(calls, c => c.bidValue > 7); // bids climb as the bidding goes on
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ATournamentReportsEachDealOnceAsItIsPlayed(int threads)
    {
        int reported = 0;
        // Worker threads may report at the same time, so the count is raised atomically; a plain
        // increment could lose one.
        var result = Tournament.Run(seed: 5, deals: 7, RandomStrategy.NAME, RandomStrategy.NAME, threads, () => Interlocked.Increment(ref reported));
        Assert.Equal(7, reported);
        // Each deal is played as two matches but reported once: 7 deals give 7 reports and 14
        // matches.
        Assert.Equal(14, result.matches);
    }

    [Fact]
    public void ATournamentGivesOneResultOnAnyNumberOfThreadsAndTellsTheStrongerSide()
    {
        var one = Tournament.Run(seed: 5, deals: 24, ClassicStrategy.NAME, RandomStrategy.NAME, threads: 1);
        var three = Tournament.Run(seed: 5, deals: 24, ClassicStrategy.NAME, RandomStrategy.NAME, threads: 3);
        var otherSeed = Tournament.Run(seed: 6, deals: 24, ClassicStrategy.NAME, RandomStrategy.NAME, threads: 1);

        // Statistics is compared instead of ToString, which also prints decision times that vary
        // between runs.
        Assert.Equal(one.Statistics(), three.Statistics());
        Assert.NotEqual(one.Statistics(), otherSeed.Statistics());
        Assert.Equal(48, one.matches);
        var (share, low, _) = one.WinShare();
        Assert.True(share > 0.9 && low > 0.75, one.Statistics());
        // The share belongs to the first-named side, so swapping the names turns a share above 0.9
        // into one below 0.1.
        Assert.True(Tournament.Run(5, 24, RandomStrategy.NAME, ClassicStrategy.NAME).WinShare().share < 0.1);
        // There is one point difference for every two hands dealt, thrown-in hands included: 100
        // played and 4 thrown in would give 52.
        Assert.Equal(one.hands + one.thrownIn, 2 * one.pointDifferences.Count);
        // A hand that is not thrown in has its declarer on exactly one side.
        Assert.Equal(one.hands, one.declaredA + one.declaredB);
        Assert.Contains("time per decision of A: median", one.ToString());
    }

    [Fact]
    public void The_noisy_player_sits_between_the_standard_and_the_random_player()
    {
        // Its slips cost it matches against the standard player, yet it beats the random one.
        var standard = Tournament.Run(seed: 8, deals: 60, ClassicStrategy.NAME, NoisyStrategy.NAME, threads: 2);
        var random = Tournament.Run(seed: 8, deals: 60, NoisyStrategy.NAME, RandomStrategy.NAME, threads: 2);
        // Testing the low end of the interval, not the share itself, asks for a lead larger than
        // chance would explain.
        Assert.True(standard.WinShare().low > 0.5, standard.Statistics());
        Assert.True(random.WinShare().low > 0.75, random.Statistics());
    }

    [Fact]
    public void TheSameStrategyOnBothSidesSharesTheWinsEvenly()
    {
        var result = Tournament.Run(seed: 2, deals: 40, ClassicStrategy.NAME, ClassicStrategy.NAME, threads: 2);
        var (share, low, high) = result.WinShare();
        // The fixed 0.5 is the value tested here and the interval supplies the bounds: an even
        // split must lie inside it.
        Assert.InRange(0.5, low, high);
        Assert.InRange(share, 0.4, 0.6);
        Assert.InRange(TournamentResult.Interval(result.pointDifferences).mean, -0.5, 0.5);
    }

    [Theory]
    [InlineData(new double[] { 1, 1, 1, 1 }, 1.0, 0.0)]
    [InlineData(new double[] { 0, 1 }, 0.5, 0.98)]
    [InlineData(new double[] { 2 }, 2.0, 0.0)]
    public void IntervalsAreTheMeanAndHalfTheNormalWidth(double[] values, double mean, double half)
    {
        // For 0 and 1 the sample deviation, dividing by n - 1, is 0.707; over the root of 2 that
        // is 0.5, and times 1.96 gives 0.98. A single value has no spread to estimate, so its half
        // width must be 0.
        var (m, h) = TournamentResult.Interval(values);
        Assert.Equal(mean, m, 6);
        Assert.Equal(half, h, 2);
    }

    [Fact]
    public void UnknownStrategyNamesAreRefusedNamingTheKnownOnes()
    {
        // Throws accepts ArgumentException itself, not a derived type.
        var e = Assert.Throws<ArgumentException>(() => Tournament.Run(1, 1, "nobody", RandomStrategy.NAME));
        Assert.Contains("random, standard", e.Message);
        StrategyRegistry.register("test-random-alias", static () => new RandomStrategy());
        Assert.IsType<RandomStrategy>(StrategyRegistry.create("test-random-alias"));
    }
}
