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
            last = MatchSimulator.Run(seed, matches, threads);
            speeds.Add(last.matchesPerSecond);
            Console.WriteLine(string.Create(c, $"run {i + 1}: {last.matches} matches, {last.hands + last.thrownInHands} hands in {last.elapsed.TotalMilliseconds:F0} ms: {last.matchesPerSecond:F0} matches/s, {last.handsPerSecond:F0} hands/s"));
        }
        speeds.Sort();
        double median = speeds.Count % 2 == 1 ? speeds[speeds.Count / 2] : (speeds[speeds.Count / 2 - 1] + speeds[speeds.Count / 2]) / 2;
        Console.WriteLine(string.Create(c, $"median: {median:F0} matches/s on {last!.threads} thread(s), seed {seed}"));
        return 0;
    }
}
