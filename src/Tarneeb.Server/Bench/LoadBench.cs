using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tarneeb.Cards;
using Tarneeb.Online;
using Tarneeb.Players;

namespace Tarneeb.Server.Bench;

/// <summary>
/// The load benchmark: a server process of its own (pacing off, limits raised), N tables of four bots
/// of the standard strategy all playing at once from this process, and the figures: tables finished
/// per second, the time from a decision sent to the next view received (p50, p99), the server's CPU
/// and memory per table, the machine's cores and load. A benchmark, not a test: it fails on nothing.
/// </summary>
public static class LoadBench
{
    public static Command Command()
    {
        var tables = new Option<int>("--tables") { Description = "Tables playing at once", DefaultValueFactory = _ => 1000 };
        var expert = new Option<bool>("--expert") { Description = "Tables of two bots and two expert computer seats instead (the expert measured apart)" };
        var command = new Command("bench", "Load benchmark: N tables of four bots on a server process of its own, pacing off, the standard strategy; prints tables per second, decision-to-view times, the server's CPU and memory per table, cores and load")
        {
            tables, expert,
        };
        command.SetAction(r => Run(r.GetValue(tables), r.GetValue(expert)).GetAwaiter().GetResult());
        return command;
    }

    private sealed class Samples
    {
        public readonly List<double> ms = new();
        public int finished;
    }

    private static async Task<int> Run(int tableCount, bool expert)
    {
        string data = Directory.CreateTempSubdirectory("tarneeb-bench-").FullName;
        int port = FreePort();
        var server = StartServer(port, data);
        try
        {
            var address = TableClient.Address("127.0.0.1", port);
            await WaitListening(address);
            long baseline = Rss(server.Id);
            Console.WriteLine($"server pid {server.Id} on port {port}; {Environment.ProcessorCount} cores; load {File.ReadAllText("/proc/loadavg").Trim()}");
            Console.WriteLine($"setting up {tableCount} tables of {(expert ? "2 bots and 2 expert computer seats" : "4 bots")}...");
            var samples = new Samples();
            var seats = new List<(TableClient client, SeatBot bot)>();
            var creators = new List<TableClient>();
            var setup = Stopwatch.StartNew();
            using var gate = new SemaphoreSlim(64);
            var made = await Task.WhenAll(Enumerable.Range(0, tableCount).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    return await OpenTable(address, expert ? 2 : 4, expert);
                }
                finally
                {
                    gate.Release();
                }
            }));
            foreach (var table in made)
            {
                creators.Add(table[0].client);
                seats.AddRange(table);
            }
            Console.WriteLine($"{seats.Count} connections open in {setup.Elapsed.TotalSeconds:F1} s; server resident {Rss(server.Id) / 1024.0 / 1024:F0} MB");

            long peak = 0;
            using var sampling = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                while (!sampling.IsCancellationRequested)
                {
                    peak = Math.Max(peak, Rss(server.Id));
                    try
                    {
                        await Task.Delay(200, sampling.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }
            });
            var cpuBefore = CpuSeconds(server.Id);
            var clock = Stopwatch.StartNew();
            var games = seats.Select(seat => Play(seat.client, seat.bot, samples, creators.Contains(seat.client))).ToList();
            foreach (var creator in creators) await creator.SendAsync(ClientMessage.StartMatch());
            await Task.WhenAll(games);
            clock.Stop();
            var cpu = CpuSeconds(server.Id) - cpuBefore;
            sampling.Cancel();
            await sampler;
            string load = File.ReadAllText("/proc/loadavg").Trim();

            List<double> ms;
            lock (samples.ms) ms = samples.ms.Order().ToList();
            double P(double q) => ms.Count == 0 ? double.NaN : ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"tables: {tableCount} at once ({seats.Count} connections), {samples.finished} matches finished in {clock.Elapsed.TotalSeconds:F1} s: {samples.finished / clock.Elapsed.TotalSeconds:F1} tables/s"));
            Console.WriteLine(string.Create(inv, $"decision to next view: {ms.Count} decisions, p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {P(1):F1} ms"));
            Console.WriteLine(string.Create(inv, $"server CPU: {cpu:F1} s over {clock.Elapsed.TotalSeconds:F1} s ({cpu / clock.Elapsed.TotalSeconds:F2} cores), {cpu / Math.Max(1, samples.finished) * 1000:F0} ms per match"));
            Console.WriteLine(string.Create(inv, $"server memory: {baseline / 1048576.0:F0} MB before the tables, {peak / 1048576.0:F0} MB at the peak of play: {(peak - baseline) / 1024.0 / tableCount:F0} KB per table (connections included)"));
            Console.WriteLine($"machine: {Environment.ProcessorCount} cores; load after: {load}");
            foreach (var seat in seats) seat.client.Abort();
            return 0;
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(10_000);
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<List<(TableClient client, SeatBot bot)>> OpenTable(Uri address, int humans, bool expert)
    {
        var table = new List<(TableClient client, SeatBot bot)>();
        string code = "";
        for (int i = 0; i < humans; i++)
        {
            var client = await TableClient.ConnectAsync(address, "bench");
            await client.SendAsync(i == 0
                ? ClientMessage.Create("bench", level: expert ? Protocol.LevelExpert : Protocol.LevelStandard, turnSeconds: 0)
                : ClientMessage.Join(code, "bench"));
            var joined = await Until(client, MessageTypes.Joined);
            if (i == 0) code = joined.Code!;
            else
            {
                await client.SendAsync(ClientMessage.SetReady(true));
                while (!(await Until(client, MessageTypes.Lobby)).Seats!.Exists(s => s.Seat == joined.Seat && s.Ready)) { }
            }
            table.Add((client, new SeatBot(StrategyRegistry.create(ClassicStrategy.NAME))));
        }
        return table;
    }

    // Plays the seat and times each decision until the view that follows it.
    private static async Task Play(TableClient client, SeatBot bot, Samples samples, bool counts)
    {
        long sent = 0;
        var local = new List<double>(256);
        while (true)
        {
            var message = await client.ReceiveAsync();
            if (message == null) break;
            if (message.Type == MessageTypes.View && sent != 0)
            {
                local.Add((Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency);
                sent = 0;
            }
            if (message.Type == MessageTypes.Result)
            {
                if (counts) Interlocked.Increment(ref samples.finished);
                break;
            }
            var answer = bot.decide(message);
            if (answer == null) continue;
            sent = Stopwatch.GetTimestamp();
            await client.SendAsync(answer);
        }
        lock (samples.ms) samples.ms.AddRange(local);
    }

    private static async Task<ServerMessage> Until(TableClient client, string type)
    {
        while (true)
        {
            var message = await client.ReceiveAsync() ?? throw new InvalidOperationException("The server closed a connection");
            if (message.Type == type) return message;
            if (message.Type == MessageTypes.Refused) throw new InvalidOperationException($"Refused: {message.Code} {message.Reason}");
        }
    }

    private static Process StartServer(int port, string data)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Run through the same host as this process: the executable itself, or dotnet with the server's dll.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(LoadBench).Assembly.Location);
        foreach (var arg in new[]
        {
            "--port", port.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--pacing", "off",
            "--max-connections", "100000", "--max-connections-per-address", "100000", "--max-tables-per-address", "100000",
            "--max-messages-per-second", "1000000", "--turn-seconds", "0",
        })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data?.Contains("fail:", StringComparison.Ordinal) == true) Console.Error.WriteLine("server: " + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task WaitListening(Uri address)
    {
        for (int i = 0; i < 300; i++)
        {
            try
            {
                await using var probe = await TableClient.ConnectAsync(address, "bench");
                return;
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException)
            {
                await Task.Delay(100);
            }
        }
        throw new InvalidOperationException("The server did not start");
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static long Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime, the 14th and 15th fields of the line, in clock ticks (100 a second here).
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}
