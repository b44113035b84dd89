/*
 * Measures a server under load by starting it as a child process, seating bots at many tables and
 * timing their play. Run drives it all: it starts the server, waits until it accepts connections,
 * has the tables set up, plays them and prints the figures. The bots play in this process or in
 * child processes, which Run steers over standard input and output with the lines "ready", "go"
 * and "done". Setup ends everywhere before the clock starts, so connecting is not part of the
 * measured play. Memory and CPU figures come from /proc, so the benchmark needs Linux.
 */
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
        // The bot counts follow from this: 1000 tables make 4000 connections with four bots each,
        // or 2000 with --expert.
        var tables = new Option<int>("--tables") { Description = "Tables playing at once", DefaultValueFactory = _ => 1000 };
        var expert = new Option<bool>("--expert") { Description = "Tables of two bots and two expert computer seats instead (the expert measured apart)" };
        var processes = new Option<int>("--bot-processes") { Description = "Processes the bots are spread over (0: this process alone plays them all, as before)", DefaultValueFactory = _ => 4 };
        var think = new Option<int>("--think-ms") { Description = "Each bot waits this long before it sends a decision, as a person takes a moment (0: at once)" };
        var seconds = new Option<int>("--seconds") { Description = "Stop the play after this many seconds, finished or not (0: when every match is over)" };
        var command = new Command("bench", "Load benchmark: N tables of four bots on a server process of its own, pacing off, the standard strategy; prints tables per second, decision-to-view times, the server's and the bots' CPU, the server's memory per table, cores and load")
        {
            tables, expert, processes, think, seconds,
        };
        // The action blocks until the asynchronous run ends, and the run's result becomes the exit
        // code.
        command.SetAction(r => Run(r.GetValue(tables), r.GetValue(expert), r.GetValue(processes), new Pace(r.GetValue(think), r.GetValue(seconds))).GetAwaiter().GetResult());
        return command;
    }

    /// <summary>
    /// The bots of one share of the tables, in a process of their own (started by the benchmark): sets its tables
    /// up, says "ready", plays when it reads "go", writes its decision-to-view times to a file and says "done".
    /// </summary>
    public static Command BotsCommand()
    {
        // These option names must stay the same as those StartBots passes, since that is how the
        // benchmark calls this command.
        var port = new Option<int>("--port") { Required = true };
        var tables = new Option<int>("--tables") { Required = true };
        var expert = new Option<bool>("--expert");
        var output = new Option<string>("--out") { Required = true };
        var think = new Option<int>("--think-ms");
        var seconds = new Option<int>("--seconds");
        var command = new Command("bench-bots", "Part of the load benchmark: plays a share of its tables") { port, tables, expert, output, think, seconds };
        // Hidden from the help because it only makes sense with a parent that answers its "ready"
        // line.
        command.Hidden = true;
        command.SetAction(r => Bots(r.GetValue(port), r.GetValue(tables), r.GetValue(expert), r.GetValue(output)!, new Pace(r.GetValue(think), r.GetValue(seconds))).GetAwaiter().GetResult());
        return command;
    }

    /// <summary>How the bots play: their wait before each decision, and how long the play lasts (0: to the matches' end).</summary>
    private readonly record struct Pace(int thinkMs, int seconds);

    /// <summary>
    /// Shared by all the Play tasks of a process. The list is guarded by a lock on itself, and the
    /// counter is raised with Interlocked while games run.
    /// </summary>
    private sealed class Samples
    {
        public readonly List<double> ms = new();
        public int finished;
    }

    /// <summary>
    /// The child's side of the conversation with Run. The order of its output lines matters, as the
    /// parent waits for each before it goes on.
    /// </summary>
    private static async Task<int> Bots(int port, int tableCount, bool expert, string output, Pace pace)
    {
        var address = TableClient.Address("127.0.0.1", port);
        var (seats, creators) = await SetUp(address, tableCount, expert);
        Console.WriteLine("ready");
        // Holds the tables idle until the parent has heard "ready" from every child. End of input
        // reads as null, so a child whose parent has gone leaves with 1 instead of playing.
        if (Console.ReadLine() != "go") return 1;
        var samples = new Samples();
        var clock = Stopwatch.StartNew();
        await PlayAll(seats, creators, samples, pace);
        clock.Stop();
        // The block closes the file before "done" is written, so the parent finds every sample in
        // it. Each is a bare 8-byte double with no header or count.
        using (var file = new BinaryWriter(File.Create(output)))
        {
            lock (samples.ms)
                foreach (var ms in samples.ms) file.Write(ms);
        }
        foreach (var seat in seats) seat.client.Abort();
        // The parent splits this line at spaces and takes the second part: "done 250 61.5" counts
        // as 250 finished matches. The seconds are not read there.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"done {samples.finished} {clock.Elapsed.TotalSeconds:R}"));
        // The benchmark reads this process's CPU time before it lets it go.
        Console.ReadLine();
        return 0;
    }

    /// <summary>
    /// Opens the tables and flattens them into one list of seats. The creators are kept apart
    /// because they start the matches and count the finished ones.
    /// </summary>
    private static async Task<(List<(TableClient client, SeatBot bot)> seats, HashSet<TableClient> creators)> SetUp(Uri address, int tableCount, bool expert)
    {
        var seats = new List<(TableClient client, SeatBot bot)>();
        var creators = new HashSet<TableClient>();
        // At most 64 tables are being opened at any moment, so a large run does not send its whole
        // number of connections at the server at once.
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
                // Released in a finally, so a table that fails to open does not keep its place and
                // hold up those still waiting.
                gate.Release();
            }
        }));
        foreach (var table in made)
        {
            // OpenTable puts the client that created the table first in its list.
            creators.Add(table[0].client);
            seats.AddRange(table);
        }
        return (seats, creators);
    }

    private static async Task PlayAll(List<(TableClient client, SeatBot bot)> seats, HashSet<TableClient> creators, Samples samples, Pace pace)
    {
        using var stop = new CancellationTokenSource();
        // The time limit runs from here, just before the matches are started; with 0 the token is
        // never cancelled and play goes on to the results.
        if (pace.seconds > 0) stop.CancelAfter(TimeSpan.FromSeconds(pace.seconds));
        // ToList starts every Play loop now. Left lazy, the sequence would only be run by WhenAll,
        // after the start messages had gone out, and the first views would wait unread.
        var games = seats.Select(seat => Play(seat.client, seat.bot, samples, creators.Contains(seat.client), pace, stop.Token)).ToList();
        foreach (var creator in creators) await creator.SendAsync(ClientMessage.StartMatch());
        await Task.WhenAll(games);
    }

    private static async Task<int> Run(int tableCount, bool expert, int processCount, Pace pace)
    {
        // One temporary folder holds both the server's data and the bot processes' sample files;
        // it is deleted at the end.
        string data = Directory.CreateTempSubdirectory("tarneeb-bench-").FullName;
        int port = FreePort();
        var server = StartServer(port, data);
        var bots = new List<Process>();
        try
        {
            var address = TableClient.Address("127.0.0.1", port);
            await WaitListening(address);
            // Taken once the server listens but before any table exists, so that subtracting it
            // leaves the memory the tables and connections added.
            long baseline = Rss(server.Id);
            Console.WriteLine($"server pid {server.Id} on port {port}; {Environment.ProcessorCount} cores; load {File.ReadAllText("/proc/loadavg").Trim()}");
            Console.WriteLine($"setting up {tableCount} tables of {(expert ? "2 bots and 2 expert computer seats" : "4 bots")}"
                + (pace.thinkMs > 0 ? $", each bot taking {pace.thinkMs} ms a decision" : "") + (pace.seconds > 0 ? $", play stopped after {pace.seconds} s" : "")
                + (processCount > 0 ? $" in {processCount} bot processes..." : " in this process..."));
            var samples = new Samples();
            var setup = Stopwatch.StartNew();
            List<(TableClient client, SeatBot bot)> seats = [];
            HashSet<TableClient> creators = [];
            var outputs = new List<string>();
            if (processCount <= 0)
            {
                (seats, creators) = await SetUp(address, tableCount, expert);
            }
            else
            {
                for (int i = 0; i < processCount; i++)
                {
                    // Spreads the remainder over the first processes: 10 tables over 4 give 3, 3,
                    // 2 and 2. With fewer tables than processes some shares are 0, and those
                    // processes are not started.
                    int share = tableCount / processCount + (i < tableCount % processCount ? 1 : 0);
                    if (share == 0) continue;
                    string output = Path.Combine(data, $"bots-{i}.samples");
                    outputs.Add(output);
                    bots.Add(StartBots(port, share, expert, output, pace));
                }
                // Waits for each child in turn, so the slowest setup decides when play may begin.
                // A child that ends early gives null here and stops the benchmark.
                foreach (var bot in bots)
                    if (await bot.StandardOutput.ReadLineAsync() != "ready") throw new InvalidOperationException("A bot process did not set its tables up");
            }
            // With bot processes the seats live elsewhere and the local list is empty, so the
            // number is worked out from the tables and the bots at each.
            int connections = processCount <= 0 ? seats.Count : tableCount * (expert ? 2 : 4);
            Console.WriteLine($"{connections} connections open in {setup.Elapsed.TotalSeconds:F1} s; server resident {Rss(server.Id) / 1024.0 / 1024:F0} MB");

            long peak = 0;
            using var sampling = new CancellationTokenSource();
            // Reads the server's memory about five times a second during play. The peak is read
            // only after this task has been awaited, so the two never touch it at the same time.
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
            // CPU time counts from a process's start, so the readings before and after play are
            // subtracted to leave setup out.
            var cpuBefore = CpuSeconds(server.Id);
            double botsBefore = processCount <= 0 ? CpuSeconds(Environment.ProcessId) : bots.Sum(b => CpuSeconds(b.Id));
            double botsAfter = 0;
            var clock = Stopwatch.StartNew();
            if (processCount <= 0)
            {
                await PlayAll(seats, creators, samples, pace);
                botsAfter = CpuSeconds(Environment.ProcessId);
            }
            else
            {
                foreach (var bot in bots) await bot.StandardInput.WriteLineAsync("go");
                foreach (var bot in bots) await bot.StandardInput.FlushAsync();
                var done = new List<string>();
                foreach (var bot in bots)
                {
                    string? line;
                    // Skips other output until the "done" line; null means the child's output
                    // ended without one.
                    while ((line = await bot.StandardOutput.ReadLineAsync()) != null && !line.StartsWith("done ", StringComparison.Ordinal)) { }
                    if (line == null) throw new InvalidOperationException("A bot process ended before its tables did");
                    // The child is still waiting on its input at this point. Once it had exited,
                    // its /proc entry and CPU time could no longer be read.
                    botsAfter += CpuSeconds(bot.Id);
                    samples.finished += int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
                }
                // Closing the input ends the child's last ReadLine, which lets it exit by itself.
                foreach (var bot in bots) bot.StandardInput.Close();
            }
            clock.Stop();
            var cpu = CpuSeconds(server.Id) - cpuBefore;
            sampling.Cancel();
            await sampler;
            string load = File.ReadAllText("/proc/loadavg").Trim();
            foreach (var output in outputs)
            {
                var bytes = File.ReadAllBytes(output);
                // Reads back the doubles the children wrote, 8 bytes each; the bound leaves out an
                // incomplete value at the end.
                for (int i = 0; i + 8 <= bytes.Length; i += 8) samples.ms.Add(BitConverter.ToDouble(bytes, i));
            }

            List<double> ms;
            lock (samples.ms) ms = samples.ms.Order().ToList();
            // Picks from the sorted list by position: with 200 samples, 0.5 gives index 100, and 1
            // gives 200, which is held to the last index, 199. With no samples the result is NaN.
            double P(double q) => ms.Count == 0 ? double.NaN : ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
            var inv = CultureInfo.InvariantCulture;
            double wall = clock.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(inv, $"tables: {tableCount} at once ({connections} connections), {samples.finished} matches finished in {wall:F1} s: {samples.finished / wall:F1} tables/s"));
            Console.WriteLine(string.Create(inv, $"decision to next view: {ms.Count} decisions ({ms.Count / wall:F0}/s), p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {P(1):F1} ms"));
            // Play stopped by --seconds may finish no match, so the divisor is at least 1.
            Console.WriteLine(string.Create(inv, $"server CPU: {cpu:F1} s over {wall:F1} s ({cpu / wall:F2} cores), {cpu / Math.Max(1, samples.finished) * 1000:F0} ms per match"));
            Console.WriteLine(string.Create(inv, $"bots' CPU: {(botsAfter - botsBefore) / wall:F2} cores in {(processCount <= 0 ? "this process" : $"{bots.Count} processes")}"));
            // For example, 50 MB before and 250 MB at the peak over 1000 tables is 200 × 1024 /
            // 1000, printed as 205 KB per table.
            Console.WriteLine(string.Create(inv, $"server memory: {baseline / 1048576.0:F0} MB before the tables, {peak / 1048576.0:F0} MB at the peak of play: {(peak - baseline) / 1024.0 / tableCount:F0} KB per table (connections included)"));
            Console.WriteLine($"machine: {Environment.ProcessorCount} cores; load after: {load}");
            foreach (var seat in seats) seat.client.Abort();
            return 0;
        }
        finally
        {
            // Runs after failures too, so no child outlives the benchmark. The processes are
            // stopped before the folder is deleted because they work in it.
            foreach (var bot in bots)
            {
                if (!bot.HasExited) bot.Kill();
                bot.WaitForExit(10_000);
            }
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

    private static Process StartBots(int port, int tables, bool expert, string output, Pace pace)
    {
        var start = Host();
        var inv = CultureInfo.InvariantCulture;
        foreach (var arg in new[] { "bench-bots", "--port", port.ToString(inv), "--tables", tables.ToString(inv), "--out", output,
            "--think-ms", pace.thinkMs.ToString(inv), "--seconds", pace.seconds.ToString(inv) })
            start.ArgumentList.Add(arg);
        if (expert) start.ArgumentList.Add("--expert");
        // Input and output carry the ready, go and done lines. Errors are not redirected, so they
        // show on the benchmark's own error stream.
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = false;
        return Process.Start(start)!;
    }

    // This process's host again: the executable itself, or dotnet with the server's dll.
    private static ProcessStartInfo Host()
    {
        // Redirecting a child's streams requires UseShellExecute to be off. Callers add their
        // arguments afterwards, since the dll's path must come first under dotnet.
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(LoadBench).Assembly.Location);
        return start;
    }

    /// <summary>
    /// Seats the bots one after another: the first creates the table and learns its code, and the
    /// others join with that code.
    /// </summary>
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
                // Waits for a lobby message that shows this seat as ready. When the method
                // returns, every joined seat has been seen ready, and the creator can start the
                // match.
                while (!(await Until(client, MessageTypes.Lobby)).Seats!.Exists(s => s.Seat == joined.Seat && s.Ready)) { }
            }
            table.Add((client, new SeatBot(StrategyRegistry.create(ClassicStrategy.NAME))));
        }
        return table;
    }

    // Plays the seat and times each decision until the view that follows it.
    private static async Task Play(TableClient client, SeatBot bot, Samples samples, bool counts, Pace pace, CancellationToken stop)
    {
        // Zero means that no decision is waiting for its view.
        long sent = 0;
        // Samples gather here and are merged once at the end, so the seats do not contend for the
        // shared lock at every decision.
        var local = new List<double>(256);
        while (true)
        {
            ServerMessage? message;
            try
            {
                message = await client.ReceiveAsync(stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            if (message == null) break;
            if (message.Type == MessageTypes.View && sent != 0)
            {
                // Turns timer ticks into milliseconds: at a frequency of 1,000,000,000, a
                // difference of 2,500,000 ticks is 2.5 ms.
                local.Add((Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency);
                sent = 0;
            }
            if (message.Type == MessageTypes.Result)
            {
                // Every seat gets its own result message, but only the creator's seat counts it,
                // so a match is counted once and not once per bot.
                if (counts) Interlocked.Increment(ref samples.finished);
                break;
            }
            var answer = bot.decide(message);
            if (answer == null) continue;
            if (pace.thinkMs > 0)
            {
                try
                {
                    // The wait comes before the timestamp is taken, so thinking time is not part
                    // of the measured delay.
                    await Task.Delay(pace.thinkMs, stop);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
            sent = Stopwatch.GetTimestamp();
            await client.SendAsync(answer);
        }
        // Reached from every break, so a seat stopped by the time limit or a closed connection
        // still hands in its samples.
        lock (samples.ms) samples.ms.AddRange(local);
    }

    /// <summary>
    /// Reads on until a message of the wanted type arrives and drops the others. A refusal or a
    /// closed connection throws, so a failed setup ends the run with its reason.
    /// </summary>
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
        var start = Host();
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (var arg in new[]
        {
            "--port", port.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--pacing", "off",
            "--max-connections", "100000", "--max-connections-per-address", "100000", "--max-tables-per-address", "100000",
            "--max-messages-per-second", "1000000", "--turn-seconds", "0", "--diagnostics-seconds", "5",
        })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Passes on only failures and diagnostics. All output is still read, because a full pipe
        // would block the server.
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line && (line.Contains("fail:", StringComparison.Ordinal) || line.Contains("diagnostics:", StringComparison.Ordinal))) Console.Error.WriteLine("server: " + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task WaitListening(Uri address)
    {
        // Up to 300 tries with 100 ms after each failure, so about 30 seconds of waiting. Only
        // connection errors are retried; others go to the caller.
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
        // Port 0 lets the system choose a free port. The listener is disposed on return, which
        // frees the port for the server to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Resident memory in bytes: the status line gives it in kB, hence the factor 1024. Without
    /// such a line the result is 0.
    /// </summary>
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
        // The process name stands in parentheses and may contain spaces, so splitting begins after
        // the last ')'. The first piece is then the line's 3rd field, which puts the 14th and 15th
        // at indexes 11 and 12; 250 and 50 ticks make 3 seconds.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime, the 14th and 15th fields of the line, in clock ticks (100 a second here).
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}
