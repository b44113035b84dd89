/*
 * Compares two seat strategies over many pairs of matches and sums up the wins, tricks, points,
 * contracts and decision times. Run hands each pair to a parallel loop whose body plays both
 * matches through PlayOne, which seats the strategies at a new BitTable. Each iteration writes
 * only to its own index of the per-pair arrays, so no locks are needed, and the totals are merged
 * on the calling thread once the loop has ended. QuantileMs turns the collected tick arrays into
 * milliseconds.
 */
using System.Diagnostics;

namespace Tarneeb.Players.Expert;

/// <summary>
/// Duplicate matches on the bit table: each pair plays one deal seed twice, strategy A north-south
/// against B, then B north-south against A, so luck of the cards cancels. Pairs run on several
/// threads; each pair's result depends only on the run's seed and the pair's number.
/// </summary>
public static class Duel
{
    public sealed class Result
    {
        public string a = "", b = "";
        public int pairs;
        /// <summary>
        /// Share of matches won by A, from 0 to 1; the half-width is taken over pairs, not over
        /// single matches.
        /// </summary>
        public double winShare, winShareHalfWidth;
        public double tricksPaired, tricksPairedHalfWidth;
        public double pointsPaired;
        public int handsA, contractsA, madeA, contractsB, madeB;
        public double aTricksPerHand;
        public long[] aCallTicks = [], aCardTicks = [], bCardTicks = [];
        public TimeSpan elapsed;
    }

    public static Result Run(Func<ulong, BitSeat> makeA, Func<ulong, BitSeat> makeB, int pairs, int seed, int threads)
    {
        var pairShare = new double[pairs];
        var pairTricks = new double[pairs];
        var pairPoints = new double[pairs];
        var pairHands = new int[pairs];
        // Columns per pair: hands played, contracts declared by A, those A made, contracts
        // declared by B, those B made.
        var counts = new int[pairs, 5];
        var aTricks = new long[pairs];
        var callTicks = new List<long>[pairs];
        var cardTicksA = new List<long>[pairs];
        var cardTicksB = new List<long>[pairs];
        string nameA = makeA(0).Name, nameB = makeB(0).Name;
        var clock = Stopwatch.StartNew();
        // At least 1, because the option rejects 0 and takes -1 as no limit. Both makers are
        // called from several threads at once.
        Parallel.For(0, pairs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, i =>
        {
            // The cast through uint keeps a negative seed from being sign-extended: -1 becomes
            // 4294967295.
            ulong dealSeed = FastRandom.Mix((ulong)(uint)seed, (ulong)i);
            var callsA = new List<long>();
            var cardsA = new List<long>();
            var cardsB = new List<long>();
            var first = PlayOne(makeA, makeB, dealSeed, aNorthSouth: true, callsA, cardsA, cardsB);
            var second = PlayOne(makeA, makeB, dealSeed, aNorthSouth: false, callsA, cardsA, cardsB);
            // A is team 0 in the first match and team 1 in the second, so a pair scores 0, 0.5 or
            // 1.
            pairShare[i] = ((first.winnerTeam == 0 ? 1 : 0) + (second.winnerTeam == 1 ? 1 : 0)) / 2.0;
            double tricks = 0, points = 0;
            int hands = 0;
            // The two matches may differ in length; with 9 and 11 hands only the first 9 are
            // compared. Hand k has the same cards and the same first caller in both.
            for (int k = 0; k < Math.Min(first.hands.Count, second.hands.Count); k++)
            {
                var h1 = first.hands[k];
                var h2 = second.hands[k];
                if (h1.thrownIn || h2.thrownIn) continue;
                // The same north-south cards, held by A in the first match and by B in the second.
                tricks += h1.tricksNS - h2.tricksNS;
                points += (h1.scoreNS - h1.scoreEW) - (h2.scoreNS - h2.scoreEW);
                hands++;
            }
            pairTricks[i] = hands == 0 ? 0 : tricks / hands;
            // Halved because the difference holds A's net gain from both matches: north-south nets
            // of +8 and then -4 differ by 12, which is 6 per hand for A.
            pairPoints[i] = hands == 0 ? 0 : points / hands / 2;
            pairHands[i] = hands;
            // Unlike the paired figures, these totals take in the hands that only the longer match
            // reached.
            foreach (var (match, aTeam) in new[] { (first, 0), (second, 1) })
                foreach (var h in match.hands)
                {
                    if (h.thrownIn) continue;
                    counts[i, 0]++;
                    aTricks[i] += aTeam == 0 ? h.tricksNS : h.tricksEW;
                    if ((h.declarer & 1) == aTeam)
                    {
                        counts[i, 1]++;
                        if (h.Made) counts[i, 2]++;
                    }
                    else
                    {
                        counts[i, 3]++;
                        if (h.Made) counts[i, 4]++;
                    }
                }
            callTicks[i] = callsA;
            cardTicksA[i] = cardsA;
            cardTicksB[i] = cardsB;
        });
        clock.Stop();
        var result = new Result { a = nameA, b = nameB, pairs = pairs, elapsed = clock.Elapsed };
        (result.winShare, result.winShareHalfWidth) = MeanAndHalfWidth(pairShare);
        (result.tricksPaired, result.tricksPairedHalfWidth) = MeanAndHalfWidth(pairTricks);
        result.pointsPaired = pairPoints.Average();
        for (int i = 0; i < pairs; i++)
        {
            result.handsA += counts[i, 0];
            result.contractsA += counts[i, 1];
            result.madeA += counts[i, 2];
            result.contractsB += counts[i, 3];
            result.madeB += counts[i, 4];
        }
        result.aTricksPerHand = result.handsA == 0 ? 0 : aTricks.Sum() / (double)result.handsA;
        result.aCallTicks = callTicks.SelectMany(t => t).ToArray();
        result.aCardTicks = cardTicksA.SelectMany(t => t).ToArray();
        result.bCardTicks = cardTicksB.SelectMany(t => t).ToArray();
        return result;
    }

    private static MatchRecord PlayOne(Func<ulong, BitSeat> makeA, Func<ulong, BitSeat> makeB, ulong dealSeed, bool aNorthSouth,
        List<long> callsA, List<long> cardsA, List<long> cardsB)
    {
        var seats = new BitSeat[4];
        for (int s = 0; s < 4; s++)
        {
            ulong seatSeed = FastRandom.Mix(dealSeed, (ulong)(s + (aNorthSouth ? 10 : 20)));
            // Even seats are north-south, so A gets seats 0 and 2 when aNorthSouth is true, and 1
            // and 3 otherwise.
            bool isA = ((s & 1) == 0) == aNorthSouth;
            seats[s] = isA ? makeA(seatSeed) : makeB(seatSeed);
        }
        var table = new BitTable(seats);
        var match = table.PlayMatch(dealSeed);
        for (int s = 0; s < 4; s++)
        {
            bool isA = ((s & 1) == 0) == aNorthSouth;
            if (isA)
            {
                callsA.AddRange(table.callTicks[s]);
                cardsA.AddRange(table.cardTicks[s]);
            }
            else cardsB.AddRange(table.cardTicks[s]);
        }
        return match;
    }

    /// <summary>The mean and the half-width of its 95% interval (normal approximation over the pairs).</summary>
    public static (double mean, double halfWidth) MeanAndHalfWidth(double[] values)
    {
        if (values.Length == 0) return (0, 0);
        double mean = values.Average();
        // A single value has no spread to estimate, and the division by Length - 1 below would be
        // by zero.
        if (values.Length < 2) return (mean, 0);
        double variance = values.Sum(v => (v - mean) * (v - mean)) / (values.Length - 1);
        return (mean, 1.96 * Math.Sqrt(variance / values.Length));
    }

    /// <summary>The q-quantile (0 to 1) of stopwatch ticks, in milliseconds.</summary>
    public static double QuantileMs(long[] ticks, double q)
    {
        if (ticks.Length == 0) return 0;
        var sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        // Nearest rank: for 10 values, q = 0.5 gives index 4, the fifth smallest. The clamp turns
        // the -1 of q = 0 into index 0.
        int index = Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index] * 1000.0 / Stopwatch.Frequency;
    }
}
