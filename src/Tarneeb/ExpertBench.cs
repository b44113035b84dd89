/*
 * Runs the expert player's measurements and prints the results on the console. Each public method
 * stands alone: it passes its arguments to one runner (Duel.Run, SearchSpeed.Run,
 * ContractFit.Count or RulesCheck.Compare), formats the figures that come back and returns an int
 * status. That status is 0 except in Check, which returns 1 when a comparison found a difference.
 * Duel and Check print either one JSON object or lines of text, depending on their json argument.
 * The class keeps no state, but Check clears the shared Log.Sink.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarneeb.Platform;
using Tarneeb.Players.Expert;

namespace Tarneeb.Desktop;

/// <summary>
/// The expert player's bench: duplicate matches between two strategies on the bit table, and the
/// long comparison of the bit rules with the engine.
/// </summary>
public static class ExpertBench
{
    /// <summary>Plays the duplicate pairs; the strategies' names are known (the command line checks them).</summary>
    public static int Duel(string ns, string ew, int pairs, int seed, int threads, bool json)
    {
        // An unknown name gives null here and throws, so no match is played unless both strategies
        // exist.
        var a = BitStrategies.Make(ns) ?? throw new ArgumentException($"unknown strategy {ns}", nameof(ns));
        var b = BitStrategies.Make(ew) ?? throw new ArgumentException($"unknown strategy {ew}", nameof(ew));
        // Inside this class the bare name Duel means this method, so the runner's type has to be
        // reached through its namespace.
        var r = Players.Expert.Duel.Run(a, b, pairs, seed, threads);
        if (json)
        {
            // Shares stay fractions here, while the text output multiplies them by 100: 0.53 is
            // printed there as 53.0%. Each pair counts as two matches, so 250 pairs give 500.
            Console.WriteLine(new JsonObject
            {
                ["a"] = r.a, ["b"] = r.b, ["pairs"] = r.pairs, ["matches"] = 2 * r.pairs, ["seed"] = seed, ["threads"] = threads,
                ["winShareA"] = r.winShare, ["winShareHalfWidth"] = r.winShareHalfWidth,
                ["tricksPaired"] = r.tricksPaired, ["tricksPairedHalfWidth"] = r.tricksPairedHalfWidth, ["pointsPaired"] = r.pointsPaired,
                ["handsA"] = r.handsA, ["tricksPerHandA"] = r.aTricksPerHand,
                ["contractsA"] = r.contractsA, ["madeA"] = r.madeA, ["contractsB"] = r.contractsB, ["madeB"] = r.madeB,
                ["cardMedianMsA"] = Players.Expert.Duel.QuantileMs(r.aCardTicks, 0.5), ["cardP99MsA"] = Players.Expert.Duel.QuantileMs(r.aCardTicks, 0.99),
                ["callMedianMsA"] = Players.Expert.Duel.QuantileMs(r.aCallTicks, 0.5), ["callP99MsA"] = Players.Expert.Duel.QuantileMs(r.aCallTicks, 0.99),
                ["elapsedMs"] = Math.Round(r.elapsed.TotalMilliseconds, 1),
            }.ToJsonString());
            return 0;
        }
        // The invariant culture keeps the decimal point the same whatever the machine's locale.
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"{r.a} vs {r.b}: {r.pairs} duplicate pairs ({2 * r.pairs} matches), seed {seed}, {threads} thread(s), {r.elapsed.TotalSeconds:F1} s"));
        Console.WriteLine(string.Create(c, $"match win share of {r.a}: {100 * r.winShare:F1}% +- {100 * r.winShareHalfWidth:F1} (95%)"));
        // The two-part format always shows a sign: 0.5 prints as +0.50, -0.5 as -0.50, and zero
        // takes the first part, +0.00.
        Console.WriteLine(string.Create(c, $"tricks per hand, paired: {r.tricksPaired:+0.00;-0.00} +- {r.tricksPairedHalfWidth:F2} (95%); points per hand, paired: {r.pointsPaired:+0.00;-0.00}"));
        Console.WriteLine(string.Create(c, $"{r.a} tricks per hand: {r.aTricksPerHand:F2} over {r.handsA} hands"));
        Console.WriteLine(string.Create(c, $"contracts: {r.a} {r.contractsA} ({Percent(r.madeA, r.contractsA)} made), {r.b} {r.contractsB} ({Percent(r.madeB, r.contractsB)} made)"));
        Console.WriteLine(string.Create(c, $"{r.a} card decision: median {Players.Expert.Duel.QuantileMs(r.aCardTicks, 0.5):F3} ms, p99 {Players.Expert.Duel.QuantileMs(r.aCardTicks, 0.99):F3} ms; call: median {Players.Expert.Duel.QuantileMs(r.aCallTicks, 0.5):F3} ms, p99 {Players.Expert.Duel.QuantileMs(r.aCallTicks, 0.99):F3} ms"));
        return 0;
    }

    public static int Speed(int seed, double seconds)
    {
        var r = SearchSpeed.Run(seed, seconds);
        var c = CultureInfo.InvariantCulture;
        // Only card rates are divided by 1e6, so 2,500,000 cards a second prints as 2.50 M; the
        // other rates print unscaled.
        Console.WriteLine(string.Create(c, $"play-outs: {r.playOutsPerSecond:F0} a second ({r.cardsPerSecond / 1e6:F2} M cards)"));
        Console.WriteLine(string.Create(c, $"sampled deals (drawn and weighed by the calls): {r.dealsPerSecond:F0} a second"));
        Console.WriteLine(string.Create(c, $"card decisions of 100 samples: {r.decisionsPerSecond:F1} a second; opening calls: {r.callsPerSecond:F1} a second"));
        Console.WriteLine(string.Create(c, $"inside those decisions: {r.searchPlayOutsPerSecond:F0} play-outs a second of playing out, {r.searchDealsPerSecond:F0} deals a second of drawing (weighed by the calls)"));
        Console.WriteLine(string.Create(c, $"  play-outs a second: {r.cardPlayOutsPerSecond:F0} in the card decisions, {r.callPlayOutsPerSecond:F0} in the calls (all 52 cards); {r.searchCardsPerSecond / 1e6:F2} M cards a second of playing out; {r.decisionCollections} collections"));
        return 0;
    }

    /// <summary>Fits the expert's contract play against the standard players and prints the table to paste into ContractPlay.</summary>
    public static int Fit(int pairs, int seed, int threads)
    {
        // The counts are indexed by side (1 is declaring), play-out range and shift. The loops
        // take their bounds from this array, so ContractPlay.RangeEnds needs an entry for each
        // range in it.
        var counts = ContractFit.Count(BitStrategies.Make("expert")!, BitStrategies.Make("standard")!, pairs, seed, threads);
        var c = CultureInfo.InvariantCulture;
        for (int declaring = 0; declaring < counts.GetLength(0); declaring++)
        {
            Console.WriteLine(declaring == 0 ? "        new[]\n        {" : "        new[]\n        {");
            for (int range = 0; range < counts.GetLength(1); range++)
            {
                // The row's total comes first, because each share below is divided by it.
                long all = 0;
                for (int k = 0; k < counts.GetLength(2); k++) all += counts[declaring, range, k];
                var shares = new string[counts.GetLength(2)];
                // A row without play-outs would divide zero by zero, so it puts its whole weight
                // on MostShift and still sums to 1. Otherwise the cast keeps the fraction: 30 of
                // 120 gives 0.2500.
                for (int k = 0; k < shares.Length; k++)
                    shares[k] = (all == 0 ? (k == ContractPlay.MostShift ? 1.0 : 0.0) : (double)counts[declaring, range, k] / all).ToString("0.0000", c);
                Console.WriteLine($"            new[] {{ {string.Join(", ", shares)} }}, // {(declaring == 1 ? "declaring" : "defending")}, play-outs up to {ContractPlay.RangeEnds[range]} tricks, {all} play-outs");
            }
            Console.WriteLine("        },");
        }
        return 0;
    }

    /// <summary>
    /// With no contracts there is no rate, so a dash is printed. 100.0 makes the division
    /// floating-point: 2 of 3 gives 67%.
    /// </summary>
    private static string Percent(int part, int whole) =>
        whole == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * part / whole:F0}%");

    /// <summary>
    /// Compares twice, with 0 and then 0.33 as the last argument. The second run's seed is moved on
    /// by the number of hands: seed 1 with 1000 hands gives 1001.
    /// </summary>
    public static int Check(int seed, int hands, bool json)
    {
        // The sink is shared and stays cleared after this method returns.
        Log.Sink = null;
        var plain = RulesCheck.Compare(seed, hands, 0);
        var detour = RulesCheck.Compare(seed + hands, hands, 0.33);
        // Both runs have finished by now, so a difference in the first doesn't hide the second's
        // result; one difference in either is enough for 1.
        int code = plain.firstDifference == null && detour.firstDifference == null ? 0 : 1;
        if (json)
        {
            // When nothing differs, firstDifference stays in the object as a JSON null, where the
            // text output says "no difference".
            static JsonObject Figures(RulesCheck.Result r) => new() { ["hands"] = r.hands, ["decisions"] = r.decisions, ["firstDifference"] = r.firstDifference };
            Console.WriteLine(new JsonObject { ["seed"] = seed, ["asPlayed"] = Figures(plain), ["aThirdRandom"] = Figures(detour) }.ToJsonString());
            return code;
        }
        Console.WriteLine($"as played: {plain.hands} hands, {plain.decisions} decisions: {plain.firstDifference ?? "no difference"}");
        Console.WriteLine($"a third random: {detour.hands} hands, {detour.decisions} decisions: {detour.firstDifference ?? "no difference"}");
        return code;
    }
}
