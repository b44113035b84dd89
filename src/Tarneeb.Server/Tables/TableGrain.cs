/*
 * Runs one card table from lobby to result. A connection enters through create, join or resume and
 * gets no messages until present marks it shown; its later requests go through act. Events enter
 * by one path, enterAndSend, which updates the match, the record, the storage and then the views,
 * while advance loops over it for deals and computer seats. A one-second tick handles holds, turn
 * timers and empty tables, and a one-shot timer paces the computer. The event count, seq, ties
 * these together: a turn's timer marks count only while they equal it.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Online;
using Tarneeb.Platform;

namespace Tarneeb.Server.Tables;

/// <summary>
/// One table: its lobby, its match and its players' connections. Every event of the match is written
/// to the table's record before any seat hears of it, so a restart finds the table where its players
/// last saw it. The computer plays the empty seats, the seats of players away longer than the hold,
/// and once for a connected player whose turn timer runs out.
/// </summary>
public sealed partial class TableGrain : Grain, ITableGrain
{
    public const string StateName = "table";
    public const string StorageName = "tables";

    /// <summary>
    /// The creator sits SOUTH, so the first to join gets WEST, then NORTH, then EAST; seat lists go
    /// out in this order too.
    /// </summary>
    private static readonly PlayerPosition[] JoinOrder = [PlayerPosition.SOUTH, PlayerPosition.WEST, PlayerPosition.NORTH, PlayerPosition.EAST];

    private readonly IPersistentState<TableRecord> state;
    private readonly ServerOptions options;
    private readonly ILogger logger;
    private readonly TableDirectory directory;
    /// <summary>
    /// Keyed by player id, which is also the index in record.players. It is never stored, so a
    /// restored table starts with everyone away.
    /// </summary>
    private readonly Dictionary<int, Presence> presence = new();
    private readonly Pacing pacing = new();
    /// <summary>
    /// Null until the match starts. It can be rebuilt from the record's rules, seeds and events, so
    /// it is not stored itself.
    /// </summary>
    private TableMatch? match;
    private IGrainTimer? tick;
    private IGrainTimer? paced;
    /// <summary>
    /// The earliest time of the computer's next decision. It is unset after a restore, so a
    /// restored table goes on without a wait.
    /// </summary>
    private DateTime readyAt;
    private DateTime? emptySince;
    /// <summary>
    /// Has a meaning only while turnSeq equals seq; otherwise it belongs to an earlier turn.
    /// </summary>
    private DateTime turnDeadline;
    /// <summary>
    /// The event count the turn timer was armed at; -1 matches no count, so no timer is armed at
    /// first.
    /// </summary>
    private long turnSeq = -1;
    /// <summary>
    /// The event count at which a turn timer ran out. The computer's decision raises seq, so the
    /// mark lapses by itself after one decision.
    /// </summary>
    private long timerPlayedSeq = -1;
    private bool resultSent;
    /// <summary>
    /// Set while advance runs, so that a second entry returns at once instead of deciding for the
    /// same turn again.
    /// </summary>
    private bool advancing;

    private readonly Connections.LocalConnections connections;

    public TableGrain([PersistentState(StateName, StorageName)] IPersistentState<TableRecord> state, ServerOptions options,
        ILogger<TableGrain> logger, TableDirectory directory, Connections.LocalConnections connections)
    {
        this.connections = connections;
        this.state = state;
        this.options = options;
        this.logger = logger;
        this.directory = directory;
    }

    /// <summary>
    /// Read through the state each time, because create replaces the whole record object.
    /// </summary>
    private TableRecord record => state.State;

    private bool exists => state.RecordExists && !record.closed;

    /// <summary>
    /// Goes up by one with each event entered, and numbers the views: after the first deal it is 1.
    /// </summary>
    private long seq => record.events.Count;

    private string name => record.shortCode + "-…";

    private sealed class Presence
    {
        public ISeatObserver? observer;
        /// <summary>
        /// The connection that holds the seat now. Calls from a connection that a resume has
        /// replaced fail the comparison with it.
        /// </summary>
        public long connection;
        /// <summary>
        /// When the hold began; null while the player is connected.
        /// </summary>
        public DateTime? awaySince;

        /// <summary>The hold ran out while away: the computer plays the seat until the player returns.</summary>
        public bool computerPlays;

        /// <summary>The connection has its answer to create, join or resume: messages may follow it.</summary>
        public bool shown;

        /// <summary>What the player shows at the seat (kept in memory only, while the player holds the seat).</summary>
        public SeatLook? look;

        /// <summary>
        /// The minimum lets a player's first picture pass the interval check.
        /// </summary>
        public DateTime lookChangedAt = DateTime.MinValue;
    }

    public override async Task OnActivateAsync(CancellationToken cancel)
    {
        // A key with no stored table also activates a grain; it stays without timers, and join and
        // resume answer that there is no table.
        if (!exists) return;
        rebuild();
        var now = DateTime.UtcNow;
        // Nobody is connected to a table just read back: each player's hold starts now.
        foreach (var player in record.players) presence[player.id] = new Presence { awaySince = now };
        // The tick has to run even if nobody returns, since it ends the holds and closes an empty
        // table.
        startTicking();
        logger.LogInformation("table {Table}: restored at event {Seq}{Started}", name, seq, record.started ? "" : " (not started)");
        await advance();
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancel)
    {
        tick?.Dispose();
        paced?.Dispose();
        return Task.CompletedTask;
    }

    // Enters the record's events into a new match; an event that does not enter ends the record there.
    private void rebuild()
    {
        // The first event is the deal that start enters, so a table still in its lobby has nothing
        // to replay.
        if (!record.started) return;
        // The same rules and seeds deal the same cards again, which is why the recorded plays fit
        // the hands.
        match = NewMatch();
        for (int i = 0; i < record.events.Count; i++)
        {
            if (Decision.TryDecode(record.events[i], out var decision) && match.enter(decision))
            {
                record.events[i] = Decision.Share(record.events[i]);
                continue;
            }
            logger.LogError("table {Table}: stored event {Index} does not enter the match; the table goes on from event {Index}", name, i + 1, i);
            // Later events rest on the failed one, so they go too: if index 7 fails, events 0 to 6
            // stay and seq becomes 7.
            record.events.RemoveRange(i, record.events.Count - i);
            break;
        }
        resultSent = false;
    }

    private TableMatch NewMatch() => new(record.rules, record.dealSeed, record.seatSeed);

    /// <summary>
    /// A second call keeps the running timer. KeepAlive makes each tick count as activity, so the
    /// grain is not collected as idle while its table is open.
    /// </summary>
    private void startTicking() =>
        tick ??= this.RegisterGrainTimer(_ => onTick(), new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)) { KeepAlive = true });

    // ---- lifecycle

    public async Task<TableReply> create(string shortCode, TableRules rules, string playerName, ISeatObserver observer, long connection)
    {
        if (state.RecordExists) return TableReply.Refused(RefusalCodes.Closed, "A table of that code exists");
        state.State = new TableRecord
        {
            shortCode = shortCode,
            rules = rules,
            createdUnixSeconds = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            dealSeed = options.seed ?? RandomSeed(),
        };
        // With a configured seed both seeds are fixed and a table repeats its deals. The number
        // mixed in lies far beyond any hand number, which TableMatch mixes into the deal seed for
        // each deal.
        record.seatSeed = options.seed is ulong s ? GameRandom.Mix(s, 1UL << 40) : RandomSeed();
        var token = TableCodes.NewToken();
        // Only the token's hash is stored; the token itself leaves once, in the reply. The id 0 is
        // the record's index in the list.
        record.players.Add(new PlayerRecord { id = 0, name = playerName, tokenHash = TableCodes.HashToken(token), seat = (int)PlayerPosition.SOUTH, creator = true, ready = true });
        presence[0] = new Presence { observer = observer, connection = connection };
        // Written before the reply, so a token in a player's hands is one that the stored table
        // knows.
        await state.WriteStateAsync();
        startTicking();
        logger.LogInformation("table {Table}: created (target {Target}, first lead {Lead}, {Level} computers, turn {Turn} s)",
            name, rules.target, rules.bidderLeads ? "bidder" : "caller", rules.level, rules.turnSeconds);
        sendLobby();
        return new TableReply { player = 0, token = token, seat = Wire.Seat(PlayerPosition.SOUTH), creator = true };
    }

    public async Task<TableReply> join(string playerName, ISeatObserver observer, long connection)
    {
        if (!exists) return TableReply.Refused(RefusalCodes.NoTable, "No table has that code");
        if (record.started) return TableReply.Refused(RefusalCodes.Started, "The match has started; only its players may come back");
        var free = Array.Find(JoinOrder, seat => playerAt(seat) == null);
        // With no free seat Array.Find gives the enum's default value, not null, so the seat is
        // looked up again to tell a full table from a free seat.
        if (playerAt(free) != null) return TableReply.Refused(RefusalCodes.TableFull, "Four players sit at this table");
        var token = TableCodes.NewToken();
        // Players who leave are only marked and stay in the list, so the count is an unused id and
        // the older ids keep their index.
        int id = record.players.Count;
        record.players.Add(new PlayerRecord { id = id, name = playerName, tokenHash = TableCodes.HashToken(token), seat = (int)free });
        presence[id] = new Presence { observer = observer, connection = connection };
        await state.WriteStateAsync();
        logger.LogInformation("table {Table}: player {Player} joined at {Seat}", name, id, free);
        // Reaches the players already shown; the newcomer gets the lobby from present, after the
        // reply with its token.
        sendLobby();
        return new TableReply { player = id, token = token, seat = Wire.Seat(free) };
    }

    public async Task<TableReply> resume(string token, ISeatObserver observer, long connection)
    {
        if (!exists) return TableReply.Refused(RefusalCodes.NoTable, "No table has that code");
        // A player who left is passed over, so leaving ends the use of its token.
        var player = record.players.Find(p => !p.left && TableCodes.TokenMatches(token, p.tokenHash));
        if (player == null) return TableReply.Refused(RefusalCodes.BadToken, "That token is not one of this table's");
        var here = presenceOf(player.id);
        bool wasComputer = here.computerPlays;
        // The new connection takes over even if the old one still seems open; a late disconnected
        // call from the old one then changes nothing.
        here.observer = observer;
        here.connection = connection;
        here.awaySince = null;
        here.computerPlays = false;
        // Holds back messages to the new connection until present, so that the reply comes first.
        here.shown = false;
        // Restarts the count towards closing an empty table without waiting for the next tick.
        emptySince = null;
        logger.LogInformation("table {Table}: player {Player} back at {Seat}{Computer}", name, player.id, seatName(player),
            wasComputer ? " (takes the seat back from the computer)" : "");
        if (record.started) sendViews();
        else sendLobby();
        await Task.CompletedTask;
        return new TableReply { player = player.id, seat = player.seat < 0 ? null : seatName(player), creator = player.creator };
    }

    public Task present(int id, long connection)
    {
        // Passes over a call that comes after the player left, disconnected or resumed on another
        // connection.
        if (!exists || !presence.TryGetValue(id, out var here) || here.connection != connection || here.observer == null) return Task.CompletedTask;
        // Must be set before anything below, since send drops messages to a connection not yet
        // shown.
        here.shown = true;
        sendPicturesTo(id, here);
        var player = record.players[id];
        if (match?.hand != null && player.seat >= 0)
        {
            // No event happened, so the view carries the current seq and a name of its own. Its
            // seat list is empty here; send fills it in.
            send(here, match.viewMessage((PlayerPosition)player.seat, seq, "RESUME"), (PlayerPosition)player.seat);
            // The result went out when the match ended, so a player who comes back later needs it
            // again.
            if (match.finished) send(here, match.resultMessage());
        }
        else
        {
            sendLobby();
        }
        return advance();
    }

    public async Task<TableReply> act(int id, long connection, Proposal proposal)
    {
        if (!exists) return TableReply.Refused(RefusalCodes.Closed, "The table is closed");
        // The range is checked first: presenceOf would add an entry for any number, and the index
        // into the players would throw.
        if (id < 0 || id >= record.players.Count || presenceOf(id).connection != connection || record.players[id].left)
            return TableReply.Refused(RefusalCodes.NotJoined, "This connection holds no seat at this table");
        var player = record.players[id];
        switch (proposal.type)
        {
            case MessageTypes.Seat:
                return await takeSeat(player, proposal.seat);
            case MessageTypes.Ready:
                if (record.started) return TableReply.Refused(RefusalCodes.Started, "The match has started");
                // A message without the flag counts as ready.
                player.ready = proposal.ready ?? true;
                await state.WriteStateAsync();
                sendLobby();
                return TableReply.Ok;
            case MessageTypes.Start:
                return await start(player);
            case MessageTypes.Leave:
                return await leave(player);
            case MessageTypes.Call or MessageTypes.Trump or MessageTypes.Play:
                if (match == null || !record.started) return TableReply.Refused(RefusalCodes.NotStarted, "The match has not started");
                if (player.seat < 0) return TableReply.Refused(RefusalCodes.NotYourSeat, "You hold no seat");
                // The check changes nothing in the match; it gives either a decision that may
                // enter or the code and text of the refusal.
                if (!match.check((PlayerPosition)player.seat, proposal.message(), out var decision, out var code, out var reason))
                    return TableReply.Refused(code, reason);
                await enterAndSend(decision);
                // The next seats may be the computer's. With pacing on, advance sets a timer and
                // the reply goes out at once; with it off, their decisions come before the reply.
                await advance();
                return TableReply.Ok;
            default:
                return TableReply.Refused(RefusalCodes.UnknownType, "Not a table message");
        }
    }

    private async Task<TableReply> takeSeat(PlayerRecord player, string? seatText)
    {
        if (record.started) return TableReply.Refused(RefusalCodes.Started, "Seats are kept once the match has started");
        if (!Wire.TryParseSeat(seatText, out var seat)) return TableReply.Refused(RefusalCodes.BadMessage, "Not a seat");
        var holder = playerAt(seat);
        // Asking for one's own seat is allowed.
        if (holder != null && holder != player) return TableReply.Refused(RefusalCodes.SeatTaken, "Someone sits there");
        player.seat = (int)seat;
        // A change of seat takes back a player's ready, but the creator stays ready, as start does
        // not wait for the creator.
        player.ready = player.creator;
        await state.WriteStateAsync();
        logger.LogInformation("table {Table}: player {Player} takes {Seat}", name, player.id, seat);
        sendLobby();
        return TableReply.Ok;
    }

    private async Task<TableReply> start(PlayerRecord player)
    {
        if (!player.creator) return TableReply.Refused(RefusalCodes.NotCreator, "Only the table's creator starts the match");
        if (record.started) return TableReply.Refused(RefusalCodes.Started, "The match has started");
        // Only seated players other than the creator are waited for; empty seats do not hold up
        // the start.
        var waiting = record.players.Find(p => !p.left && p.seat >= 0 && !p.ready && !p.creator);
        if (waiting != null) return TableReply.Refused(RefusalCodes.NotReady, $"{(waiting.name.Length > 0 ? waiting.name : "A player")} is not ready");
        record.started = true;
        match = NewMatch();
        int humans = record.players.Count(p => !p.left && p.seat >= 0);
        logger.LogInformation("table {Table}: match started, {Humans} players and {Computers} computer seats", name, humans, 4 - humans);
        await enterAndSend(Decision.Deal());
        await advance();
        return TableReply.Ok;
    }

    private async Task<TableReply> leave(PlayerRecord player)
    {
        player.left = true;
        var here = presenceOf(player.id);
        here.observer = null;
        here.look = null;
        here.awaySince = DateTime.UtcNow;
        // In the lobby the seat is freed for others. In a match the number stays, but playerAt
        // passes over players who left, so the computer plays there.
        if (!record.started) player.seat = -1;
        await state.WriteStateAsync();
        logger.LogInformation("table {Table}: player {Player} left{Computer}", name, player.id, record.started ? "; the computer plays the seat" : "");
        if (record.started)
        {
            // The others see the seat the computer's (and its picture gone) now, not at the next event.
            sendViews();
            // It may be the leaver's turn, and nothing else would make the computer act on it.
            await advance();
        }
        else sendLobby();
        return TableReply.Ok;
    }

    public Task disconnected(int id, long connection)
    {
        // A connection already replaced, or a player who left, must not start the hold again.
        if (!exists || !presence.TryGetValue(id, out var here) || here.connection != connection || here.observer == null) return Task.CompletedTask;
        here.observer = null;
        // Starts the hold; onTick hands the seat to the computer once it has run out.
        here.awaySince = DateTime.UtcNow;
        logger.LogInformation("table {Table}: player {Player} disconnected; seat held {Hold} s", name, id, (int)options.seatHold.TotalSeconds);
        if (record.started) sendViews();
        else sendLobby();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The call itself activates the grain, so a stored table is replayed and ticking before this
    /// answers.
    /// </summary>
    public Task<bool> wake() => Task.FromResult(exists);

    // ---- the match

    // Writes the event before anyone hears of it: a restart comes back at it or before it, never past what was shown.
    private async Task enterAndSend(Decision decision)
    {
        // Decisions come here checked or made by the table, so a refusal means the two disagree;
        // throwing before the add keeps the record unchanged.
        if (!match!.enter(decision)) throw new InvalidOperationException($"The match refused a checked decision {decision.encode()}");
        // Raises seq before the write and the views, so both carry this event's number.
        record.events.Add(Decision.Share(decision.encode()));
        try
        {
            await state.WriteStateAsync();
        }
        catch (Exception e)
        {
            // Nobody has seen the event: the table comes back from what its file holds.
            logger.LogError("table {Table}: event {Seq} could not be saved ({Message}); the table is read again from its file", name, seq, e.Message);
            // Match and record are now one event ahead of the storage, so both are dropped; the
            // rethrow keeps the views from being sent.
            DeactivateOnIdle();
            throw;
        }
        readyAt = DateTime.UtcNow + delayAfter(decision);
        if (match.lastEvent is WhistMatchState.NotificationStatus.GAME_COMPLETE or WhistMatchState.NotificationStatus.MATCH_COMPLETE)
            logger.LogInformation("table {Table}: hand {Hand} scored, {Team1} to {Team2}", name, match.hand!.gameNumber, match.match.team1MatchScore, match.match.team2MatchScore);
        sendViews();
        // The result follows the last view, so a seat sees the final trick first.
        if (match.finished && !resultSent)
        {
            resultSent = true;
            logger.LogInformation("table {Table}: match over, partnership {Winner} wins {Team1} to {Team2}", name, match.match.winnerTeam, match.match.team1MatchScore, match.match.team2MatchScore);
            var result = match.resultMessage();
            foreach (var here in presence.Values) send(here, result);
        }
    }

    // The wait before the computer's next decision, as the table paces its computer seats.
    private TimeSpan delayAfter(Decision decision)
    {
        // Without pacing the computer's decisions follow each other in one run of advance.
        if (!options.pacing) return TimeSpan.Zero;
        return TimeSpan.FromMilliseconds(match!.needsDeal ? pacing.dealMs : pacing.after(match.hand!));
    }

    // Lets the computer act while it plays the seat to act; stops at a player's decision.
    private async Task advance()
    {
        if (advancing || match == null || !exists) return;
        advancing = true;
        try
        {
            while (!match.finished)
            {
                // Neither a deal nor a decision is due, so there is nothing to drive.
                if (!match.needsDeal && !match.turn(out _, out _)) return;
                // A deal belongs to no seat, so the table makes it itself, paced like a computer's
                // decision.
                bool computer = match.needsDeal || computerPlays(out _);
                if (!computer)
                {
                    armTurnTimer();
                    return;
                }
                var now = DateTime.UtcNow;
                if (now < readyAt)
                {
                    // Waits only for what remains: if readyAt is 800 ms ahead and 300 ms have
                    // passed, the timer runs 500 ms and calls advance again.
                    schedule(readyAt - now);
                    return;
                }
                var decision = match.needsDeal ? Decision.Deal() : await decideForComputer();
                await enterAndSend(decision);
            }
        }
        finally
        {
            // Runs after a failed write too; a flag left set would stop every later call to
            // advance.
            advancing = false;
        }
    }

    private async Task<Decision> decideForComputer()
    {
        if (record.rules.level != Protocol.LevelExpert) return match!.computerDecision();
        // The expert searches for a while: off the table's turn, which waits for it (no other call interleaves).
        var table = match!;
        return await Task.Run(table.computerDecision);
    }

    // Whether the computer decides now for the seat to act: no player there, its player away past the hold, or its turn timer ran out.
    private bool computerPlays(out PlayerPosition seat)
    {
        if (!match!.turn(out seat, out _)) return false;
        var player = playerAt(seat);
        // No player covers both an empty seat and one whose player left during the match.
        if (player == null) return true;
        var here = presenceOf(player.id);
        if (here.computerPlays) return true;
        // If the timer ran out at event 12, this holds while seq is 12; the computer's decision
        // makes it 13 and the player decides again.
        return timerPlayedSeq == seq;
    }

    private void armTurnTimer()
    {
        // Both sendViews and advance call this for the same turn; only the first call sets the
        // deadline, so sending views again gives no extra time.
        if (turnSeq == seq) return;
        turnSeq = seq;
        // Zero seconds means no limit: the maximum date is never reached by the tick.
        turnDeadline = record.rules.turnSeconds > 0 ? DateTime.UtcNow.AddSeconds(record.rules.turnSeconds) : DateTime.MaxValue;
    }

    private void schedule(TimeSpan due)
    {
        // At most one wait is pending; a new one replaces it.
        paced?.Dispose();
        paced = this.RegisterGrainTimer(_ =>
        {
            // Cleared before advance runs, because advance may set a new timer in this field,
            // which a later dispose would stop.
            paced?.Dispose();
            paced = null;
            return advance();
        }, new GrainTimerCreationOptions(due, Timeout.InfiniteTimeSpan));
    }

    private async Task onTick()
    {
        if (!exists) return;
        var now = DateTime.UtcNow;
        bool changed = false;
        foreach (var player in record.players)
        {
            var here = presenceOf(player.id);
            // Holds count only in a started match and for a seated player. The check runs once a
            // second, so the seat changes hands up to about a second after the hold ends.
            if (here.awaySince is DateTime away && !here.computerPlays && now - away >= options.seatHold && record.started && player.seat >= 0)
            {
                here.computerPlays = true;
                changed = true;
                logger.LogInformation("table {Table}: player {Player} away {Hold} s; the computer plays {Seat}", name, player.id, (int)options.seatHold.TotalSeconds, seatName(player));
            }
        }
        // Fires once per turn, and only for a connected player; one who is away is covered by the
        // hold instead.
        if (match != null && turnSeq == seq && timerPlayedSeq != seq && now >= turnDeadline && match.turn(out var seat, out _) && playerAt(seat) is { } late
            && presenceOf(late.id).observer != null)
        {
            timerPlayedSeq = seq;
            changed = true;
            logger.LogInformation("table {Table}: turn timer ran out for {Seat}; the computer plays once", name, seat);
        }
        if (changed)
        {
            // Shows the seat's new state before the computer's decision for it goes out.
            sendViews();
            await advance();
        }
        if (presence.Values.Any(p => p.observer != null))
        {
            emptySince = null;
            return;
        }
        // Keeps the first tick that found nobody, so the time adds up over the ticks; anyone
        // connected sets it back to null.
        emptySince ??= now;
        if (now - emptySince.Value >= options.emptyTableKeep)
        {
            var keep = options.emptyTableKeep;
            // Whole minutes from one minute up, seconds below: 90 s reads as 1 min, 45 s as 45 s.
            await close("nobody connected for " + (keep.TotalMinutes >= 1 ? (int)keep.TotalMinutes + " min" : (int)keep.TotalSeconds + " s"));
        }
    }

    private async Task close(string why)
    {
        // Taken now, because the name comes from the record that is cleared below.
        string table = name;
        tick?.Dispose();
        paced?.Dispose();
        tick = paced = null;
        await state.ClearStateAsync();
        // Told once the table's end is on disk: a restart does not bring it back.
        logger.LogInformation("table {Table}: closed ({Why})", table, why);
        // Takes the table off the count of its creator's address.
        directory.closed(this.GetPrimaryKeyString());
        DeactivateOnIdle();
    }

    // ---- messages

    private PlayerRecord? playerAt(PlayerPosition seat) => record.players.Find(p => !p.left && p.seat == (int)seat);

    private Presence presenceOf(int id)
    {
        // A player without an entry counts as away from this moment, so the hold still has to run
        // out in full.
        if (!presence.TryGetValue(id, out var here)) presence[id] = here = new Presence { awaySince = DateTime.UtcNow };
        return here;
    }

    private static string seatName(PlayerRecord player) => player.seat < 0 ? "no seat" : Wire.Seat((PlayerPosition)player.seat);

    private List<SeatInfo> seatInfos()
    {
        var seats = new List<SeatInfo>(4);
        foreach (var seat in JoinOrder)
        {
            var player = playerAt(seat);
            if (player == null)
            {
                seats.Add(new SeatInfo { Seat = Wire.Seat(seat), Kind = record.started ? "computer" : "empty" });
                continue;
            }
            var here = presenceOf(player.id);
            // A seat the computer holds for an away player stays human with Computer set; a single
            // decision after a turn timer does not set it.
            seats.Add(new SeatInfo
            {
                Seat = Wire.Seat(seat),
                Name = player.name,
                Kind = "human",
                Ready = player.ready || player.creator,
                Connected = here.observer != null,
                Creator = player.creator,
                Computer = record.started && here.computerPlays,
                Avatar = here.look?.avatar,
                Picture = here.look?.pictureId,
            });
        }
        return seats;
    }

    private void sendLobby()
    {
        var lobby = new ServerMessage
        {
            Type = MessageTypes.Lobby,
            Target = record.rules.target,
            FirstLead = record.rules.bidderLeads ? Protocol.FirstLeadBidder : Protocol.FirstLeadCaller,
            Level = record.rules.level,
            TurnSeconds = record.rules.turnSeconds,
            Started = record.started,
            Seats = seatInfos(),
        };
        // One message serves all, since a lobby shows the same to everyone and send changes only
        // views.
        foreach (var here in presence.Values) send(here, lobby);
    }

    private void sendViews()
    {
        if (match?.hand == null) return;
        // A player's turn starts its timer as the seats hear of it, so their views tell the time left.
        if (!match.needsDeal && match.turn(out _, out _) && !computerPlays(out _)) armTurnTimer();
        // Built once and shared by the views; the rest of each view is built per seat, as each
        // shows its own cards.
        var seats = seatInfos();
        string eventName = match.lastEvent?.ToString() ?? "CARD_DISTRIBUTED";
        foreach (var player in record.players)
        {
            if (player.left || player.seat < 0) continue;
            var here = presenceOf(player.id);
            // Saves building a view that send would drop.
            if (here.observer == null) continue;
            var view = match.viewMessage((PlayerPosition)player.seat, seq, eventName);
            view.Seats = seats;
            send(here, view, (PlayerPosition)player.seat);
        }
    }

    private void send(Presence here, ServerMessage message, PlayerPosition? seat = null)
    {
        // Messages held back are dropped, not queued: present sends the state as it is then.
        if (here.observer == null || !here.shown) return;
        if (message.Type == MessageTypes.View && seat is PlayerPosition s && message.Seats == null) message.Seats = seatInfos();
        // The time left is told only if the timer was armed for this very turn.
        if (message.Type == MessageTypes.View && message.Turn != null && record.rules.turnSeconds > 0 && turnSeq == seq)
        {
            var left = turnDeadline - DateTime.UtcNow;
            // Rounded up and never below zero: 4.2 s left reads as 5, and a passed deadline as 0.
            message.SecondsLeft = Math.Max(0, (int)Math.Ceiling(left.TotalSeconds));
        }
        try
        {
            // Not awaited, so a slow connection does not hold up the table or the other seats.
            _ = connections.route(here.observer).deliver(MessageCodec.Encode(message));
        }
        catch (Exception e)
        {
            logger.LogDebug("table {Table}: a message could not be handed on: {Message}", name, e.Message);
        }
    }

    private static ulong RandomSeed()
    {
        Span<byte> bytes = stackalloc byte[8];
        // All 64 bits are random, so the byte order of the conversion makes no difference.
        RandomNumberGenerator.Fill(bytes);
        return BitConverter.ToUInt64(bytes);
    }
}
