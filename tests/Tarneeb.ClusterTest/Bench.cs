/*
 * Starts each requested server setup in turn, plays bot tables against it for a fixed window and
 * prints one Markdown row per setup. RunAsync owns the processes: it starts them, waits for their
 * health, hands them to measure and disposes them before the next setup begins, so setups do not
 * compete for the machine. Inside measure, parallel lanes share two counters, changed through
 * Interlocked, and one latency list, changed under its lock. A setup that fails to start gets its
 * own row and does not change the exit code.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tarneeb.ClusterTest;

/// <summary>
/// Tables per second and the decision-to-view time of one server alone and of clusters of one, two
/// and three silos, with the same bots: N tables at once of four bots each (Standard strategy, no
/// thinking time, computer pacing off), each finished table followed by a new one, for S seconds.
/// </summary>
public static class Bench
{
    public static async Task<int> RunAsync(string dll, string folder, string[] args)
    {
        int tables = Option(args, "--tables", 100);
        int seconds = Option(args, "--seconds", 30);
        string configs = OptionText(args, "--configs", "single,1,2,3");
        // "always": Redis flushes its append-only file at every write, as the single server flushes its files; "no": Redis keeps the tables in memory only.
        string fsync = OptionText(args, "--redis-fsync", "no");
        Console.WriteLine($"bench: {tables} tables at once ({tables * 4} connections), {seconds} s each; Redis append-only fsync {fsync}; {Environment.ProcessorCount} cores; load before {Load()}");
        Console.WriteLine("| server | tables/s | p50 ms | p99 ms | server CPU (cores) | server memory MB | load 1 min after |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var config in configs.Split(','))
        {
            // A config is either the word "single", one process without Redis, or a number of
            // silos that share one Redis.
            int silos = config == "single" ? 1 : int.Parse(config, CultureInfo.InvariantCulture);
            var run = Path.Combine(folder, "bench-" + config);
            Directory.CreateDirectory(run);
            // With "no" Redis gets null instead of an fsync mode; other values are passed on as
            // given.
            using var redis = config == "single" ? null : RedisServer.Start(run, fsync == "no" ? null : fsync);
            var servers = Enumerable.Range(1, silos).Select(i => ServerProcess.Start($"silo{i}", dll, run, redis?.port)).ToList();
            try
            {
                if (!(await Task.WhenAll(servers.Select(s => s.WaitHealthy(TimeSpan.FromSeconds(60))))).All(h => h))
                {
                    // The continue still passes through the finally block, so servers that did
                    // start are disposed.
                    Console.WriteLine($"| {Name(config)} | did not start | | | | | |");
                    continue;
                }
                var row = await measure(servers, tables, seconds);
                Console.WriteLine($"| {Name(config)} | {row.rate:0.0} | {row.p50:0.0} | {row.p99:0.0} | {row.cores:0.00} | {row.memoryMb:0} | {Load()} |");
            }
            finally
            {
                foreach (var server in servers) server.Dispose();
            }
        }
        return 0;
    }

    private static string Name(string config) => config == "single" ? "one server, no cluster" : $"cluster of {config}";

    private static async Task<(double rate, double p50, double p99, double cores, double memoryMb)> measure(List<ServerProcess> servers, int count, int seconds)
    {
        var clock = Stopwatch.StartNew();
        var addresses = new ServerList(servers.Select(s => s.address));
        // The extra 120 seconds let tables begun inside the window play to their end after it
        // closes.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 120));
        var latencies = new List<double>();
        int finished = 0, number = 0;
        double cpuBefore = servers.Sum(s => s.cpuSeconds);
        var wall = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        long memoryPeak = 0;
        async Task lane()
        {
            while (wall.Elapsed < end)
            {
                var table = new BotTable(Interlocked.Increment(ref number), addresses, clock, 41, (0, 0), new Random(number));
                await table.RunAsync(cancel.Token);
                // Only tables finished inside the window count towards the rate, though answer
                // times of later finishers still enter the percentiles.
                if (wall.Elapsed <= end && table.finished) Interlocked.Increment(ref finished);
                lock (latencies)
                    foreach (var player in table.players)
                        lock (player.answerMs) latencies.AddRange(player.answerMs);
            }
        }
        var lanes = Enumerable.Range(0, count).Select(_ => Task.Run(lane)).ToList();
        while (wall.Elapsed < end)
        {
            // Memory is sampled about once a second and summed over the servers, so a shorter peak
            // can be missed.
            await Task.Delay(1000);
            memoryPeak = Math.Max(memoryPeak, servers.Sum(s => s.residentBytes));
        }
        // CPU and elapsed time are read before the lanes drain, so that both cover the window and
        // not the tail after it.
        double cpu = servers.Sum(s => s.cpuSeconds) - cpuBefore;
        double elapsed = wall.Elapsed.TotalSeconds;
        await Task.WhenAll(lanes);
        latencies.Sort();
        // Picks by rank from the sorted list: with 200 values, P(0.99) takes index 198. The Min
        // keeps the index inside the list, and no values give NaN.
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        return (finished / elapsed, P(0.50), P(0.99), cpu / elapsed, memoryPeak / 1048576.0);
    }

    /// <summary>
    /// Keeps the first three fields, the 1, 5 and 15 minute load averages; this needs Linux's
    /// /proc.
    /// </summary>
    private static string Load() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    private static int Option(string[] args, string name, int fallback)
    {
        // The first occurrence of the name wins; a name given last, with no value after it, yields
        // the fallback.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string OptionText(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
