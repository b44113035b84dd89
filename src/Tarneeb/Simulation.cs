using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Desktop;

/// <summary>The headless sub-commands: simulate matches, and time the simulator. Both show their
/// progress on standard error while they run; with json the final figures are one JSON object.</summary>
public static class Simulation
{
    public static int Simulate(int seed, int matches, int threads, bool json)
    {
        Log.Sink = null;
        SimulationResult result;
        using (var progress = new ProgressReporter("simulate"))
        {
            int done = 0;
            result = MatchSimulator.Run(seed, matches, threads,
                () => progress.Report(Interlocked.Increment(ref done), matches, $"{Volatile.Read(ref done)} of {matches} matches"));
        }
        Console.WriteLine(json ? Figures(result).ToString(Formatting.None) : result.ToString());
        return 0;
    }

    /// <summary>Runs the same simulation a few times and reports each run's speed and the median.</summary>
    public static int Bench(int seed, int matches, int threads, int runs, bool json)
    {
        Log.Sink = null;
        var c = CultureInfo.InvariantCulture;
        var speeds = new List<double>();
        var runFigures = new JArray();
        SimulationResult? last = null;
        using (var progress = new ProgressReporter("bench"))
        {
            long done = 0, total = (long)matches * runs;
            for (int i = 0; i < runs; i++)
            {
                int run = i + 1;
                last = MatchSimulator.Run(seed, matches, threads,
                    () => progress.Report(Interlocked.Increment(ref done), total, $"run {run} of {runs}"));
                speeds.Add(last.matchesPerSecond);
                runFigures.Add(new JObject
                {
                    ["matches"] = last.matches, ["hands"] = last.hands + last.thrownInHands, ["elapsedMs"] = Math.Round(last.elapsed.TotalMilliseconds, 1),
                    ["matchesPerSecond"] = Math.Round(last.matchesPerSecond, 1), ["handsPerSecond"] = Math.Round(last.handsPerSecond, 1),
                });
                if (!json)
                {
                    // A finished run's line takes the bar's place; the bar is drawn again under it.
                    progress.Clear();
                    Console.WriteLine(string.Create(c, $"run {run}: {last.matches} matches, {last.hands + last.thrownInHands} hands in {last.elapsed.TotalMilliseconds:F0} ms: {last.matchesPerSecond:F0} matches/s, {last.handsPerSecond:F0} hands/s"));
                }
            }
        }
        speeds.Sort();
        double median = speeds.Count % 2 == 1 ? speeds[speeds.Count / 2] : (speeds[speeds.Count / 2 - 1] + speeds[speeds.Count / 2]) / 2;
        if (json)
        {
            Console.WriteLine(new JObject
            {
                ["seed"] = seed, ["matches"] = matches, ["threads"] = last!.threads, ["runs"] = runFigures,
                ["medianMatchesPerSecond"] = Math.Round(median, 1),
            }.ToString(Formatting.None));
        }
        else Console.WriteLine(string.Create(c, $"median: {median:F0} matches/s on {last!.threads} thread(s), seed {seed}"));
        return 0;
    }

    /// <summary>A run's figures as JSON: every figure of the result, the time in milliseconds.</summary>
    public static JObject Figures(SimulationResult result)
    {
        var o = JObject.FromObject(result);
        o.Remove("elapsed");
        o["elapsedMs"] = Math.Round(result.elapsed.TotalMilliseconds, 1);
        return o;
    }
}
