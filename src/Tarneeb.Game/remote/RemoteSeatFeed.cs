using System.Collections;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.History;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Progress;
using Tarneeb.Table;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Remote;

/// <summary>
/// The table fed by one seat at a table on a server. The server's views of the seat keep a mirrored
/// match in step (<see cref="SeatMirror"/>), which the table draws as it draws the local match. The
/// player's call, trumps and card enter the table's match at once, as offline, and go to the server,
/// whose view then brings nothing new; a refusal builds the table again at the server's view. Nothing of it
/// is kept on this machine: no saved match, no statistics, achievements or rating, no hand history
/// on disk, no house-rule key. A view that does not follow the table's match (after a break, a
/// refusal, a missed event) builds the table afresh at that view.
/// </summary>
public sealed class RemoteSeatFeed : ITableFeed
{
    private readonly IRemoteTable remote;
    private readonly Game game;
    private SeatMirror? mirror;
    private GamePlay? table;
    private SeatSnapshot? latest;
    private bool waitingForDeal;
    private string? refusal;

    /// <summary>The connection as last reported.</summary>
    public RemoteState state { get; private set; } = RemoteState.Connected;

    /// <summary>The latest view of the seat; null before the first.</summary>
    public SeatSnapshot? view => latest;

    /// <summary>Called on the frame thread after each view has been taken in (the table's plates and timers follow it).</summary>
    public Action<SeatSnapshot>? followed;

    /// <summary>Called on the frame thread when the connection's state changes.</summary>
    public Action<RemoteState>? connection;

    /// <summary>The mirror of the running table; null before the table is built.</summary>
    public SeatMirror? seats => mirror;

    public RemoteSeatFeed(IRemoteTable remote, Game game)
    {
        this.remote = remote;
        this.game = game;
        remote.viewed = v => game.Post(() => take(v));
        remote.refused = reason => game.Post(() => onRefused(reason));
        remote.stateChanged = s => game.Post(() => onState(s));
    }

    public bool offline => false;

    public void install(GameContext context)
    {
        context.setSeats(new Dictionary<PlayerPosition, Player>
        {
            [PlayerPosition.SOUTH] = new HumanPlayer(PlayerPosition.SOUTH),
            [PlayerPosition.WEST] = new RemoteSeat(PlayerPosition.WEST),
            [PlayerPosition.NORTH] = new RemoteSeat(PlayerPosition.NORTH),
            [PlayerPosition.EAST] = new RemoteSeat(PlayerPosition.EAST),
        });
        // Counted nowhere: no achievements, no statistics, and the hands in memory only.
        context.recorder = static () => new MatchRecorder();
        HandRecorder.Current = new HandRecorder(new HandHistory(new MemoryPreferences()));
        context.prepare = match =>
        {
            HouseRules.running = new HouseRules(latest?.bidderLeads ?? false, latest?.target ?? 41);
            TableRecords.showRules();
            HandRecorder.Current.follow(match);
        };
        mirror = new SeatMirror(context);
        table = null;
        waitingForDeal = false;
    }

    public void begin(GamePlay table)
    {
        this.table = table;
        (table.View.GetBehaviour<OnlineTableScript>() ?? table.View.AddBehaviour<OnlineTableScript>()).feed = this;
        if (latest != null) show(latest);
        else GamePlay.infoTextAnimation("Waiting for \nthe table");
        if (refusal != null)
        {
            table.View.GetBehaviour<WarningScript>()?.showWarningAndDisappear(new WarningEntity(refusal, ""));
            refusal = null;
        }
    }

    // The table at the view, as a resume shows a saved match.
    private void show(SeatSnapshot v)
    {
        if (mirror == null || table == null) return;
        replaying = true;
        WhistMatchState match;
        try
        {
            match = mirror.build(v);
        }
        finally
        {
            replaying = false;
        }
        GamePlay.matchState = match;
        if (match.latestCallbreakGame == null)
        {
            waitingForDeal = true;
            return;
        }
        table.resumeMatch(match);
    }

    private bool replaying;

    /// <summary>Takes a view that came before this feed heard the seat (the one that began the match).</summary>
    public void receive(SeatSnapshot v) => take(v);

    private void take(SeatSnapshot v)
    {
        latest = v;
        var match = GamePlay.matchState;
        if (table == null || mirror == null || !ReferenceEquals(GamePlay.feed, this)) return;
        if (match == null)
        {
            show(v);
        }
        else
        {
            var step = mirror.advance(match, v);
            // The last card of the hand (a trick taken has already opened the next, empty one).
            if (step == MirrorStep.Advanced && v.tricks.SelectMany(t => t).LastOrDefault() is { card: not null } last && last.seat != v.seat)
                Log.Line($"Online: shown {last.card.getCardId()} of {last.seat}");
            switch (step)
            {
                case MirrorStep.NextHand:
                    if (waitingForDeal) deal(match, v);
                    break;
                case MirrorStep.Diverged:
                    Log.Line($"Remote view of hand {v.handNumber} does not follow the table; building it afresh");
                    TableSwitch.to(this);
                    return;
            }
        }
        followed?.Invoke(v);
    }

    private void deal(WhistMatchState match, SeatSnapshot v)
    {
        waitingForDeal = false;
        mirror!.deal(match, v);
        if (mirror.advance(match, v) == MirrorStep.Diverged) TableSwitch.to(this);
    }

    public void dealNext()
    {
        var match = GamePlay.matchState;
        if (match != null && latest != null && mirror != null && mirror.advance(match, latest) == MirrorStep.NextHand)
            deal(match, latest);
        else
            waitingForDeal = true;
    }

    // What the table shows went ahead of the server: drawn again at the server's view, the reason on the banner.
    private void onRefused(string reason)
    {
        Log.Line("The table refused: " + reason);
        refusal = reason;
        TableSwitch.to(this);
    }

    private void onState(RemoteState s)
    {
        var was = state;
        state = s;
        Log.Line($"Table connection: {s}");
        connection?.Invoke(s);
        // Back after a break: whatever was shown meanwhile is drawn again from the server's view.
        if (was == RemoteState.Reconnecting && s == RemoteState.Connected && table != null) TableSwitch.to(this);
    }

    public void shown(WhistMatchState match, Status status) { }

    public void proposeCall(WhistMatchState match, CallbreakBid call)
    {
        match.updateBid(call);
        remote.call(call.pass ? 0 : call.bidValue);
    }

    public void proposeTrump(WhistMatchState match, PlayerPosition seat, Card trump)
    {
        match.setTrumpCard(seat, trump);
        remote.trump(trump.suit);
    }

    public void proposeCard(WhistMatchState match, SpadeMove move)
    {
        Log.Line($"Online: played {move.card.getCardId()}");
        match.updateMove(move);
        remote.play(move.card);
    }

    public void autoPlay(WhistMatchState match, SpadeMove move)
    {
        if (replaying) return;
        var helper = Scene.Find(CallbreakPlayerHelper.VIEW_NAME)?.GetBehaviour<CallbreakPlayerHelper>();
        if (helper == null) return;
        // As offline, after the pause of a card at that place, and only if the table still waits for it.
        match.routines.Add(helper.StartCoroutine(throwLater(match, move)));
    }

    private IEnumerator throwLater(WhistMatchState match, SpadeMove move)
    {
        yield return new WaitForSeconds(CallbreakPlayerHelper.moveDelay(match));
        if (match.latestCallbreakGame?.getCurrentRound() is not { roundState: SpadeRound.RoundState.STARTED, nextMovePlayer: PlayerPosition.SOUTH }) yield break;
        match.updateMove(move);
        remote.play(move.card);
    }

    /// <summary>Leaves the table for good; the server's computer plays the seat from now on.</summary>
    public void leave() => remote.leave();

    public void close()
    {
        table = null;
    }
}
