using System.Globalization;
using System.Text;
using Tarneeb.Cards;

namespace Tarneeb.Players;

/// <summary>The figures of a run of simulated matches. Everything but the timing follows from the seed.</summary>
public sealed class SimulationResult
{
    public int seed;
    public int matches;

    /// <summary>Threads the run was spread over; not part of <see cref="Statistics"/>, which it does not change.</summary>
    public int threads = 1;

    /// <summary>Hands played to their thirteenth trick and scored.</summary>
    public int hands;

    /// <summary>Hands thrown in because all four seats passed; counted apart from <see cref="hands"/>.</summary>
    public int thrownInHands;

    public int team1Wins;
    public int team2Wins;
    public int contractsMade;
    public int contractsFailed;

    /// <summary>Every call made, by value: index 0 counts passes, 7 to 13 the bids.</summary>
    public readonly int[] callsByValue = new int[14];

    /// <summary>Winning contracts by value, 7 to 13.</summary>
    public readonly int[] contractsByValue = new int[14];

    /// <summary>How often each suit was named trumps.</summary>
    public readonly Dictionary<string, int> trumpsNamed = CardHelper.SUITS.ToDictionary(s => s, _ => 0);

    /// <summary>Wall-clock time of the run.</summary>
    public TimeSpan elapsed;

    /// <summary>Simulated table time, the sum of every pacing wait, in seconds.</summary>
    public double tableSeconds;

    public double averageHandsPerMatch => matches == 0 ? 0 : (double)hands / matches;
    public double team1WinShare => matches == 0 ? 0 : (double)team1Wins / matches;
    public double team2WinShare => matches == 0 ? 0 : (double)team2Wins / matches;
    public double matchesPerSecond => elapsed.TotalSeconds <= 0 ? 0 : matches / elapsed.TotalSeconds;
    public double handsPerSecond => elapsed.TotalSeconds <= 0 ? 0 : (hands + thrownInHands) / elapsed.TotalSeconds;

    /// <summary>The figures that follow from the seed, one per line, without the timing.</summary>
    public string Statistics()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(c, $"seed: {seed}\n");
        text.Append(c, $"matches: {matches}\n");
        text.Append(c, $"hands: {hands} scored, {thrownInHands} thrown in\n");
        text.Append(c, $"average hands per match: {averageHandsPerMatch:0.00}\n");
        text.Append(c, $"wins: team 1 (SOUTH/NORTH) {team1Wins} ({team1WinShare:P1}), team 2 (EAST/WEST) {team2Wins} ({team2WinShare:P1})\n");
        text.Append(c, $"contracts: {contractsMade} made, {contractsFailed} failed\n");
        text.Append(c, $"contracts by value: {Values(contractsByValue)}\n");
        text.Append(c, $"calls: {callsByValue[0]} passes; bids {Values(callsByValue)}\n");
        text.Append(c, $"trumps named: {string.Join(", ", trumpsNamed.Select(p => $"{p.Key} {p.Value}"))}\n");
        text.Append(c, $"table time: {tableSeconds / 3600:0.0} hours\n");
        return text.ToString();
    }

    public override string ToString() =>
        Statistics() + string.Format(CultureInfo.InvariantCulture,
            "time: {0:0.000} s on {1} thread{2}, {3:0} matches/s, {4:0} hands/s\n",
            elapsed.TotalSeconds, threads, threads == 1 ? "" : "s", matchesPerSecond, handsPerSecond);

    /// <summary>The figures of several parts of one run together; the timing is left to the caller.</summary>
    public static SimulationResult Merge(int seed, IEnumerable<SimulationResult> parts)
    {
        var all = new SimulationResult { seed = seed };
        foreach (var part in parts)
        {
            all.matches += part.matches;
            all.hands += part.hands;
            all.thrownInHands += part.thrownInHands;
            all.team1Wins += part.team1Wins;
            all.team2Wins += part.team2Wins;
            all.contractsMade += part.contractsMade;
            all.contractsFailed += part.contractsFailed;
            for (int v = 0; v < all.callsByValue.Length; v++)
            {
                all.callsByValue[v] += part.callsByValue[v];
                all.contractsByValue[v] += part.contractsByValue[v];
            }
            foreach (var (suit, count) in part.trumpsNamed) all.trumpsNamed[suit] += count;
            all.tableSeconds += part.tableSeconds;
        }
        return all;
    }

    private static string Values(int[] byValue) =>
        string.Join(", ", Enumerable.Range(7, 7).Select(v => $"{v}: {byValue[v]}"));
}
