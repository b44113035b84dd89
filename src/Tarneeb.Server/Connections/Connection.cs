/*
 * Runs one WebSocket with two loops: a reader that handles one message at a time and a writer that
 * alone sends data, fed by a queue. RunAsync registers the connection as an observer, starts the
 * writer, then reads until a close, a failure or a cancellation, and undoes the registration. The
 * first message must be hello; after that create, join or resume binds a table and seat, and other
 * table messages go to that grain. Replies and the table's own messages meet in deliver, which
 * only queues them. Fatal errors go through FailAsync, which drains the queue before closing.
 */
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Tarneeb.Online;
using Tarneeb.Server.Tables;

namespace Tarneeb.Server.Connections;

/// <summary>
/// One player's WebSocket: reads the player's messages (bounded in size and rate), answers the
/// protocol's own, hands the table's to the table grain, and writes what the table sends, in order.
/// </summary>
public sealed class Connection : ISeatObserver
{
    private const int OutboxSize = 256;

    // Starts at a random point: the tables tell connections apart by id, and a cluster's silos share the tables.
    private static long lastId = (long)(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue)) << 24;

    private readonly WebSocket socket;
    private readonly string address;
    private readonly IGrainFactory grains;
    private readonly ServerOptions options;
    private readonly AddressGuard guard;
    private readonly TableDirectory directory;
    private readonly ILogger logger;
    private readonly LocalConnections local;
    private readonly Channel<byte[]> outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(OutboxSize) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    /// <summary>
    /// Unique in this process. With a random start of 5, lastId begins at 5 × 16,777,216 =
    /// 83,886,080 and the first connection gets 83,886,081. Ranges of two silos stay apart while
    /// their starts differ and neither counts past 16,777,216 connections.
    /// </summary>
    private readonly long id = Interlocked.Increment(ref lastId);
    /// <summary>
    /// Arrival ticks of the messages of the last second, oldest first; Flooding trims it.
    /// </summary>
    private readonly Queue<long> recent = new();
    private readonly HashSet<string> logged = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Set in RunAsync before reading starts, which is why the message handlers may use it with a
    /// null-forgiving mark.
    /// </summary>
    private ISeatObserver? reference;
    private bool greeted;
    /// <summary>
    /// Set with player in BindAsync and cleared with it in Unbind. Both run on the read loop, so no
    /// lock guards them.
    /// </summary>
    private ITableGrain? table;
    private string tableName = "";
    private int player = -1;
    private volatile bool overflowed;
    /// <summary>
    /// Volatile because deliver can run on other threads. It is set before the outbox is completed,
    /// so a message arriving afterwards is dropped quietly.
    /// </summary>
    private volatile bool closing;
    /// <summary>
    /// Starts as a completed task so that awaiting it is valid before RunAsync has put the real
    /// loop here.
    /// </summary>
    private Task writer = Task.CompletedTask;

    public Connection(WebSocket socket, string address, IGrainFactory grains, ServerOptions options, AddressGuard guard, TableDirectory directory,
        LocalConnections local, ILogger logger)
    {
        this.local = local;
        this.socket = socket;
        this.address = address;
        this.grains = grains;
        this.options = options;
        this.guard = guard;
        this.directory = directory;
        this.logger = logger;
    }

    /// <summary>
    /// Called by the table through the observer reference and by Send for this connection's own
    /// replies. It never waits for the socket, so a slow client does not hold up the caller. The
    /// array is queued without a copy and must not be changed afterwards.
    /// </summary>
    public Task deliver(byte[] message)
    {
        if (!outbox.Writer.TryWrite(message) && !overflowed && !closing)
        {
            // A client that reads nothing: it is closed rather than kept in memory.
            overflowed = true;
            logger.LogWarning("connection {Id} from {Address}: {Size} messages unread; closed", id, address, OutboxSize);
            stop.Cancel();
        }
        return Task.CompletedTask;
    }

    public async Task RunAsync(CancellationToken serverStopping)
    {
        // Server shutdown and this connection's own stop both end the two loops.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, stop.Token);
        // Must come before reading: create, join and resume pass this reference to the table,
        // which delivers through it.
        reference = grains.CreateObjectReference<ISeatObserver>(this);
        local.add(reference.GetGrainId(), this);
        writer = WriteAsync(linked.Token);
        try
        {
            await ReadAsync(linked.Token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException)
        {
        }
        finally
        {
            closing = true;
            // A player who left was unbound already, so the table is not told twice. The id goes
            // along with the seat because a resume may have given the seat to a newer connection.
            if (table != null && player >= 0)
            {
                try
                {
                    await table.disconnected(player, id);
                }
                catch (Exception e)
                {
                    logger.LogDebug("connection {Id}: its table did not hear it go: {Message}", id, e.Message);
                }
            }
            // Without this the writer would wait for more messages and the await below would not
            // end.
            outbox.Writer.TryComplete();
            try
            {
                await writer;
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException)
            {
            }
            local.remove(reference.GetGrainId());
            grains.DeleteObjectReference<ISeatObserver>(reference);
            // In these two states no close frame has gone out from this side, so the socket is
            // dropped at once.
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived) socket.Abort();
        }
    }

    /// <summary>
    /// The only place that sends data, as a WebSocket allows one outstanding send. The loop ends
    /// once the outbox is completed and drained; a failed send ends it too, and the exception stays
    /// in the task until writer is awaited.
    /// </summary>
    private async Task WriteAsync(CancellationToken cancel)
    {
        await foreach (var message in outbox.Reader.ReadAllAsync(cancel))
        {
            await socket.SendAsync(message, WebSocketMessageType.Text, endOfMessage: true, cancel);
        }
    }

    /// <summary>
    /// Assembles each message from its frames, checks it and hands it on. Returning from here ends
    /// the connection, while continuing the loop keeps it. The buffer is reused, so a message must
    /// be fully handled before the next receive.
    /// </summary>
    private async Task ReadAsync(CancellationToken cancel)
    {
        // A player's messages are a few hundred bytes: the buffer grows to the protocol's bound only for a longer one.
        var small = new byte[512];
        while (socket.State == WebSocketState.Open)
        {
            int length = 0;
            // Only a picture message may pass the general limit: it gets a larger buffer of its own once its type shows.
            var buffer = small;
            int limit = Protocol.MaxMessageBytes;
            ValueWebSocketReceiveResult received;
            do
            {
                // The one byte beyond the bound makes an oversized message visible: a full buffer
                // means length is already over the limit. The grown buffer is kept for later
                // messages.
                if (length == buffer.Length && buffer.Length < Protocol.MaxMessageBytes + 1)
                {
                    Array.Resize(ref buffer, Protocol.MaxMessageBytes + 1);
                    small = buffer;
                }
                var receiving = socket.ReceiveAsync(buffer.AsMemory(length), cancel).AsTask();
                // Cancelling a receive would abort the socket before the reason is sent: the wait is beside it.
                if (length == 0 && !await ReceivedInTime(receiving, cancel))
                {
                    LogOnce(RefusalCodes.Idle, "idle; closed");
                    await FailAsync(RefusalCodes.Idle, $"Nothing received for {(int)options.idle.TotalSeconds} s", WebSocketCloseStatus.PolicyViolation);
                    // The earlier receive is still pending, and a socket allows only one. It gets
                    // 2 s to take in the client's answer to the close.
                    try
                    {
                        await receiving.WaitAsync(TimeSpan.FromSeconds(2), cancel);
                    }
                    catch (Exception e) when (e is TimeoutException or WebSocketException or OperationCanceledException)
                    {
                    }
                    return;
                }
                received = await receiving;
                length += received.Count;
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    await CloseAsync(WebSocketCloseStatus.NormalClosure, null);
                    return;
                }
                // Asked only while the general limit still holds, so a message gets the larger
                // limit at most once. What has arrived is copied over and the next receive appends
                // to it.
                if (length > limit && limit == Protocol.MaxMessageBytes && MessageCodec.SizeLimit(buffer.AsSpan(0, length)) is int larger && larger > limit)
                {
                    limit = larger;
                    var big = new byte[limit + 1];
                    buffer.AsSpan(0, length).CopyTo(big);
                    buffer = big;
                }
                if (length > limit)
                {
                    LogOnce(RefusalCodes.TooLarge, "a message over the size limit; closed");
                    await FailAsync(RefusalCodes.TooLarge, MessageCodec.TooLargeReason(buffer.AsSpan(0, length)), WebSocketCloseStatus.MessageTooBig);
                    return;
                }
            }
            while (!received.EndOfMessage);
            // Counted before the type check, so binary messages use up the allowance as well.
            if (Flooding())
            {
                LogOnce(RefusalCodes.Flood, "more than the messages a second allowed; closed");
                await FailAsync(RefusalCodes.Flood, $"More than {options.maxMessagesPerSecond} messages a second", WebSocketCloseStatus.PolicyViolation);
                return;
            }
            if (received.MessageType != WebSocketMessageType.Text)
            {
                Refuse(null, RefusalCodes.NotJson, "Messages are JSON text");
                continue;
            }
            if (!await HandleAsync(buffer.AsMemory(0, length))) return;
        }
    }

    // Whether the receive ends before the idle limit; the limit's timer is stopped either way.
    private async Task<bool> ReceivedInTime(Task receiving, CancellationToken cancel)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var first = await Task.WhenAny(receiving, Task.Delay(options.idle, wait.Token));
        // Stops the delay when the receive came first; otherwise its timer would live on for the
        // whole idle time with each message.
        wait.Cancel();
        // Cancellation also completes the delay. Without this check a server shutdown would be
        // reported to the client as idleness.
        cancel.ThrowIfCancellationRequested();
        return first == receiving;
    }

    // Answers one message; false when the connection is to close.
    private async Task<bool> HandleAsync(ReadOnlyMemory<byte> bytes)
    {
        // When decoding fails the message may be null, so it is read with a null check until ok is
        // known to be true.
        bool ok = MessageCodec.TryDecodeClient(bytes.Span, out var message, out var code, out var reason);
        if (!greeted)
        {
            if (ok && message!.Type == MessageTypes.Hello)
            {
                greeted = true;
                Send(new ServerMessage { Type = MessageTypes.Welcome, Server = "tarneeb-server " + Online.Version.App, Protocol = Protocol.Version, PictureBytes = Protocol.MaxPictureBytes });
                return true;
            }
            // A wrong version gets its own code and the version spoken here, so the client can
            // tell it from a missing hello.
            if (code == RefusalCodes.BadVersion)
            {
                LogOnce(RefusalCodes.Version, $"protocol {message?.V} refused");
                await FailAsync(RefusalCodes.Version, $"This server speaks protocol {Protocol.Version}", WebSocketCloseStatus.PolicyViolation);
                return false;
            }
            LogOnce(RefusalCodes.BadMessage, "no hello first; closed");
            await FailAsync(RefusalCodes.BadMessage, "The first message is hello", WebSocketCloseStatus.PolicyViolation);
            return false;
        }
        // Once greeted, a malformed message costs only a refusal and the connection goes on.
        if (!ok)
        {
            Refuse(message?.Type, code, reason);
            return true;
        }
        var m = message!;
        switch (m.Type)
        {
            case MessageTypes.Hello:
                Refuse(m.Type, RefusalCodes.BadMessage, "Hello is said once");
                return true;
            case MessageTypes.Ping:
                Send(new ServerMessage { Type = MessageTypes.Pong });
                return true;
            case MessageTypes.Create:
                await CreateAsync(m);
                return true;
            case MessageTypes.Join:
            case MessageTypes.Resume:
                await JoinAsync(m);
                return true;
        }
        // From here on only messages for a table are left, and they need a bound seat.
        if (table == null || player < 0)
        {
            Refuse(m.Type, RefusalCodes.NotJoined, "Create, join or resume a table first");
            return true;
        }
        TableReply reply;
        try
        {
            // A failed call becomes a refusal, so the player keeps the seat and the connection and
            // can send again. Cancellation is let through to end the read loop.
            reply = m.Type == MessageTypes.Picture ? await PictureAsync(m) : await table.act(player, id, Proposal.Of(m));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError("connection {Id} at table {Table}: {Type} failed: {Message}", id, tableName, m.Type, e.Message);
            reply = TableReply.Refused(RefusalCodes.Closed, "The table could not take that now; try again");
        }
        // The seat is given up only when the table accepted the leave; afterwards this connection
        // may create or join again.
        if (reply.refusal != null) Refuse(m.Type, reply.refusal, reply.reason ?? "");
        else if (m.Type == MessageTypes.Leave) Unbind();
        return true;
    }

    private async Task CreateAsync(ClientMessage m)
    {
        if (table != null)
        {
            Refuse(m.Type, RefusalCodes.BadMessage, "This connection is at a table already");
            return;
        }
        // Fields left out take defaults, and the defaults pass the same check as sent values. A
        // turn of 0 is accepted, 601 is not.
        int target = m.Target ?? Protocol.TargetDefault;
        string lead = m.FirstLead ?? Protocol.FirstLeadCaller;
        string level = m.Level ?? Protocol.LevelStandard;
        int turn = m.TurnSeconds ?? options.turnSeconds;
        if (Array.IndexOf(Protocol.Targets, target) < 0 || lead is not (Protocol.FirstLeadCaller or Protocol.FirstLeadBidder)
            || level is not (Protocol.LevelStandard or Protocol.LevelExpert) || turn is < 0 or > 600)
        {
            Refuse(m.Type, RefusalCodes.BadMessage, "Target 31, 41 or 61; first lead caller or bidder; level standard or expert; turn 0 to 600 s");
            return;
        }
        if (directory.openBy(address) >= options.maxTablesPerAddress)
        {
            Refuse(m.Type, RefusalCodes.Limit, $"At most {options.maxTablesPerAddress} open tables from one address");
            return;
        }
        var rules = new TableRules { target = target, bidderLeads = lead == Protocol.FirstLeadBidder, level = level, turnSeconds = turn };
        // Any refusal leads to a fresh code, up to four tries. Only a table that was really made
        // is recorded in the directory under this address.
        for (int tries = 0; tries < 4; tries++)
        {
            string code = TableCodes.NewCode();
            string key = TableCodes.KeyOf(TableCodes.Normalize(code)!);
            var grain = grains.GetGrain<ITableGrain>(key);
            var reply = await grain.create(code[..4], rules, CleanName(m.Name), reference!, id);
            if (reply.refusal != null) continue;
            directory.opened(key, address);
            await BindAsync(grain, TableCodes.Short(code), reply, code);
            return;
        }
        Refuse(m.Type, RefusalCodes.Closed, "No table could be made");
    }

    private async Task JoinAsync(ClientMessage m)
    {
        if (table != null)
        {
            Refuse(m.Type, RefusalCodes.BadMessage, "This connection is at a table already");
            return;
        }
        bool resume = m.Type == MessageTypes.Resume;
        string? code = TableCodes.Normalize(m.Code);
        // The guard runs one try per address at a time and delays the answer to a wrong one. With
        // a wrongTryDelay of 1 s, the third wrong try within a minute waits 3 s, or the maximum if
        // that is lower. An unreadable code is refused inside the try, so it costs the same delay
        // as an unknown one.
        var reply = await guard.attempt(address, async () =>
        {
            if (code == null) return TableReply.Refused(RefusalCodes.NoTable, "No table has that code");
            var grain = grains.GetGrain<ITableGrain>(TableCodes.KeyOf(code));
            return resume ? await grain.resume(m.Token ?? "", reference!, id) : await grain.join(CleanName(m.Name), reference!, id);
        }, r => r.refusal is RefusalCodes.NoTable or RefusalCodes.BadToken);
        if (reply.refusal != null)
        {
            Refuse(m.Type, reply.refusal, reply.reason ?? "");
            return;
        }
        // The code cannot be null here, since a null one was refused above. It is shown in groups:
        // ABCDEFGHJKLMNPQR becomes ABCD-EFGH-JKLM-NPQR.
        string shown = code![..4] + "-" + code[4..8] + "-" + code[8..12] + "-" + code[12..];
        await BindAsync(grains.GetGrain<ITableGrain>(TableCodes.KeyOf(code)), TableCodes.Short(shown), reply, shown);
    }

    private async Task BindAsync(ITableGrain grain, string name, TableReply reply, string code)
    {
        table = grain;
        tableName = name;
        player = reply.player;
        // The token goes to this connection alone, and nowhere else.
        Send(new ServerMessage { Type = MessageTypes.Joined, Code = code, Seat = reply.seat, Token = reply.token, Creator = reply.creator });
        // Called after the joined message is queued, so whatever the table sends in response
        // stands behind it in the outbox.
        await grain.present(player, id);
    }

    // Checked here, off the table: the table keeps only a picture that reads back, and one message of it is relayed.
    private async Task<TableReply> PictureAsync(ClientMessage m)
    {
        // Neither field set passes all three checks and reaches the table as two nulls.
        if (m.Avatar != null && m.Png != null) return TableReply.Refused(RefusalCodes.BadPicture, "A seat shows an avatar or a picture, not both");
        if (m.Avatar != null && !Protocol.IsAvatar(m.Avatar))
            return TableReply.Refused(RefusalCodes.BadPicture, $"Not a built-in avatar: one of {string.Join(", ", Protocol.Avatars)}");
        if (m.Png != null && !Platform.SmallPicture.TryRead(m.Png, out _, out var why)) return TableReply.Refused(RefusalCodes.BadPicture, why);
        return await table!.picture(player, id, m.Avatar, m.Png);
    }

    private void Unbind()
    {
        table = null;
        player = -1;
    }

    /// <summary>
    /// Drops control characters and surrogates, so an emoji made of a surrogate pair disappears and
    /// the cut cannot split one. A missing name, or one with nothing left, gives an empty string.
    /// </summary>
    private static string CleanName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "";
        var kept = new string(name.Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).ToArray()).Trim();
        return kept.Length > Protocol.MaxNameChars ? kept[..Protocol.MaxNameChars] : kept;
    }

    /// <summary>
    /// Sliding window of one second. With a limit of 5, the sixth message less than 1000 ms after
    /// the first returns true; at exactly 1000 ms the first has dropped out. TickCount64 does not
    /// jump when the system clock is set.
    /// </summary>
    private bool Flooding()
    {
        long now = Environment.TickCount64;
        while (recent.Count > 0 && now - recent.Peek() >= 1000) recent.Dequeue();
        recent.Enqueue(now);
        return recent.Count > options.maxMessagesPerSecond;
    }

    /// <summary>
    /// Sends the refusal each time but logs only the first of each code, and leaves the connection
    /// open.
    /// </summary>
    private void Refuse(string? to, string code, string reason)
    {
        LogOnce(code, $"refused {to ?? "a message"} ({code})");
        Send(new ServerMessage { Type = MessageTypes.Refused, To = to, Code = code, Reason = reason });
    }

    // One line per kind of bad input and connection: a client repeating it does not flood the log.
    private void LogOnce(string code, string what)
    {
        if (!logged.Add(code)) return;
        if (tableName.Length > 0) logger.LogInformation("connection {Id} from {Address} at table {Table}: {What}", id, address, tableName, what);
        else logger.LogInformation("connection {Id} from {Address}: {What}", id, address, what);
    }

    private void Send(ServerMessage message) => deliver(MessageCodec.Encode(message));

    /// <summary>
    /// Order matters: the error is queued, the outbox is completed so that the writer can finish,
    /// and only then is the close sent. The 2 s bound keeps a client that does not read from
    /// holding this up. The caller must stop reading afterwards.
    /// </summary>
    private async Task FailAsync(string code, string reason, WebSocketCloseStatus status)
    {
        Send(new ServerMessage { Type = MessageTypes.Error, Code = code, Reason = reason, Protocol = Protocol.Version });
        closing = true;
        outbox.Writer.TryComplete();
        // The error is written before the close.
        try
        {
            await writer.WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException or WebSocketException)
        {
        }
        await CloseAsync(status, reason);
    }

    /// <summary>
    /// Sends the close frame without waiting for the client's. It has its own 2 s timeout, not the
    /// connection's token, so a close can still be tried during shutdown. Keep reasons short: a
    /// close frame carries at most 123 bytes of text.
    /// </summary>
    private async Task CloseAsync(WebSocketCloseStatus status, string? reason)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.CloseOutputAsync(status, reason, timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }
}
