/*
 * Plays bot matches against a live cluster while its silos are killed, added and stopped, then
 * compares what the bots saw with what Redis holds. RunAsync owns Redis and the silo processes,
 * and scenario drives the steps in order, each judged through Report. After every loss of a silo,
 * measure works out from the tables' event times how long each one stood still. Once all play has
 * ended, verify replays every stored match through replay, and logs searches the silos' log files
 * for secrets. The bots run concurrently with the scenario, so their state is polled while it
 * changes.
 */
using System.Diagnostics;
using System.Globalization;
using StackExchange.Redis;
using Tarneeb.Cards;
using Tarneeb.Online;
using Tarneeb.Server.Cluster;
using Tarneeb.Server.Tables;

namespace Tarneeb.ClusterTest;

/// <summary>
/// Three silos and Redis on loopback, forty tables of four bots spread over them; one silo SIGKILLed
/// mid-hand, then another; then a new silo joins and the last old one leaves with SIGTERM. Every
/// table must finish its match, and every view any seat saw must be the view the stored match gives
/// at that event: nothing lost, nothing mixed, no event twice.
/// </summary>
public sealed class Failover(string serverDll, string folder, Report report)
{
    private const int Tables = 40;
    /// <summary>
    /// Part of the Redis key that verify reads, so it has to equal the service name the silos store
    /// their tables under.
    /// </summary>
    private const string Service = "tarneeb-server";
    /// <summary>
    /// Handed to every table as well, so that event times and the moments of the kills lie on one
    /// time scale and can be compared.
    /// </summary>
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// The silos still in use, in order of start. busiest queries each one for metrics, so a
    /// stopped silo must leave the list before the next call.
    /// </summary>
    private readonly List<ServerProcess> silos = new();

    public async Task RunAsync()
    {
        using var redis = RedisServer.Start(folder);
        try
        {
            await scenario(redis);
        }
        finally
        {
            foreach (var silo in silos) silo.Dispose();
        }
    }

    private async Task scenario(RedisServer redis)
    {
        for (int i = 0; i < 3; i++) silos.Add(ServerProcess.Start($"silo{i + 1}", serverDll, folder, redis.port));
        var healthy = await Task.WhenAll(silos.Select(s => s.WaitHealthy(TimeSpan.FromSeconds(60))));
        // Without three healthy silos the later steps mean nothing, so the scenario ends here with
        // this one failure reported.
        if (!report.check("three silos join the cluster through Redis and answer /healthz", healthy.All(h => h), string.Join(", ", silos.Select((s, i) => $"{s.name}: {healthy[i]}"))))
            return;

        var random = new Random(20270104);
        // The players' list of servers is the cluster's, as one name that resolves to every silo would be.
        var servers = new ServerList(silos.Select(s => s.address));
        // ToList creates the tables once and in order, so each gets the same seed on every run; a
        // lazy sequence would build new tables at each enumeration.
        var tables = Enumerable.Range(0, Tables).Select(n => new BotTable(n, servers, clock, 61, (40, 90), new Random(random.Next()))).ToList();
        // The limit covers all play, from the first deal through both kills and the hand-over.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var play = Task.WhenAll(tables.Select(t => t.RunAsync(cancel.Token)));

        // All tables under way.
        await until(() => tables.All(t => t.firstSeen().Count > 20), TimeSpan.FromSeconds(60));
        var spread = await Task.WhenAll(silos.Select(s => s.Metrics()));
        var held = spread.Select(m => (int)m.GetValueOrDefault("tarneeb_tables_active")).ToArray();
        // The sum shows that no table is missing or counted on two silos; the test on each count
        // shows that no silo stands empty.
        report.check($"{Tables} tables spread over the three silos", held.All(h => h > 0) && held.Sum() == Tables,
            "tables active by silo: " + string.Join(", ", held));

        var stalls = new List<double>();
        for (int kill = 1; kill <= 2; kill++)
        {
            await Task.Delay(3000);
            var (victim, count) = await busiest();
            // Counts tables where at least one seat's latest view is in bidding, trump or play;
            // the number only informs the report.
            int midHand = tables.Count(t => !t.finished && t.players.Any(p => lastPhase(p) is "bidding" or "trump" or "play"));
            // Read before the signal, so that an event caused by the recovery cannot carry an
            // earlier time than the kill.
            double at = clock.Elapsed.TotalMilliseconds;
            // Signal 9 is SIGKILL: the process gets no chance to save or hand over anything.
            victim.Signal(9);
            victim.WaitExit(TimeSpan.FromSeconds(10));
            silos.Remove(victim);
            var back = await measure(tables, at, TimeSpan.FromSeconds(60));
            stalls.AddRange(back);
            // A kill that stops no table fails the check, because then nothing was proved about
            // recovery. A table that never came back counts as infinity and fails the limit too.
            report.check($"SIGKILL {kill} of {victim.name} ({count} tables, {midHand} tables mid-hand): its tables play again within 30 s",
                back.Count > 0 && back.Max() < 30_000,
                back.Count == 0 ? "no table stopped" : $"{back.Count} tables stopped; first back {Seconds(back.Min())}, median {Seconds(Median(back))}, max {Seconds(back.Max())} after the kill");
        }

        // A new silo joins; the last of the first three leaves with SIGTERM and hands its tables over.
        var fresh = ServerProcess.Start("silo4", serverDll, folder, redis.port);
        bool joined = await fresh.WaitHealthy(TimeSpan.FromSeconds(60));
        // From here on RunAsync's finally block disposes the new silo too, whatever happens later.
        silos.Add(fresh);
        servers.add(fresh.address);
        // Two of the first three were removed and the new one was appended, so index 0 is the last
        // old silo.
        var leaving = silos[0];
        int leavingTables = (int)(await leaving.Metrics()).GetValueOrDefault("tarneeb_tables_active");
        // Taken before the signal; it later serves as the upper bound for matches the new silo can
        // have finished.
        int running = tables.Count(t => !t.finished);
        double termAt = clock.Elapsed.TotalMilliseconds;
        // Signal 15 is SIGTERM, which lets the process shut down in its own time, here at most 40
        // seconds.
        leaving.Signal(15);
        bool exited = leaving.WaitExit(TimeSpan.FromSeconds(40));
        double leftAt = clock.Elapsed.TotalMilliseconds;
        var handed = await measure(tables, termAt, TimeSpan.FromSeconds(60));
        // Unlike after a kill, no paused table is a good result here: an orderly hand-over may go
        // unnoticed by the players.
        report.check($"a new silo joins; SIGTERM of {leaving.name} ({leavingTables} tables, {running} matches running) hands its tables over",
            joined && exited && (running == 0 || handed.Count == 0 || handed.Max() < 30_000),
            $"joined {joined}, exited {exited}; {handed.Count} tables paused" + (handed.Count > 0 ? $", max {Seconds(handed.Max())}" : ""));
        silos.Remove(leaving);
        leaving.Dispose();

        await play;
        int finished = tables.Count(t => t.finished);
        var failures = tables.SelectMany(t => t.players).Where(p => p.failure != null).Select(p => p.failure).Distinct().Take(3).ToList();
        report.check($"every table finishes its match ({finished}/{Tables})", finished == Tables, string.Join("; ", failures));
        foreach (var table in tables.Where(t => !t.finished).Take(3)) Console.WriteLine(describe(table));

        // The last silo's figures: every table is stored and active there; the matches that ended after the
        // old silo had gone ended there (some of those running at the hand-over may end before it is done).
        int endedAfter = tables.Count(t => t.players.Min(p => p.resultAt) > leftAt);
        var figures = await fresh.Metrics();
        // A missing stored figure shows as -1 in the report, which tells it apart from a true
        // count of zero.
        var seen = (silos: figures.GetValueOrDefault("tarneeb_cluster_silos_active"), stored: figures.GetValueOrDefault("tarneeb_cluster_tables_stored", -1),
            active: figures.GetValueOrDefault("tarneeb_tables_active"), finished: figures.GetValueOrDefault("tarneeb_matches_finished_total"));
        // The finished count needs a range. If 25 matches ran at the signal and 20 ended after the
        // old silo had gone, anything from 20 to 25 passes.
        report.check("the last silo's /metrics count 1 silo, every table stored and active, the matches finished there",
            (seen.silos, seen.stored, seen.active) == (1, Tables, Tables) && seen.finished >= endedAfter && seen.finished <= running,
            $"silos {seen.silos}, stored {seen.stored}, active {seen.active}, finished {seen.finished} (want 1, {Tables}, {Tables}, {endedAfter} to {running})");

        // Runs only after all play has ended, so the stored records no longer change while they
        // are compared.
        await verify(redis, tables);
        logs(tables);
        if (stalls.Count > 0)
            Console.WriteLine($"cluster: from a SIGKILL to a stopped table playing again: median {Seconds(Median(stalls))}, max {Seconds(stalls.Max())} ({stalls.Count} tables over 2 kills)");
    }

    private async Task verify(RedisServer redis, List<BotTable> tables)
    {
        using var connection = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{redis.port}");
        var database = connection.GetDatabase();
        int good = 0, views = 0;
        var problems = new List<string>();
        // Tables that never got a code are skipped here, yet they still fail the check, since good
        // must reach the full number of tables.
        foreach (var table in tables.Where(t => t.code.Task.IsCompleted))
        {
            // Derives the key from the code with the server's own helpers, so that the lookup
            // names the same grain and Redis hash as the server does.
            string key = TableCodes.KeyOf(TableCodes.Normalize(table.code.Task.Result)!);
            var data = await database.HashGetAsync(RedisStoredTables.KeyOf(Service, TableGrain.StateName, GrainId.Create("table", key)), "data");
            if (data.IsNullOrEmpty)
            {
                problems.Add($"table {table.number}: no stored record");
                continue;
            }
            var record = Newtonsoft.Json.JsonConvert.DeserializeObject<TableRecord>(data.ToString())!;
            string? problem = replay(table, record, ref views);
            if (problem == null) good++;
            else problems.Add($"table {table.number}: {problem}");
        }
        report.check($"every view any seat saw is the stored match's view at that event, every event legal and entered once ({good}/{Tables} tables, {views} views)",
            good == Tables, string.Join("; ", problems.Take(4)));
    }

    // Replays the stored events with the server's own match; null when everything the seats saw agrees.
    private static string? replay(BotTable table, TableRecord record, ref int views)
    {
        // The rules and the two seeds rebuild the starting state, so the stored events are all
        // that is needed to reach every later one.
        var match = new TableMatch(record.rules, record.dealSeed, record.seatSeed);
        var seats = table.players.Select(p => p.seat!).ToArray();
        // Keyed by seat and event number, counted from 1: four seats and 3 events give 12 entries.
        var expected = new Dictionary<(string, long), string>();
        for (int i = 0; i < record.events.Count; i++)
        {
            // An event stored twice or out of turn shows up here, when the match refuses to enter
            // it.
            if (!Decision.TryDecode(record.events[i], out var decision) || !match.enter(decision)) return $"stored event {i + 1} ({record.events[i]}) does not enter";
            // The views must be taken right after each event, because the match moves on with the
            // next one.
            foreach (var seat in seats) expected[(seat, i + 1)] = Signature.Of(match.viewMessage(Wire.ParseSeat(seat), i + 1, ""));
        }
        if (!match.finished) return "the stored match is not finished";
        foreach (var player in table.players)
        {
            if (player.seat == null || player.result == null) return $"player {player.seat ?? "?"} holds no seat or saw no result";
            foreach (var view in player.views)
            {
                views++;
                // A seat that saw more events than are stored means an event was shown to players
                // and then lost.
                if (!expected.TryGetValue((player.seat!, view.seq), out var want)) return $"{player.seat} saw event {view.seq}, beyond the {record.events.Count} stored";
                if (want != view.signature) return $"{player.seat}'s view at event {view.seq} differs from the stored match's:\n  saw  {view.signature}\n  want {want}";
            }
            var result = player.result!;
            // Matching views do not cover the final message, so the scores each player was told
            // are compared separately.
            if (result.Team1 != match.match.team1MatchScore || result.Team2 != match.match.team2MatchScore)
                return $"{player.seat}'s result {result.Team1}:{result.Team2}, the stored match {match.match.team1MatchScore}:{match.match.team2MatchScore}";
        }
        return null;
    }

    // What a table that did not finish had seen, for the failure's report.
    private string describe(BotTable table)
    {
        var text = new System.Text.StringBuilder($"  table {table.number} ({(table.code.Task.IsCompleted ? table.code.Task.Result[..4] : "no code")}):");
        foreach (var p in table.players)
        {
            SeenView? last;
            lock (p.views) last = p.views.Count > 0 ? p.views[^1] : null;
            text.Append($"\n    {p.seat}: {p.reconnects} reconnects, last event {last?.seq} at {Seconds(last?.at ?? 0)} ({last?.phase}), refusals [{string.Join(",", p.refusals)}], failure {p.failure}");
            // Prints only the last 60 characters of the signature; Max keeps the start at 0 for a
            // shorter one.
            if (last is { } l) text.Append("\n      ").Append(l.signature[Math.Max(0, l.signature.Length - 60)..]);
        }
        return text.ToString();
    }

    // No token and no whole table code in any silo's log.
    private void logs(List<BotTable> tables)
    {
        // Gathers the players' tokens and the full table codes; seats without a token and tables
        // without a code add nothing.
        var secrets = tables.SelectMany(t => t.players.Select(p => p.token)).Where(t => t != null).Cast<string>()
            .Concat(tables.Where(t => t.code.Task.IsCompleted).Select(t => t.code.Task.Result)).ToList();
        var found = new List<string>();
        int lines = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "silo*.log"))
        {
            foreach (var line in File.ReadLines(file))
            {
                lines++;
                foreach (var secret in secrets)
                    if (line.Contains(secret, StringComparison.Ordinal)) found.Add(Path.GetFileName(file));
            }
        }
        // At least one line must have been read, or missing and empty logs would pass as free of
        // secrets.
        report.check($"the silos' logs ({lines} lines) hold no token and no whole table code", found.Count == 0 && lines > 0, string.Join(", ", found.Distinct()));
    }

    // The live silo holding the most tables, by its own metrics.
    private async Task<(ServerProcess silo, int tables)> busiest()
    {
        var counts = await Task.WhenAll(silos.Select(async s => (s, (int)(await s.Metrics()).GetValueOrDefault("tarneeb_tables_active"))));
        // On a tie the silo started earlier is taken, as the sort is stable. The list must not be
        // empty.
        return counts.OrderByDescending(c => c.Item2).First();
    }

    private static string lastPhase(BotPlayer player)
    {
        // Called while the bots are still playing, hence the lock; a seat with no view yet gives
        // an empty phase.
        lock (player.views) return player.views.Count > 0 ? player.views[^1].phase : "";
    }

    /// <summary>
    /// For the tables that stopped at the moment (no event in the second after it), the time from it
    /// to their next event, in ms; waits until each has played again or finished.
    /// </summary>
    private async Task<List<double>> measure(List<BotTable> tables, double at, TimeSpan timeout)
    {
        // Tables already finished are left out, as they have no next event to wait for.
        var playing = tables.Where(t => !t.finished).ToList();
        // The highest event number seen up to the moment, or 0 for a table that had seen none.
        var lastBefore = playing.ToDictionary(t => t, t => t.firstSeen().Where(e => e.Value <= at).Select(e => e.Key).DefaultIfEmpty(0).Max());
        // Ends early once every table has moved on; after the timeout the loop below judges
        // whatever has arrived.
        await until(() => playing.All(t => t.finished || t.firstSeen().Any(e => e.Key > lastBefore[t] && e.Value > at)), timeout);
        var back = new List<double>();
        foreach (var table in playing)
        {
            // With the moment at 10000 ms and event 37 the last before it, event 38 at 14200 gives
            // 4200 and is listed, while at 10400 it gives 400 and the table counts as never
            // stopped.
            var next = table.firstSeen().Where(e => e.Key > lastBefore[table] && e.Value > at).Select(e => e.Value - at).DefaultIfEmpty(double.NaN).Min();
            if (double.IsNaN(next))
            {
                // A table with no further event is listed as infinity unless it has finished, so
                // that a limit on the maximum fails.
                if (!table.finished) back.Add(double.PositiveInfinity);
                continue;
            }
            if (next > 1000) back.Add(next);
        }
        return back;
    }

    /// <summary>
    /// Polls every 100 ms and returns quietly on timeout, so callers must test the outcome
    /// themselves.
    /// </summary>
    private static async Task until(Func<bool> done, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (!done() && DateTime.UtcNow < end) await Task.Delay(100);
    }

    public static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        // An even count averages the middle two: 2, 4, 6, 9 gives 5. An empty list gives NaN.
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    public static string Seconds(double ms) => (ms / 1000).ToString("0.0", CultureInfo.InvariantCulture) + " s";
}

/// <summary>PASS and FAIL lines, as the suite counts them.</summary>
public sealed class Report
{
    public int failed { get; private set; }

    /// <summary>
    /// Hands the verdict back so that a caller can stop when later steps depend on it, and counts
    /// failures in failed.
    /// </summary>
    public bool check(string what, bool ok, string detail = "")
    {
        Console.WriteLine($"{(ok ? "PASS" : "FAIL")} cluster: {what}" + (detail.Length > 0 ? $" — {detail}" : ""));
        if (!ok) failed++;
        return ok;
    }
}
