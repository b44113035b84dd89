/*
 * Runs bot seats against a server that is killed and restarted under them, and checks what each
 * seat is shown. The test method owns the server and its kill loop, while one PlaySeat task per
 * seat plays at the same time. When a connection drops, PlaySeat calls Return to get the seat back
 * with its token, then plays on. Views pass through Check, which compares them with the seat's
 * previous view, including the one from before a kill. Faults are gathered in a shared Tally and
 * asserted at the end, so a seat task does not throw for them.
 */
using System.Net.WebSockets;
using Tarneeb.Online;
using Xunit.Abstractions;

namespace Tarneeb.Server.Tests;

/// <summary>
/// The server killed with SIGKILL at random moments of three matches, and started again on the same
/// data folder each time: every table comes back, every returning seat finds the table at the last
/// event it was shown or later (never before, never a mix), and every match goes on to its end.
/// </summary>
public sealed class KillTests(ITestOutputHelper output)
{
    private sealed class Tally
    {
        /// <summary>
        /// A refused resume counts as lost, a view that contradicts an earlier one as mixed. Seat
        /// tasks update these in parallel: lost and mixed under Fault's lock, resumes by
        /// Interlocked.
        /// </summary>
        public int lost, mixed, resumes;
        public readonly List<string> faults = new();

        /// <summary>
        /// Takes the counter by reference so that one lock covers both the count and the text. Past
        /// 20 texts the count still rises, which keeps a failure message readable.
        /// </summary>
        public void Fault(ref int counter, string what)
        {
            lock (this)
            {
                counter++;
                if (faults.Count < 20) faults.Add(what);
            }
        }
    }

    [Fact]
    public async Task Thirty_kills_lose_no_table_mix_no_state_and_every_match_goes_on()
    {
        using var folder = new TempFolder();
        // The port is chosen once, because the seats reconnect to the address they were given at
        // the start.
        int port = ServerProcess.FreeFixedPort();
        string[] options = ["--seat-hold", "600"];
        var server = await ServerProcess.StartAsync(folder.path, port, options);
        var tally = new Tally();
        var tables = new List<BotTable>();
        try
        {
            // Four bots; two bots and two computer seats; one bot and three computer seats.
            // Target 61, and each bot takes a moment: the matches last the whole loop.
            foreach (int humans in new[] { 4, 2, 1 })
                tables.Add(await BotTable.OpenAsync(server.address, humans, (ulong)(1000 + humans), create: ClientMessage.Create("bot0", target: 61, turnSeconds: 0)));
            // A table of fewer bots plays its computer seats at once: its bots take longer.
            foreach (var table in tables)
                foreach (var seat in table.seats) seat.bot.think = TimeSpan.FromMilliseconds(20 * 4 / table.seats.Count);
            // Bounds the whole play, so that a match that never ends fails the test instead of
            // hanging it.
            using var end = new CancellationTokenSource(TimeSpan.FromSeconds(200));
            // Filled table by table; the results are cut up again below in this same order.
            var seats = new List<Task<ServerMessage?>>();
            foreach (var table in tables)
                foreach (var seat in table.seats)
                    seats.Add(PlaySeat(table, seat, server.address, tally, end.Token));
            // The seats are already listening when the matches start, so their first views go
            // through Check too.
            foreach (var table in tables) await table.seats[0].client.SendAsync(ClientMessage.StartMatch());

            // The fixed seed repeats the same waits of 100 to 699 ms in each run; where in a match
            // a kill lands still varies.
            var random = new Random(19);
            for (int kill = 0; kill < 30; kill++)
            {
                await Task.Delay(random.Next(100, 700));
                // Kill waits for the process to exit, so the port and the data folder are free
                // before the next start.
                server.Kill();
                server.Dispose();
                server = await ServerProcess.StartAsync(folder.path, port, options);
            }
            // A clean stop saves every table too, and comes back as well.
            Assert.Equal(0, await server.TerminateAsync(TimeSpan.FromSeconds(30)));
            Assert.Contains(server.log, line => line.Contains("stopping: every table is saved", StringComparison.Ordinal));
            server.Dispose();
            server = await ServerProcess.StartAsync(folder.path, port, options);

            // Counted before the results are awaited, when it still tells whether the matches were
            // running through the kills; afterwards it would be zero.
            int unfinished = seats.Count(s => !s.IsCompleted);
            var results = await Task.WhenAll(seats);
            string faults = string.Join("\n", tally.faults) + "\n" + string.Join("\n", server.log.TakeLast(20));
            // Lost and mixed come before the missing results: a refused resume also leaves its
            // seat without a result, and the earlier assertion names the cause.
            Assert.True(tally.lost == 0, $"{tally.lost} tables lost\n{faults}");
            Assert.True(tally.mixed == 0, $"{tally.mixed} mixed states\n{faults}");
            Assert.True(results.All(r => r?.Type == MessageTypes.Result), $"{results.Count(r => r == null)} seats without a result\n{faults}");
            // The seats of one table agree on its result, and the result adds up.
            int at = 0;
            foreach (var table in tables)
            {
                // With tables of 4, 2 and 1 seats the slices start at 0, 4 and 6.
                var mine = results.Skip(at).Take(table.seats.Count).ToList();
                at += table.seats.Count;
                Assert.All(mine, r => Assert.Equal((mine[0]!.Team1, mine[0]!.Team2), (r!.Team1, r.Team2)));
                Assert.Equal(mine[0]!.Team1, mine[0]!.Hands!.Sum(h => h.Team1));
            }
            // Half of the possible returns is enough, since a seat still retrying when the next
            // kill falls returns once for both. With seven seats that is 105 of 210.
            Assert.True(tally.resumes >= 30 * seats.Count / 2, $"only {tally.resumes} returns to a seat");
            Assert.True(unfinished >= seats.Count - 1, $"{seats.Count - unfinished} seats had finished before the last kill");
            output.WriteLine($"30 kills and a stop: {tally.resumes} returns to a seat, 0 lost, 0 mixed, {seats.Count} seats finished");
        }
        finally
        {
            server.Dispose();
            foreach (var table in tables) await table.DisposeAsync();
        }
    }

    // Plays the seat to the match's end, coming back with its token whenever the connection is lost.
    private static async Task<ServerMessage?> PlaySeat(BotTable table, BotTable.Seat seat, Uri address, Tally tally, CancellationToken end)
    {
        var client = seat.client;
        // Lives outside the loop so that the first view after a return is compared with the last
        // one before the connection was lost.
        ServerMessage? last = null;
        while (!end.IsCancellationRequested)
        {
            try
            {
                var result = await seat.bot.PlayAsync(client, m => last = Check(seat, last, m, tally), end);
                // No result and no exception is handled like a lost connection: the loop goes on
                // to Return.
                if (result != null) return result;
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
            }
            if (end.IsCancellationRequested) break;
            client = await Return(table, seat, address, tally, end);
            if (client == null) return null;
        }
        return null;
    }

    /// <summary>
    /// Tries until the seat is joined again. A refusal is final and counts as a lost table; a
    /// closed connection or any other first answer drops the client and tries again.
    /// </summary>
    private static async Task<TableClient?> Return(BotTable table, BotTable.Seat seat, Uri address, Tally tally, CancellationToken end)
    {
        while (!end.IsCancellationRequested)
        {
            TableClient client;
            try
            {
                client = await TableClient.ConnectAsync(address, "test-bot", end);
            }
            catch (Exception e) when (e is WebSocketException or IOException or ProtocolException)
            {
                // Connecting fails while the server is down between a kill and its restart, so
                // this is an expected wait and not a fault.
                await Task.Delay(100, end);
                continue;
            }
            try
            {
                await client.SendAsync(ClientMessage.Resume(table.code, seat.token), end);
                var answer = await client.ReceiveAsync(end);
                if (answer?.Type == MessageTypes.Joined)
                {
                    Interlocked.Increment(ref tally.resumes);
                    seat.client = client;
                    return client;
                }
                if (answer?.Type == MessageTypes.Refused)
                {
                    tally.Fault(ref tally.lost, $"{seat.position} of {table.code[..4]}: resume refused ({answer.Code} {answer.Reason})");
                    return null;
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
            }
            await client.DisposeAsync();
            await Task.Delay(100, end);
        }
        return null;
    }

    // A returning seat's view is the last one it was shown, or one that follows from it.
    private static ServerMessage Check(BotTable.Seat seat, ServerMessage? last, ServerMessage now, Tally tally)
    {
        // Other messages carry no state to compare and must not replace the last view. Before any
        // view, the first message is held as a placeholder, which the next line swaps for the
        // first view.
        if (now.Type != MessageTypes.View) return last ?? now;
        if (last == null || last.Type != MessageTypes.View) return now;
        string where = $"{seat.position}: seq {last.Seq} then {now.Seq} ({now.Event})";
        if (now.Seq < last.Seq)
        {
            tally.Fault(ref tally.mixed, where + ": went back");
            return now;
        }
        // Within a hand, calls and plays only grow: if 5 plays were shown and 7 come now, the
        // first 5 must be the same, in order. A later hand starts afresh and has nothing to
        // compare.
        if (now.Hand == last.Hand)
        {
            var calls = last.Calls!.Select(c => (c.Seat, c.Bid)).ToList();
            var plays = (last.Tricks ?? []).SelectMany(t => t.Plays).Select(p => (p.Seat, p.Card)).ToList();
            var nowCalls = now.Calls!.Select(c => (c.Seat, c.Bid)).ToList();
            var nowPlays = (now.Tricks ?? []).SelectMany(t => t.Plays).Select(p => (p.Seat, p.Card)).ToList();
            if (!nowCalls.Take(calls.Count).SequenceEqual(calls) || !nowPlays.Take(plays.Count).SequenceEqual(plays))
                tally.Fault(ref tally.mixed, where + ": the hand's calls or cards differ from what was shown");
            // Cards leave a hand and none enter it, so the new cards must be a subset of the old.
            if (!now.Cards!.All(last.Cards!.Contains))
                tally.Fault(ref tally.mixed, where + ": cards in hand that it did not hold");
            // The checks above already compared the shared part, so for an equal sequence number
            // equal counts suffice to show that nothing was added or removed.
            if (now.Seq == last.Seq && (nowCalls.Count != calls.Count || nowPlays.Count != plays.Count || now.Cards!.Count != last.Cards!.Count))
                tally.Fault(ref tally.mixed, where + ": the same event, another state");
        }
        else if (now.Hand < last.Hand)
        {
            // Reached with a sequence number that did not go back, so the number and the hand come
            // from different moments.
            tally.Fault(ref tally.mixed, where + ": an earlier hand");
        }
        return now;
    }
}
