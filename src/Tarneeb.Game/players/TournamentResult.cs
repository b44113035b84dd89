using System.Diagnostics;
using System.Globalization;

namespace Tarneeb.Players;

/// <summary>The figures of a duplicate tournament between strategies A and B. Everything but the timing follows from the seed.</summary>
public sealed class TournamentResult(int seed, string a, string b, int threads, TimeSpan elapsed)
{
    public readonly int seed = seed;
    public readonly string a = a;
    public readonly string b = b;
    public readonly int threads = threads;
    public readonly TimeSpan elapsed = elapsed;

    /// <summary>Per deal, A's share of its two matches: 0, 0.5 or 1.</summary>
    public readonly List<double> dealShares = new();

    /// <summary>Per hand reached in both matches of a deal, A's points minus B's over the two, halved: one hand's worth.</summary>
    public readonly List<double> pointDifferences = new();

    public readonly List<double> trickDifferences = new();

    public int hands, thrownIn;
    public long pointsA, pointsB, tricksA, tricksB;
    public int declaredA, madeA, declaredB, madeB;

    /// <summary>Stopwatch ticks of each decision of A's seats and of B's.</summary>
    public readonly List<long> ticksA = new();
    public readonly List<long> ticksB = new();

    public int matches => dealShares.Count * 2;

    internal void add(bool aWonFirst, bool aWonSecond, List<DuplicateHand> seen)
    {
        dealShares.Add(((aWonFirst ? 1 : 0) + (aWonSecond ? 1 : 0)) / 2.0);
        for (int i = 0; i + 1 < seen.Count; i += 2)
        {
            var (first, second) = (seen[i], seen[i + 1]);
            pointDifferences.Add((first.pointsA - first.pointsB + second.pointsA - second.pointsB) / 2.0);
            trickDifferences.Add((first.tricksA - first.tricksB + second.tricksA - second.tricksB) / 2.0);
            foreach (var hand in new[] { first, second })
            {
                if (hand.thrownIn)
                {
                    thrownIn++;
                    continue;
                }
                hands++;
                pointsA += hand.pointsA;
                pointsB += hand.pointsB;
                tricksA += hand.tricksA;
                tricksB += hand.tricksB;
                if (hand.declaredByA)
                {
                    declaredA++;
                    if (hand.made) madeA++;
                }
                else
                {
                    declaredB++;
                    if (hand.made) madeB++;
                }
            }
        }
    }

    /// <summary>The mean and the half width of its 95% interval (normal approximation).</summary>
    public static (double mean, double half) Interval(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return (0, 0);
        double mean = values.Average();
        if (values.Count == 1) return (mean, 0);
        double variance = values.Sum(v => (v - mean) * (v - mean)) / (values.Count - 1);
        return (mean, 1.96 * Math.Sqrt(variance / values.Count));
    }

    /// <summary>
    /// A's match win share and its 95% interval: the wider of the normal one over the deals' shares and
    /// Wilson's over the deals, which stays honest when every deal went the same way.
    /// </summary>
    public (double share, double low, double high) WinShare()
    {
        var (share, half) = Interval(dealShares);
        double n = dealShares.Count, z = 1.96;
        double centre = (share + z * z / (2 * n)) / (1 + z * z / n);
        double wilson = z / (1 + z * z / n) * Math.Sqrt(share * (1 - share) / n + z * z / (4 * n * n));
        double low = Math.Max(0, Math.Min(share - half, centre - wilson));
        double high = Math.Min(1, Math.Max(share + half, centre + wilson));
        return (share, low, high);
    }

    /// <summary>The value at quantile q of the sorted list (nearest rank).</summary>
    public static double Quantile(List<long> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>The figures that follow from the seed, one per line, without the timing.</summary>
    public string Statistics()
    {
        var (share, low, high) = WinShare();
        var (points, pointsHalf) = Interval(pointDifferences);
        var (tricks, tricksHalf) = Interval(trickDifferences);
        double perHand(long total) => hands == 0 ? 0 : (double)total / hands;
        double madeShare(int made, int declared) => declared == 0 ? 0 : (double)made / declared;
        return string.Create(CultureInfo.InvariantCulture, $"""
            seed: {seed}
            A: {a}, B: {b}
            deals: {dealShares.Count}, each played twice with the partnerships swapped ({matches} matches)
            match win share of A: {share:P1} (95% interval {low:P1} to {high:P1})
            hands: {hands} scored, {thrownIn} thrown in
            points per hand: A {perHand(pointsA):0.00}, B {perHand(pointsB):0.00}; paired A - B {points:+0.00;-0.00;0.00} (95% interval ±{pointsHalf:0.00}, {pointDifferences.Count} hands)
            tricks per hand: A {perHand(tricksA):0.00}, B {perHand(tricksB):0.00}; paired A - B {tricks:+0.00;-0.00;0.00} (95% interval ±{tricksHalf:0.00})
            contracts made: A {madeA} of {declaredA} ({madeShare(madeA, declaredA):P1}), B {madeB} of {declaredB} ({madeShare(madeB, declaredB):P1})

            """);
    }

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        string Timing(string name, List<long> ticks)
        {
            ticks.Sort();
            double us = 1e6 / Stopwatch.Frequency;
            return string.Create(c, $"time per decision of {name}: median {Quantile(ticks, 0.5) * us:0.0} us, p99 {Quantile(ticks, 0.99) * us:0.0} us ({ticks.Count} decisions)\n");
        }
        return Statistics() + Timing("A", ticksA) + Timing("B", ticksB) +
               string.Create(c, $"time: {elapsed.TotalSeconds:0.000} s on {threads} thread{(threads == 1 ? "" : "s")}\n");
    }
}
