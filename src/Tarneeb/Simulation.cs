using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Desktop;

/// <summary>The headless sub-commands: simulate matches, and time the simulator.</summary>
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
        if (System.IO.Path.GetFileNameWithoutExtension(exe) == "dotnet") info.ArgumentList.Add(typeof(Simulation).Assembly.Location);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment["DOTNET_gcServer"] = "1";
        using var child = Process.Start(info);
        if (child == null) return null;
        child.WaitForExit();
        return child.ExitCode;
    }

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
