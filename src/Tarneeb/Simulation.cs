using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text.Json.Nodes;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Desktop;

/// <summary>The headless sub-commands: simulate matches, time the simulator, play a tournament. Each shows its
/// progress on standard error while it runs; with json the final figures are one JSON object.</summary>
public static class Simulation
{
    /// <summary>
    /// A headless command spread over several threads allocates on every one of them; the
    /// workstation collector stops them all for each young collection, the server collector keeps a
    /// heap per core. The collector is chosen when the process starts, so such a command starts
    /// itself once more under the server collector and passes on its output and exit code. Null:
    /// run here (one thread, already the server collector, or DOTNET_gcServer set either way).
    /// </summary>
    public static int? UnderServerCollector(string[] args, int threads)
    {
        if (threads <= 1 || GCSettings.IsServerGC || Environment.GetEnvironmentVariable("DOTNET_gcServer") != null) return null;
        var exe = Environment.ProcessPath;
        if (exe == null) return null;
        var info = new ProcessStartInfo(exe) { UseShellExecute = false };
        if (System.IO.Path.GetFileNameWithoutExtension(exe) == "dotnet") info.ArgumentList.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "tarneeb.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment["DOTNET_gcServer"] = "1";
        using var child = Process.Start(info);
        if (child == null) return null;
        child.WaitForExit();
        return child.ExitCode;
    }

    public static int Simulate(int seed, int matches, int threads, string northSouth, string eastWest, bool json)
    {
        Log.Sink = null;
        SimulationResult result;
        using (var progress = new ProgressReporter("simulate", width: StandardStreams.ErrorTerminalWidth))
        {
            int done = 0;
            result = MatchSimulator.Run(seed, matches, threads, northSouth, eastWest, () =>
            {
                int now = Interlocked.Increment(ref done);
                if (ShowsProgress(now, matches)) progress.Report(now, matches, $"{now} of {matches} matches");
            });
        }
        Console.WriteLine(json ? Figures(result).ToJsonString() : result.ToString());
        return 0;
    }

    /// <summary>Plays a duplicate tournament and prints its figures: <paramref name="deals"/> deals, each played twice.</summary>
    public static int Tournament(int seed, int deals, string a, string b, int threads, bool json)
    {
        Log.Sink = null;
        TournamentResult result;
        using (var progress = new ProgressReporter("tournament", width: StandardStreams.ErrorTerminalWidth))
        {
            int done = 0;
            result = Players.Tournament.Run(seed, deals, a, b, threads,
                () => progress.Report(Interlocked.Increment(ref done), deals, $"{Volatile.Read(ref done)} of {deals} deals"));
        }
        if (json) Console.WriteLine(Figures(result).ToJsonString());
        else Console.Write(result.ToString());
        return 0;
    }

    /// <summary>A tournament's figures as JSON: shares and per-hand figures as the text gives them, unrounded, times in milliseconds.</summary>
    public static JsonObject Figures(TournamentResult result)
    {
        var (share, low, high) = result.WinShare();
        var (points, pointsHalf) = TournamentResult.Interval(result.pointDifferences);
        var (tricks, tricksHalf) = TournamentResult.Interval(result.trickDifferences);
        double PerHand(long total) => result.hands == 0 ? 0 : (double)total / result.hands;
        JsonObject Timing(List<long> ticks)
        {
            ticks.Sort();
            double ms = 1e3 / Stopwatch.Frequency;
            return new JsonObject
            {
                ["decisions"] = ticks.Count,
                ["medianMs"] = TournamentResult.Quantile(ticks, 0.5) * ms,
                ["p99Ms"] = TournamentResult.Quantile(ticks, 0.99) * ms,
            };
        }
        return new JsonObject
        {
            ["seed"] = result.seed, ["a"] = result.a, ["b"] = result.b, ["threads"] = result.threads,
            ["deals"] = result.dealShares.Count, ["matches"] = result.matches,
            ["winShareA"] = share, ["winShareLow"] = low, ["winShareHigh"] = high,
            ["hands"] = result.hands, ["thrownInHands"] = result.thrownIn,
            ["pointsPerHandA"] = PerHand(result.pointsA), ["pointsPerHandB"] = PerHand(result.pointsB),
            ["pointsPaired"] = points, ["pointsPairedHalfWidth"] = pointsHalf,
            ["tricksPerHandA"] = PerHand(result.tricksA), ["tricksPerHandB"] = PerHand(result.tricksB),
            ["tricksPaired"] = tricks, ["tricksPairedHalfWidth"] = tricksHalf,
            ["contractsA"] = result.declaredA, ["madeA"] = result.madeA, ["contractsB"] = result.declaredB, ["madeB"] = result.madeB,
            ["decisionsA"] = Timing(result.ticksA), ["decisionsB"] = Timing(result.ticksB),
            ["elapsedMs"] = Math.Round(result.elapsed.TotalMilliseconds, 1),
        };
    }

    /// <summary>
    /// A match's end is reported to the progress bar only now and then: every report takes the bar's
    /// lock, and with many threads ending matches thousands of times a second they queue for it.
    /// </summary>
    private static bool ShowsProgress(long done, long total) => done % 16 == 0 || done == total;

    /// <summary>
    /// Untimed play before the timed runs: the JIT first compiles the simulator quickly and compiles
    /// its busy methods again, optimised, only after they have run a while (about two seconds here),
    /// so timed runs from a cold start would time the compiler as much as the simulator.
    /// </summary>
    private const double WarmUpSeconds = 2;

    /// <summary>Runs the same simulation a few times, after a warm-up, and reports each run's speed and the median.</summary>
    public static int Bench(int seed, int matches, int threads, int runs, bool json)
    {
        Log.Sink = null;
        var c = CultureInfo.InvariantCulture;
        var speeds = new List<double>();
        var runFigures = new JsonArray();
        SimulationResult? last = null;
        using (var progress = new ProgressReporter("bench", width: StandardStreams.ErrorTerminalWidth))
        {
            progress.Report(0, 1, "warming up");
            var warmUp = Stopwatch.StartNew();
            int warmUpMatches = 0;
            while (matches > 0 && runs > 0 && warmUp.Elapsed.TotalSeconds < WarmUpSeconds)
            {
                int part = Math.Min(matches, 100 * threads);
                MatchSimulator.Run(seed, part, threads);
                warmUpMatches += part;
            }
            if (!json)
            {
                progress.Clear();
                Console.WriteLine(string.Create(c, $"warm-up: {warmUpMatches} matches in {warmUp.Elapsed.TotalSeconds:F1} s, not timed"));
            }
            long done = 0, total = (long)matches * runs;
            for (int i = 0; i < runs; i++)
            {
                int run = i + 1;
                string now = $"run {run} of {runs}";
                long allocated = GC.GetTotalAllocatedBytes(precise: true);
                int collections = GC.CollectionCount(0);
                last = MatchSimulator.Run(seed, matches, threads, matchDone: () =>
                {
                    long ended = Interlocked.Increment(ref done);
                    if (ShowsProgress(ended, total)) progress.Report(ended, total, now);
                });
                allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
                collections = GC.CollectionCount(0) - collections;
                int hands = last.hands + last.thrownInHands;
                double kbPerHand = allocated / 1024.0 / Math.Max(1, hands);
                speeds.Add(last.matchesPerSecond);
                runFigures.Add((JsonNode)new JsonObject
                {
                    ["matches"] = last.matches, ["hands"] = last.hands + last.thrownInHands, ["elapsedMs"] = Math.Round(last.elapsed.TotalMilliseconds, 1),
                    ["matchesPerSecond"] = Math.Round(last.matchesPerSecond, 1), ["handsPerSecond"] = Math.Round(last.handsPerSecond, 1),
                    ["kilobytesPerHand"] = Math.Round(kbPerHand, 1), ["collections"] = collections,
                });
                if (!json)
                {
                    // A finished run's line takes the bar's place; the bar is drawn again under it.
                    progress.Clear();
                    Console.WriteLine(string.Create(c, $"run {run}: {last.matches} matches, {hands} hands in {last.elapsed.TotalMilliseconds:F0} ms: {last.matchesPerSecond:F0} matches/s, {last.handsPerSecond:F0} hands/s, {kbPerHand:F1} KB allocated per hand, {collections} collections"));
                }
            }
        }
        speeds.Sort();
        double median = speeds.Count % 2 == 1 ? speeds[speeds.Count / 2] : (speeds[speeds.Count / 2 - 1] + speeds[speeds.Count / 2]) / 2;
        // Every run of one seed plays the same hands, so the hands per second follow the matches.
        double handsPerMatch = (double)(last!.hands + last.thrownInHands) / Math.Max(1, last.matches);
        if (json)
        {
            Console.WriteLine(new JsonObject
            {
                ["seed"] = seed, ["matches"] = matches, ["threads"] = last!.threads, ["runs"] = runFigures,
                ["medianMatchesPerSecond"] = Math.Round(median, 1), ["medianHandsPerSecond"] = Math.Round(median * handsPerMatch, 1),
            }.ToJsonString());
        }
        else Console.WriteLine(string.Create(c, $"median: {median:F0} matches/s, {median * handsPerMatch:F0} hands/s on {last.threads} thread(s), seed {seed}"));
        return 0;
    }

    /// <summary>A run's figures as JSON: every figure of the result, the time in milliseconds.</summary>
    public static JsonObject Figures(SimulationResult result)
    {
        static JsonArray Counts(IEnumerable<int> values) => new(values.Select(v => (JsonNode?)v).ToArray());
        var trumps = new JsonObject();
        foreach (var (suit, count) in result.trumpsNamed) trumps[suit] = count;
        return new JsonObject
        {
            ["seed"] = result.seed, ["matches"] = result.matches, ["threads"] = result.threads,
            ["hands"] = result.hands, ["thrownInHands"] = result.thrownInHands,
            ["team1Wins"] = result.team1Wins, ["team2Wins"] = result.team2Wins,
            ["contractsMade"] = result.contractsMade, ["contractsFailed"] = result.contractsFailed,
            ["callsByValue"] = Counts(result.callsByValue), ["contractsByValue"] = Counts(result.contractsByValue),
            ["trumpsNamed"] = trumps, ["tableSeconds"] = result.tableSeconds,
            ["averageHandsPerMatch"] = result.averageHandsPerMatch, ["team1WinShare"] = result.team1WinShare,
            ["team2WinShare"] = result.team2WinShare, ["matchesPerSecond"] = result.matchesPerSecond,
            ["handsPerSecond"] = result.handsPerSecond,
            ["elapsedMs"] = Math.Round(result.elapsed.TotalMilliseconds, 1),
        };
    }
}
