using System.Globalization;
using System.Net.Sockets;
using System.Net.WebSockets;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Remote;

namespace Tarneeb.Online;

/// <summary>
/// The game's seat at a table: one WebSocket, a receiving loop on the thread pool, and after a lost
/// connection tries again with its token, waiting 1, 2, 4 then 8 seconds between tries, until it is
/// back or the player leaves. The server's messages become the table's views and lobby.
/// </summary>
public sealed class OnlineSeat : IOnlineTable
{
    private static readonly TimeSpan[] Backoff = [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(8)];

    // The invite the seat connects by (not the one shown, which may name the host's network address).
    private readonly TableInvite reach;
    private int serverIndex;
    private readonly string clientName;
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly CancellationTokenSource stopping = new();
    private TableClient? client;
    private long lastSeq;
    private int hand;
    private OwnPicture? mine;

    // The other seats' gallery pictures by name, read back; only those the seats name are kept.
    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    private ServerMessage? lastLobby, lastView;

    /// <summary>The table's code, normalised.</summary>
    public string code { get; }

    /// <summary>The seat's token: sent only to this server, kept only in the seat file.</summary>
    internal string token { get; private set; } = "";

    public TableInvite inviteOf { get; private set; }

    /// <summary>The same seat, its invite showing another address of the same server (the host's network address).</summary>
    internal OnlineSeat withInvite(TableInvite shown)
    {
        inviteOf = shown;
        return this;
    }
    public string invite => inviteOf.ToString();
    public PlayerPosition seat { get; private set; }
    public bool creator { get; private set; }
    public LobbyView? lobby { get; private set; }

    public Action<SeatSnapshot>? viewed { get; set; }
    public Action<string>? refused { get; set; }
    public Action<RemoteState>? stateChanged { get; set; }
    public Action<LobbyView>? lobbyChanged { get; set; }

    /// <summary>Called with the token once the server has given the seat (the desktop keeps it in the seat file).</summary>
    public Action<OnlineSeat>? seated;

    private OnlineSeat(TableInvite invite, string clientName)
    {
        inviteOf = invite;
        reach = invite;
        code = invite.code;
        this.clientName = clientName;
    }

    /// <summary>Makes a table on the server at host:port and sits at it.</summary>
    public static Task<OnlineSeat> create(string host, int port, string name, HostChoice choice, string clientName, CancellationToken cancel)
    {
        var message = ClientMessage.Create(name, choice.target, choice.bidderLeads ? Protocol.FirstLeadBidder : Protocol.FirstLeadCaller,
            choice.expert ? Protocol.LevelExpert : Protocol.LevelStandard);
        // The code is the server's to give: the invite is completed from its answer.
        return open(new TableInvite(host, port, new string('0', TableInvite.CodeLength)), clientName, message, cancel);
    }

    public static Task<OnlineSeat> join(TableInvite invite, string name, string clientName, CancellationToken cancel) =>
        open(invite, clientName, ClientMessage.Join(invite.code, name), cancel);

    public static Task<OnlineSeat> resume(TableInvite invite, string token, string clientName, CancellationToken cancel) =>
        open(invite, clientName, ClientMessage.Resume(invite.code, token), cancel, token);

    private static async Task<OnlineSeat> open(TableInvite invite, string clientName, ClientMessage first, CancellationToken cancel, string? token = null)
    {
        var (c, index) = await connectAny(invite, 0, clientName, cancel).ConfigureAwait(false);
        try
        {
            await c.SendAsync(first, cancel).ConfigureAwait(false);
            var early = new List<ServerMessage>();
            while (true)
            {
                var answer = await c.ReceiveAsync(cancel).ConfigureAwait(false)
                             ?? throw new OnlineProblem("The server closed the connection");
                if (answer.Type is MessageTypes.Refused or MessageTypes.Error) throw new OnlineProblem(problem(answer));
                // A view or lobby that comes before the answer is the seat's too: kept for the table.
                if (answer.Type is MessageTypes.View or MessageTypes.Lobby) early.Add(answer);
                if (answer.Type != MessageTypes.Joined) continue;
                var code = answer.Code ?? invite.code;
                var seat = new OnlineSeat(invite with { code = TableInvite.NormalCode(code) ?? invite.code }, clientName)
                {
                    client = c,
                    token = answer.Token ?? token ?? "",
                    creator = answer.Creator ?? false,
                    early = early,
                    serverIndex = index,
                };
                if (Wire.TryParseSeat(answer.Seat, out var s)) seat.seat = s;
                return seat;
            }
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    // The invite's servers in turn from the one at first; the last one's problem, in the player's words, when none answers.
    private static async Task<(TableClient client, int index)> connectAny(TableInvite invite, int first, string clientName, CancellationToken cancel)
    {
        try
        {
            return await invite.ConnectAsync(clientName, first, TimeSpan.FromSeconds(8), cancel).ConfigureAwait(false);
        }
        catch (ProtocolException e) when (e.serverProtocol is int theirs && theirs != Protocol.Version)
        {
            throw new OnlineProblem("That server plays another version of the table (protocol {0}; this game speaks {1}): one of you needs to update",
                theirs.ToString(CultureInfo.InvariantCulture), Protocol.Version.ToString(CultureInfo.InvariantCulture));
        }
        catch (ProtocolException e)
        {
            throw new OnlineProblem("The server did not answer as a Tarneeb table does: {0}", e.Message);
        }
        catch (Exception e) when (e is WebSocketException or SocketException or HttpRequestException or IOException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            int count = invite.servers.Count;
            var (host, port) = invite.servers[(first % count + count - 1) % count];
            throw new OnlineProblem("No Tarneeb table answers at {0}: check the address, and that the host's game is still open", host + ":" + port.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The player's words for a refusal of the lifecycle.</summary>
    internal static string problem(ServerMessage m) => m.Code switch
    {
        RefusalCodes.NoTable => "That table is gone (it was closed, or the code is wrong)",
        RefusalCodes.BadToken => "That seat is no longer yours",
        RefusalCodes.TableFull => "That table is full: four players sit at it",
        RefusalCodes.Started => "That table's match has already begun",
        RefusalCodes.Version => $"That server plays another version of the table (protocol {m.Protocol}); this game speaks {Protocol.Version}",
        RefusalCodes.Limit => "This server has as many tables as it takes from this computer",
        RefusalCodes.Closed => "That table was closed",
        _ => m.Reason ?? "The server refused",
    };

    private List<ServerMessage> early = [];

    /// <summary>Starts hearing the server (after the callbacks are set).</summary>
    public void listen() => _ = Task.Run(() =>
    {
        foreach (var m in early) take(m);
        early = [];
        return receiveLoop();
    });

    private async Task receiveLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            var c = client;
            ServerMessage? m = null;
            try
            {
                if (c != null) m = await c.ReceiveAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is ProtocolException or WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
                m = null;
            }
            if (stopping.IsCancellationRequested) return;
            if (m == null)
            {
                if (!await reconnect().ConfigureAwait(false)) return;
                continue;
            }
            take(m);
        }
    }

    private void take(ServerMessage m)
    {
        switch (m.Type)
        {
            case MessageTypes.Lobby:
                lastLobby = m;
                keepNamedPictures();
                lobby = lobbyOf(m, pictures);
                lobbyChanged?.Invoke(lobby);
                break;
            case MessageTypes.View:
                // A view of the same event again says who sits where now (a player away or back): it counts.
                if (m.Seq is long seq)
                {
                    if (seq < lastSeq) return;
                    lastSeq = seq;
                }
                lastView = m;
                keepNamedPictures();
                var v = snapshotOf(m, pictures);
                hand = v.handNumber;
                seat = v.seat;
                viewed?.Invoke(v);
                break;
            case MessageTypes.Picture:
                takePicture(m);
                break;
            case MessageTypes.Refused when m.To == MessageTypes.Picture:
                // The table shows the default avatar instead: nothing for the player to act on.
                Log.Line($"Table: the seat's picture was refused ({m.Code}): {m.Reason}");
                break;
            case MessageTypes.Refused:
                refused?.Invoke(m.Code is RefusalCodes.FollowSuit or null ? m.Reason ?? "Refused" : problem(m));
                break;
            case MessageTypes.Joined:
                if (Wire.TryParseSeat(m.Seat, out var s)) seat = s;
                break;
        }
    }

    // A received picture is read as carefully as the server reads it; one that does not read shows the default avatar.
    private void takePicture(ServerMessage m)
    {
        if (m.Picture is not { Length: > 0 } id || m.Png == null) return;
        if (!SmallPicture.TryRead(m.Png, out var picture, out var why) || SmallPicture.IdOf(m.Png) != id)
        {
            Log.Line("Table: a seat's picture does not read: " + (why.Length > 0 ? why : "its name is not its own"));
            return;
        }
        pictures[id] = picture!;
        // Seats already shown with this name show it now: the same lobby or view again.
        if (lastLobby?.Seats?.Any(s => s.Picture == id) == true && lastView == null)
        {
            lobby = lobbyOf(lastLobby, pictures);
            lobbyChanged?.Invoke(lobby);
        }
        if (lastView?.Seats?.Any(s => s.Picture == id) == true) viewed?.Invoke(snapshotOf(lastView, pictures));
        // A table has four seats: more pictures than that are left-overs.
        while (pictures.Count > 8) pictures.Remove(pictures.Keys.First(k => k != id));
    }

    // Pictures no seat names any more are let go; one not yet named by a seat is kept for the seats to come.
    private void keepNamedPictures()
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in (lastView ?? lastLobby)?.Seats ?? []) if (s.Picture != null) named.Add(s.Picture);
        foreach (var id in pictures.Keys.ToList())
            if (!named.Contains(id)) pictures.Remove(id);
    }

    public void sendPicture(OwnPicture picture)
    {
        mine = picture;
        sendMine();
    }

    // Only to a server whose welcome says it takes pictures: an older one would close the connection at a gallery picture's size.
    private void sendMine()
    {
        if (mine == null || client?.welcome?.PictureBytes is not int most) return;
        if (mine.png != null && mine.png.Length <= most) send(ClientMessage.ShowPicture(null, mine.png));
        else if (Protocol.IsAvatar(mine.avatar)) send(ClientMessage.ShowPicture(mine.avatar, null));
    }

    private async Task<bool> reconnect()
    {
        stateChanged?.Invoke(RemoteState.Reconnecting);
        var old = client;
        client = null;
        if (old != null)
        {
            try { old.Abort(); await old.DisposeAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
        }
        for (int attempt = 0; !stopping.IsCancellationRequested; attempt++)
        {
            try
            {
                await Task.Delay(Backoff[Math.Min(attempt, Backoff.Length - 1)], stopping.Token).ConfigureAwait(false);
                // The server that went away is tried last: any of the invite's servers serves the table.
                var (c, index) = await connectAny(reach, serverIndex + 1, clientName, stopping.Token).ConfigureAwait(false);
                serverIndex = index;
                await c.SendAsync(ClientMessage.Resume(code, token), stopping.Token).ConfigureAwait(false);
                client = c;
                sendMine();
                // A view comes after the joined answer; anything stale is dropped by its sequence number.
                lastSeq = 0;
                stateChanged?.Invoke(RemoteState.Connected);
                return true;
            }
            catch (OnlineProblem e)
            {
                Log.Line("Table: trying again: " + e.Message);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            catch (Exception e) when (e is WebSocketException or SocketException)
            {
                Log.Line("Table: trying again: " + e.Message);
            }
        }
        return false;
    }

    private async void send(ClientMessage message)
    {
        var c = client;
        if (c == null) return;
        await sending.WaitAsync().ConfigureAwait(false);
        try
        {
            await c.SendAsync(message, stopping.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The receiving loop sees the connection go and comes back; the table redraws from the server's view.
            Log.Line("Table: a message could not be sent: " + e.GetType().Name);
        }
        finally
        {
            sending.Release();
        }
    }

    public void call(int value) => send(ClientMessage.CallBid(hand, value));
    public void trump(string suit) => send(ClientMessage.NameTrump(hand, suit));
    public void play(Card card) => send(ClientMessage.PlayCard(hand, Wire.CardId(card)));
    public void takeSeat(PlayerPosition s) => send(ClientMessage.TakeSeat(Wire.Seat(s)));
    public void ready(bool isReady) => send(ClientMessage.SetReady(isReady));
    public void start() => send(ClientMessage.StartMatch());

    public void leave()
    {
        send(ClientMessage.LeaveTable());
        _ = Task.Delay(300).ContinueWith(_ => close(), TaskScheduler.Default);
    }

    /// <summary>Ends the connection (the seat stays the player's until the server gives it to the computer).</summary>
    public void close()
    {
        stopping.Cancel();
        var c = client;
        client = null;
        if (c != null) _ = c.DisposeAsync().AsTask();
        stateChanged?.Invoke(RemoteState.Closed);
    }

    internal static LobbyView lobbyOf(ServerMessage m, IReadOnlyDictionary<string, Picture> pictures) => new(
        m.Target ?? Protocol.TargetDefault,
        m.FirstLead == Protocol.FirstLeadBidder,
        m.Level == Protocol.LevelExpert,
        m.Started ?? false,
        (m.Seats ?? []).Where(s => Wire.TryParseSeat(s.Seat, out _)).Select(s =>
            new LobbySeat(Wire.ParseSeat(s.Seat), s.Kind == "human" ? s.Name : null, s.Kind == "human", s.Ready, s.Connected, s.Creator, faceOf(s, pictures))).ToList());

    /// <summary>A human's face at the seat: the picture it names once received, else a built-in avatar it names; null for neither.</summary>
    internal static SeatFace? faceOf(SeatInfo s, IReadOnlyDictionary<string, Picture> pictures)
    {
        if (s.Kind != "human") return null;
        var picture = s.Picture != null ? pictures.GetValueOrDefault(s.Picture) : null;
        var avatar = Protocol.IsAvatar(s.Avatar) ? s.Avatar : null;
        return picture == null && avatar == null ? null : new SeatFace(avatar, picture);
    }

    /// <summary>The table's view of the seat from the server's message.</summary>
    internal static SeatSnapshot snapshotOf(ServerMessage m, IReadOnlyDictionary<string, Picture> pictures)
    {
        var v = new SeatSnapshot
        {
            seat = Wire.ParseSeat(m.You),
            target = m.Target ?? Protocol.TargetDefault,
            bidderLeads = m.FirstLead == Protocol.FirstLeadBidder,
            handNumber = m.Hand ?? 0,
            firstCaller = Wire.TryParseSeat(m.CallStarter, out var starter) ? starter : PlayerPosition.SOUTH,
            ownCards = (m.Cards ?? []).Select(Wire.ParseCard).ToList(),
            calls = (m.Calls ?? []).Select(c => (Wire.ParseSeat(c.Seat), c.Bid)).ToList(),
            trumpSuit = Wire.IsSuit(m.Trump) ? m.Trump : null,
            trumpSetter = Wire.TryParseSeat(m.TrumpSetter, out var setter) ? setter : PlayerPosition.SOUTH,
            tricks = (m.Tricks ?? []).Select(t => t.Plays.Select(p => (Wire.ParseSeat(p.Seat), Wire.ParseCard(p.Card))).ToList()).ToList(),
            toAct = Wire.TryParseSeat(m.Turn, out var turn) ? turn : null,
            secondsLeft = m.SecondsLeft,
        };
        foreach (var h in m.HandScores ?? []) v.handScores[h.Hand] = (h.Team1, h.Team2);
        foreach (var s in m.Seats ?? [])
            if (Wire.TryParseSeat(s.Seat, out var at))
            {
                v.sitters[at] = (s.Kind == "human" ? s.Name : null, s.Kind == "human" && (s.Computer || !s.Connected));
                if (faceOf(s, pictures) is { } face) v.faces[at] = face;
            }
        return v;
    }
}
