using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;
using Tarneeb.Remote;
using Tarneeb.Table;

namespace Tarneeb.Tests.Remote;

/// <summary>
/// A table server in a test's hands: the engine's match with three computer seats and the player's
/// seat idle, its decisions from the feed checked as a server checks them (refused with a reason
/// otherwise). After every event it shows the player's seat what that seat may see, and only when
/// the test pumps it: one computer decision (or the next deal) per pump, so the test sets the pace.
/// </summary>
public sealed class StandInTable : IRemoteTable
{
    public readonly GameContext context;
    public readonly PlayerPosition seat;
    public readonly WhistMatchState match;
    private readonly InstantDispatcher dispatcher = new();
    private readonly Queue<SeatSnapshot> outbox = new();

    public Action<SeatSnapshot>? viewed { get; set; }
    public Action<string>? refused { get; set; }
    public Action<RemoteState>? stateChanged { get; set; }

    public readonly List<string> refusals = [];
    public bool left;

    public StandInTable(PlayerPosition seat, int target = 41, bool bidderLeads = false)
    {
        this.seat = seat;
        var seats = new Dictionary<PlayerPosition, Player>();
        foreach (var s in PlayerPositionHelper.PLAYER_POSITIONS)
            seats[s] = s == seat ? new Fixtures.IdleSeat(s) : new CallbreakPlayer { dispatcher = dispatcher };
        context = new GameContext("stand-in", seats) { listener = (m, _) => outbox.Enqueue(snapshot(m)) };
        match = context.createMatch();
        match.gameTarget = target;
        match.endAbove = target - 1;
        match.bidderLeadsFirstTrick = bidderLeads;
        context.matchState = match;
        match.startGame();
    }

    public WhistGameState hand => match.latestCallbreakGame!;

    /// <summary>Who the views say sits at each seat (by default the computer everywhere).</summary>
    public Dictionary<PlayerPosition, (string? name, bool away)> sitters = [];

    /// <summary>The faces the views say the humans show.</summary>
    public Dictionary<PlayerPosition, SeatFace> faces = [];

    /// <summary>What the seat sees now, built as a server builds it: its own cards and what has been shown to all.</summary>
    public SeatSnapshot snapshot(WhistMatchState m)
    {
        var h = m.latestCallbreakGame!;
        var v = new SeatSnapshot
        {
            seat = seat,
            target = m.endAbove + 1,
            bidderLeads = m.bidderLeadsFirstTrick,
            handNumber = h.gameNumber,
            firstCaller = h.bidding.callStarter,
            ownCards = h.playerMap[seat].remainingCards.Select(c => new Card(c.suit, c.number)).ToList(),
            calls = h.bidding.getCalls().Select(c => (c.playerPosition, c.pass ? 0 : c.bidValue)).ToList(),
            trumpSuit = h.trumpCard?.suit,
            trumpSetter = h.trumpSetter,
            tricks = h.rounds.Select(r => r.moves.Select(mv => (mv.playerPosition, new Card(mv.card.suit, mv.card.number))).ToList()).ToList(),
            toAct = TurnMarkers.seatToAct(h),
            sitters = new(sitters),
            faces = new(faces),
        };
        foreach (var (n, ns) in m.team1ScoreCard)
            v.handScores[n] = (ns, m.team2ScoreCard[n]);
        return v;
    }

    /// <summary>One step of the server: the views waiting go out, then one computer decision or the next deal.</summary>
    public void pump()
    {
        if (outbox.Count == 0)
        {
            if (!dispatcher.runNext() && match.matchState != WhistMatchState.MatchState.COMPLETED &&
                (hand.gameStatus == WhistGameState.GameStatus.COMPLETED || hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.NO_BID))
                match.startGame();
        }
        while (outbox.TryDequeue(out var v))
            if (!dropped) viewed?.Invoke(v);
    }

    private bool dropped;

    /// <summary>The next card the player proposes is refused with this reason, as a server that moved on would.</summary>
    public string? refuseNextCard;

    private bool refuse(string reason)
    {
        refusals.Add(reason);
        refused?.Invoke(reason);
        return false;
    }

    public void call(int value)
    {
        var b = hand.bidding;
        if (b.biddingStatus != CallBreakBidding.BiddingStatus.IN_PROGRESS || b.currentCallPosition != seat) { refuse("It is not your turn to call"); return; }
        if (value != 0 && value < b.getMinAllowedBidAmount(seat)) { refuse("That call is too low"); return; }
        match.updateBid(new CallbreakBid(900, seat, value, value == 0));
    }

    public void trump(string suit)
    {
        if (hand.trumpCard != null || hand.bidding.biddingStatus != CallBreakBidding.BiddingStatus.COMPLETED || hand.trumpSetter != seat) { refuse("It is not yours to name trumps"); return; }
        match.setTrumpCard(seat, new Card(suit, "2"));
    }

    public void play(Card card)
    {
        if (refuseNextCard != null)
        {
            var reason = refuseNextCard;
            refuseNextCard = null;
            refuse(reason);
            return;
        }
        if (hand.getCurrentRound() is not { roundState: SpadeRound.RoundState.STARTED, nextMovePlayer: var next } || next != seat) { refuse("It is not your turn to play"); return; }
        var legal = new BrayCardHelper().validCards(hand, seat);
        var own = legal.Find(c => c.index == card.index);
        if (own == null) { refuse("You must follow suit"); return; }
        match.updateMove(new SpadeMove(seat, own));
    }

    public void leave() => left = true;

    public void listen() { }

    /// <summary>The connection drops: the views made meanwhile are lost, as on a real network.</summary>
    public void drop()
    {
        dropped = true;
        stateChanged?.Invoke(RemoteState.Reconnecting);
    }

    /// <summary>Back, as a resume with the seat's token: the seat's view at the current event.</summary>
    public void back()
    {
        dropped = false;
        stateChanged?.Invoke(RemoteState.Connected);
        viewed?.Invoke(snapshot(match));
    }
}
