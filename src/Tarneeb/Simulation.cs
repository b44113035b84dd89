using System.Globalization;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Desktop;

/// <summary>The headless sub-commands: simulate matches, and time the simulator.</summary>
public static class Simulation
{
    public static int Simulate(int seed, int matches, int threads)
    {
        Log.Sink = null;
        var result = MatchSimulator.Run(seed, matches, threads);
        Console.WriteLine(result.ToString());
        return 0;
    }

    /// <summary>Plays a duplicate tournament and prints its figures: <paramref name="deals"/> deals, each played twice.</summary>
    public static int Tournament(int seed, int deals, string a, string b, int threads)
    {
        Log.Sink = null;
        Console.Write(Players.Tournament.Run(seed, deals, a, b, threads).ToString());
        return 0;
    }

    /// <summary>Runs the same simulation a few times and reports each run's speed and the median.</summary>
    public static int Bench(int seed, int matches, int threads, int runs)
    {
        Log.Sink = null;
        var c = CultureInfo.InvariantCulture;
        var speeds = new List<double>();
        SimulationResult? last = null;
        for (int i = 0; i < runs; i++)
        {
            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            int collections = GC.CollectionCount(0);
            last = MatchSimulator.Run(seed, matches, threads);
            allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
            int hands = last.hands + last.thrownInHands;
            speeds.Add(last.matchesPerSecond);
            Console.WriteLine(string.Create(c, $"run {i + 1}: {last.matches} matches, {hands} hands in {last.elapsed.TotalMilliseconds:F0} ms: {last.matchesPerSecond:F0} matches/s, {last.handsPerSecond:F0} hands/s, {allocated / 1024.0 / Math.Max(1, hands):F1} KB allocated per hand, {GC.CollectionCount(0) - collections} collections"));
        }
        speeds.Sort();
        double median = speeds.Count % 2 == 1 ? speeds[speeds.Count / 2] : (speeds[speeds.Count / 2 - 1] + speeds[speeds.Count / 2]) / 2;
        // Every run of one seed plays the same hands, so the hands per second follow the matches.
        double handsPerMatch = (double)(last!.hands + last.thrownInHands) / Math.Max(1, last.matches);
        Console.WriteLine(string.Create(c, $"median: {median:F0} matches/s, {median * handsPerMatch:F0} hands/s on {last.threads} thread(s), seed {seed}"));
        return 0;
    }
}
