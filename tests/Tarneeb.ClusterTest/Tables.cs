using System.Diagnostics;
using System.Net.WebSockets;
using Tarneeb.Online;

namespace Tarneeb.ClusterTest;

/// <summary>The servers players connect to; one may be added while they play.</summary>
public sealed class ServerList(IEnumerable<Uri> first)
{
    private volatile Uri[] servers = first.ToArray();

    public IReadOnlyList<Uri> all => servers;

    public void add(Uri server)
    {
        lock (this) servers = [.. servers, server];
    }
}

/// <summary>What one seat saw at one event: when, and the view's game fields in one comparable line.</summary>
public readonly record struct SeenView(long seq, double at, string signature, string phase);

/// <summary>
/// One table of four bot players, each on a connection of its own to any of the servers. A player
/// whose connection ends connects to the next server and resumes with its token.
/// </summary>
public sealed class BotTable
{
    public readonly int number;
    public readonly BotPlayer[] players;
    public readonly TaskCompletionSource<string> code = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly ServerList servers;
    public readonly Stopwatch clock;
    public readonly int target;
    public readonly (int min, int max) think;
    private readonly Random random;
    private readonly object gate = new();

    public BotTable(int number, ServerList servers, Stopwatch clock, int target, (int min, int max) think, Random random)
    {
        this.number = number;
        this.servers = servers;
        this.clock = clock;
        this.target = target;
        this.think = think;
        this.random = random;
        players = Enumerable.Range(0, 4).Select(i => new BotPlayer(this, i, number + i)).ToArray();
    }

    public int nextThink()
    {
        if (think.max <= 0) return 0;
        lock (gate) return random.Next(think.min, think.max + 1);
    }

    public async Task RunAsync(CancellationToken cancel)
    {
        await Task.WhenAll(players.Select(p => p.RunAsync(cancel)));
    }

    /// <summary>Every event the table's seats saw, by the time the first of them saw it.</summary>
    public SortedDictionary<long, double> firstSeen()
    {
        var seen = new SortedDictionary<long, double>();
        foreach (var player in players)
            lock (player.views)
                foreach (var view in player.views)
                    if (!seen.TryGetValue(view.seq, out double at) || view.at < at) seen[view.seq] = view.at;
        return seen;
    }

    public bool finished => players.All(p => p.result != null);
}

public sealed class BotPlayer(BotTable table, int index, int server)
{
    public readonly List<SeenView> views = new();
    public readonly List<string> refusals = new();
    public ServerMessage? result;
    public double resultAt;
    public string? token;
    public string? seat;
    public int reconnects;
    public string? failure;

    /// <summary>Decision-to-view times in milliseconds: a decision sent, the next view received.</summary>
    public readonly List<double> answerMs = new();

    private int server = server;

    // The standard computer player's strategy.
    private static SeatBot NewBot() => new(Tarneeb.Players.StrategyRegistry.create(Tarneeb.Players.ClassicStrategy.NAME));
    private SeatBot bot = NewBot();
    private bool startSent;
    private int failedInRow;
    private double? sentAt;

    public async Task RunAsync(CancellationToken cancel)
    {
        try
        {
            while (result == null && !cancel.IsCancellationRequested)
            {
                TableClient client;
                try
                {
                    client = await connect(cancel);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    await Task.Delay(200, cancel);
                    continue;
                }
                bool done;
                try
                {
                    done = await playAsync(client, cancel);
                }
                catch (Exception e) when (e is WebSocketException or IOException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
                {
                    done = false;
                }
                finally
                {
                    client.Abort();
                    await client.DisposeAsync();
                }
                if (done) return;
                reconnects++;
                server++;
                bot = NewBot();
                // A table whose silo is lost does not answer until another silo has it: retries slow down, up to a second apart.
                await Task.Delay(Math.Min(1000, 50 * (1 << Math.Min(5, failedInRow++))), cancel);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            failure = e.GetType().Name + ": " + e.Message;
        }
    }

    private async Task<TableClient> connect(CancellationToken cancel)
    {
        var invite = TableInvite.Of(table.code.Task.IsCompleted ? table.code.Task.Result : "-", table.servers.all.Select(s => (s.Host.Trim('[', ']'), s.Port)).ToArray());
        var (client, used) = await invite.ConnectAsync($"cluster-test {table.number}.{index}", server, TimeSpan.FromSeconds(3), cancel);
        server = used;
        return client;
    }

    // Plays on one connection; true once the match's result has come.
    private async Task<bool> playAsync(TableClient client, CancellationToken cancel)
    {
        if (token != null) await client.SendAsync(ClientMessage.Resume(table.code.Task.Result, token), cancel);
        else if (index == 0) await client.SendAsync(ClientMessage.Create($"bot{table.number}", table.target, turnSeconds: 0), cancel);
        else await client.SendAsync(ClientMessage.Join(await table.code.Task.WaitAsync(cancel), $"bot{table.number}.{index}"), cancel);
        while (true)
        {
            ServerMessage? message;
            try
            {
                message = await client.ReceiveAsync(cancel);
            }
            catch (Exception e) when (e is WebSocketException or IOException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
            {
                // An aborted socket ends a receive as a cancellation.
                return false;
            }
            if (message == null) return false;
            double now = table.clock.Elapsed.TotalMilliseconds;
            switch (message.Type)
            {
                case MessageTypes.Joined:
                    if (token == null)
                    {
                        token = message.Token;
                        seat = message.Seat;
                        if (index == 0) table.code.TrySetResult(message.Code!);
                        else await client.SendAsync(ClientMessage.SetReady(true), cancel);
                    }
                    break;
                case MessageTypes.Lobby:
                    if (index == 0 && !startSent && message.Started != true && message.Seats is { } seats
                        && seats.Count(s => s.Kind == "human" && (s.Ready || s.Creator)) == 4)
                    {
                        startSent = true;
                        await client.SendAsync(ClientMessage.StartMatch(), cancel);
                    }
                    break;
                case MessageTypes.View:
                    if (sentAt is double sent && message.Event != "RESUME")
                    {
                        lock (answerMs) answerMs.Add(now - sent);
                        sentAt = null;
                    }
                    failedInRow = 0;
                    lock (views) views.Add(new SeenView(message.Seq ?? 0, now, Signature.Of(message), message.Phase ?? ""));
                    // A view sent on a resume or a rebinding asks again what the table waits for: a new bot answers it.
                    if (message.Event == "RESUME") bot = NewBot();
                    var answer = bot.decide(message);
                    if (answer != null)
                    {
                        int wait = table.nextThink();
                        if (wait > 0) await Task.Delay(wait, cancel);
                        sentAt = table.clock.Elapsed.TotalMilliseconds;
                        await client.SendAsync(answer, cancel);
                    }
                    break;
                case MessageTypes.Result:
                    resultAt = now;
                    result = message;
                    return true;
                case MessageTypes.Refused:
                    lock (refusals) refusals.Add(message.Code ?? "?");
                    sentAt = null;
                    // The table no longer knows this connection: a new one resumes the seat.
                    if (message.Code == RefusalCodes.NotJoined && token != null) return false;
                    break;
            }
        }
    }
}

/// <summary>The game fields of a view that every copy of the same event must share.</summary>
public static class Signature
{
    public static string Of(ServerMessage view)
    {
        var text = new System.Text.StringBuilder(256);
        text.Append(view.You).Append('|').Append(view.Hand).Append('|').Append(view.Phase).Append('|');
        foreach (var card in view.Cards ?? []) text.Append(card).Append(',');
        text.Append('|').Append(view.CallStarter).Append('|');
        foreach (var call in view.Calls ?? []) text.Append(call.Seat).Append(call.Bid).Append(',');
        text.Append('|').Append(view.Trump).Append(view.TrumpSetter).Append('|');
        foreach (var trick in view.Tricks ?? [])
        {
            text.Append(trick.Leader).Append(':');
            foreach (var play in trick.Plays) text.Append(play.Seat).Append(play.Card).Append(',');
            text.Append(trick.Winner).Append(';');
        }
        text.Append('|').Append(view.Team1).Append(':').Append(view.Team2).Append('|').Append(view.Turn).Append(view.Decision);
        return text.ToString();
    }
}
