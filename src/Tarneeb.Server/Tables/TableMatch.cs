using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Online;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Server.Tables;

/// <summary>
/// The match of one table: the engine's own match in a game context of its own, fed one decision at
/// a time. It checks a player's proposal with the rules before the engine sees it, asks the computer
/// strategy for a seat the computer plays, and builds each seat's view from that seat's
/// <see cref="SeatView"/>. Not thread-safe: its table calls it one call at a time.
/// </summary>
public sealed class TableMatch
{
    private readonly GameContext context;
    private readonly Dictionary<PlayerPosition, TableSeat> seats = new(4);
    private readonly Dictionary<PlayerPosition, ISeatStrategy> strategies = new(4);
    private readonly Dictionary<PlayerPosition, IRandom> streams = new(4);
    private readonly Dictionary<PlayerPosition, SeatView> views = new(4);
    private readonly ulong seatSeed;
    private WhistGameState? viewsHand;

    // Each seat's finished tricks of the hand as its views tell them: a finished trick never changes again.
    private readonly Dictionary<PlayerPosition, List<TrickInfo>> finishedTricks = new(4);

    // What a seat's views told last of the calls, the scored hands and the tricks taken, given again while
    // it has not changed (a view is encoded as soon as it is built, and never changed after).
    private sealed class Told
    {
        public List<CallInfo>? calls;
        public int callCount = -1;
        public object? lastCall;
        public List<HandScore>? scores;
        public int scoreCount = -1;
        public Dictionary<string, int>? won;
        public int wonCount = -1;
    }

    private readonly Dictionary<PlayerPosition, Told> told = new(4);

    // A card's id by its place in the deck: the same string for every view, not a new one per card shown.
    private static readonly string?[] CardIds = new string?[52];

    private static string Id(Card card)
    {
        int index = card.index;
        if (index < 0) return card.getCardId();
        return CardIds[index] ??= card.getCardId();
    }

    public readonly WhistMatchState match;
    public readonly TableRules rules;

    /// <summary>The notification of the last event entered; null before the first deal.</summary>
    public WhistMatchState.NotificationStatus? lastEvent { get; private set; }

    /// <summary>Events entered so far: the record's length.</summary>
    public int events { get; private set; }

    /// <param name="dealSeed">hand k is dealt from the stream (dealSeed, k), as the simulator deals</param>
    /// <param name="seatSeed">a computer seat chooses from the stream (seatSeed, seat), as the simulator's seats do</param>
    public TableMatch(TableRules rules, ulong dealSeed, ulong seatSeed)
    {
        this.rules = rules;
        this.seatSeed = seatSeed;
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS) seats[seat] = new TableSeat();
        var map = new Dictionary<PlayerPosition, Player>(4);
        foreach (var (seat, player) in seats) map[seat] = player;
        context = new GameContext(Online.Version.App, map)
        {
            preferences = new MemoryPreferences(),
            listener = (_, status) => lastEvent = status,
        };
        match = context.createMatch();
        match.gameTarget = rules.target;
        match.endAbove = rules.target - 1;
        match.bidderLeadsFirstTrick = rules.bidderLeads;
        match.dealStream = hand => GameRandom.Stream(GameRandom.Mix(dealSeed, (ulong)hand));
        context.matchState = match;
    }

    public WhistGameState? hand => match.latestCallbreakGame;

    public bool finished => match.matchState == WhistMatchState.MatchState.COMPLETED;

    /// <summary>True when the next event is a deal: before the first hand, and after a hand scored or thrown in.</summary>
    public bool needsDeal
    {
        get
        {
            if (finished) return false;
            var current = hand;
            return current == null || current.gameStatus == WhistGameState.GameStatus.COMPLETED
                || current.bidding.biddingStatus == CallBreakBidding.BiddingStatus.NO_BID;
        }
    }

    /// <summary>The seat the match waits for and what it waits for ("call", "trump", "card"); false when it waits for no seat.</summary>
    public bool turn(out PlayerPosition seat, out string decision)
    {
        seat = default;
        decision = "";
        var current = hand;
        if (current == null || finished || needsDeal) return false;
        var bidding = current.bidding;
        if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS)
        {
            seat = bidding.currentCallPosition;
            decision = "call";
            return true;
        }
        if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED && current.trumpCard == null && bidding.winningCall != null)
        {
            seat = bidding.winningCall.playerPosition;
            decision = "trump";
            return true;
        }
        var round = current.getCurrentRound();
        if (current.gameStatus == WhistGameState.GameStatus.IN_PROGRESS && round != null && round.roundState == SpadeRound.RoundState.STARTED)
        {
            seat = round.nextMovePlayer;
            decision = "card";
            return true;
        }
        return false;
    }

    /// <summary>
    /// Checks a player's proposal for <paramref name="seat"/> with the rules. A proposal that may
    /// enter gives its decision; any other gives the refusal's code and the reason the table shows.
    /// </summary>
    public bool check(PlayerPosition seat, ClientMessage proposal, out Decision decision, out string code, out string reason)
    {
        decision = default;
        code = reason = "";
        if (proposal.Seat != null && (!Wire.TryParseSeat(proposal.Seat, out var named) || named != seat))
            return Refuse(RefusalCodes.NotYourSeat, "That is not your seat", out code, out reason);
        var current = hand;
        if (current == null) return Refuse(RefusalCodes.NotStarted, "The match has not started", out code, out reason);
        if (proposal.Hand is int number && number != current.gameNumber)
            return Refuse(RefusalCodes.Stale, $"Hand {number} is over; this is hand {current.gameNumber}", out code, out reason);
        bool waiting = turn(out var toAct, out var asked);
        switch (proposal.Type)
        {
            case MessageTypes.Call:
                if (proposal.Bid is not int bid) return Refuse(RefusalCodes.BadMessage, "A call needs a bid", out code, out reason);
                if (!waiting || asked != "call" || toAct != seat) return Refuse(RefusalCodes.NotYourTurn, "It is not your call", out code, out reason);
                int minimum = current.bidding.getMinAllowedBidAmount(seat);
                if (bid != 0 && (bid < minimum || bid > 13))
                    return Refuse(RefusalCodes.BidOutOfRange, $"Bid from {minimum} to 13, or pass", out code, out reason);
                decision = Decision.Call(seat, bid);
                return true;
            case MessageTypes.Trump:
                if (!waiting || asked != "trump" || toAct != seat)
                    return Refuse(RefusalCodes.NoTrumpAsked, "No trump is asked of you now", out code, out reason);
                if (!Wire.IsSuit(proposal.Suit)) return Refuse(RefusalCodes.BadSuit, "Trumps are C, S, D or H", out code, out reason);
                decision = Decision.Trump(seat, proposal.Suit!);
                return true;
            case MessageTypes.Play:
                if (!Wire.TryParseCard(proposal.Card, out _, out _)) return Refuse(RefusalCodes.BadMessage, "Not a card", out code, out reason);
                if (!waiting || asked != "card" || toAct != seat) return Refuse(RefusalCodes.NotYourTurn, "It is not your turn to play", out code, out reason);
                var card = ownCard(seat, proposal.Card!);
                if (card == null) return Refuse(RefusalCodes.CardNotInHand, "That card is not in your hand", out code, out reason);
                var legal = current.callbreakCardHelper.validCards(current, seat);
                if (!legal.Exists(c => c.isSameCard(card)))
                {
                    var warning = current.callbreakCardHelper.getInvalidReason(current, seat, card);
                    return Refuse(RefusalCodes.FollowSuit, warning?.text ?? "That card may not be played now", out code, out reason);
                }
                decision = Decision.Card(seat, proposal.Card!);
                return true;
            default:
                return Refuse(RefusalCodes.UnknownType, "Not a decision", out code, out reason);
        }
    }

    /// <summary>Enters a decision the table made or checked (or reads back from its record); false when the engine would not take it.</summary>
    public bool enter(Decision decision)
    {
        var before = lastEvent;
        lastEvent = null;
        switch (decision.kind)
        {
            case DecisionKind.Deal:
                if (!needsDeal) break;
                match.startGame();
                break;
            case DecisionKind.Call:
                // The engine asks the expected seat again after a stray call: that is no event.
                if (!turn(out var caller, out var call) || call != "call" || caller != decision.seat) break;
                match.updateBid(new CallbreakBid(123, decision.seat, decision.bid, decision.bid == 0));
                break;
            case DecisionKind.Trump:
                if (!turn(out var setter, out var asked) || asked != "trump" || setter != decision.seat) break;
                match.setTrumpCard(decision.seat, new Card(decision.text!, "2"));
                break;
            default:
                if (!turn(out var player, out var wanted) || wanted != "card" || player != decision.seat) break;
                var card = ownCard(decision.seat, decision.text!);
                if (card == null) break;
                match.updateMove(new SpadeMove(decision.seat, card));
                break;
        }
        if (lastEvent == null)
        {
            lastEvent = before;
            return false;
        }
        events++;
        return true;
    }

    /// <summary>What the computer strategy of the table's level decides for the seat the match waits for.</summary>
    public Decision computerDecision()
    {
        if (!turn(out var seat, out var asked)) throw new InvalidOperationException("No seat is to act");
        var view = viewOf(seat);
        var strategy = strategyOf(seat);
        return asked switch
        {
            "call" => Decision.Call(seat, strategy.chooseCall(view)),
            "trump" => Decision.Trump(seat, strategy.chooseTrumps(view)),
            _ => Decision.Card(seat, strategy.chooseCard(view).getCardId()),
        };
    }

    private ISeatStrategy strategyOf(PlayerPosition seat)
    {
        if (!strategies.TryGetValue(seat, out var strategy))
            strategies[seat] = strategy = StrategyRegistry.create(rules.level == Protocol.LevelExpert ? Players.Expert.ExpertStrategy.NAME : ClassicStrategy.NAME);
        return strategy;
    }

    /// <summary>The seat's view of the current hand: its own cards and what everyone may see.</summary>
    public SeatView viewOf(PlayerPosition seat)
    {
        var current = hand ?? throw new InvalidOperationException("No hand dealt yet");
        if (!ReferenceEquals(current, viewsHand))
        {
            views.Clear();
            finishedTricks.Clear();
            told.Clear();
            viewsHand = current;
        }
        if (!views.TryGetValue(seat, out var view))
        {
            if (!streams.TryGetValue(seat, out var stream))
                streams[seat] = stream = GameRandom.Stream(Wire.SeatStreamSeed(seatSeed, seat));
            views[seat] = view = new SeatView(current, seats[seat], match, stream);
        }
        return view;
    }

    private Card? ownCard(PlayerPosition seat, string id)
    {
        foreach (var card in seats[seat].remainingCards)
            if (card.getCardId() == id) return card;
        return null;
    }

    /// <summary>The phase the protocol names: bidding, trump, play, over (a hand scored or thrown in), finished.</summary>
    public string phase
    {
        get
        {
            if (finished) return "finished";
            var current = hand;
            if (current == null || needsDeal) return "over";
            if (current.bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS) return "bidding";
            return current.trumpCard == null ? "trump" : "play";
        }
    }

    /// <summary>
    /// The seat's view as the protocol sends it, from the seat's <see cref="SeatView"/> alone: its own
    /// cards, and the calls, trump, cards played and scores that every seat sees.
    /// </summary>
    public ServerMessage viewMessage(PlayerPosition seat, long seq, string eventName)
    {
        var view = viewOf(seat);
        var message = new ServerMessage
        {
            Type = MessageTypes.View,
            Seq = seq,
            Event = eventName,
            You = Wire.Seat(seat),
            Hand = view.gameNumber,
            Phase = phase,
            Cards = view.ownCards.ConvertAll(Id),
            CallStarter = Wire.Seat(view.callStarter),
            Target = rules.target,
            FirstLead = rules.bidderLeads ? Protocol.FirstLeadBidder : Protocol.FirstLeadCaller,
            Team1 = view.matchScore(1),
            Team2 = view.matchScore(2),
        };
        if (!told.TryGetValue(seat, out var last)) told[seat] = last = new Told();
        var calls = view.calls;
        object? lastCall = calls.Count > 0 ? calls[^1] : null;
        if (last.calls == null || last.callCount != calls.Count || !ReferenceEquals(last.lastCall, lastCall))
        {
            last.calls = calls.Select(c => new CallInfo { Seat = Wire.Seat(c.playerPosition), Bid = c.pass ? 0 : c.bidValue }).ToList();
            (last.callCount, last.lastCall) = (calls.Count, lastCall);
        }
        message.Calls = last.calls;
        var scores1 = view.handScores(1);
        var scores2 = view.handScores(2);
        if (last.scores == null || last.scoreCount != scores1.Count + scores2.Count * 1000)
        {
            last.scores = scores1.Keys.Order().Select(k => new HandScore { Hand = k, Team1 = scores1[k], Team2 = scores2.GetValueOrDefault(k) }).ToList();
            last.scoreCount = scores1.Count + scores2.Count * 1000;
        }
        message.HandScores = last.scores;
        int wonCount = 0;
        foreach (var who in PlayerPositionHelper.PLAYER_POSITIONS) wonCount = wonCount * 16 + view.tricksWonBy(who);
        if (last.won == null || last.wonCount != wonCount)
        {
            last.won = PlayerPositionHelper.PLAYER_POSITIONS.ToDictionary(Wire.Seat, view.tricksWonBy);
            last.wonCount = wonCount;
        }
        message.TricksWon = last.won;
        if (view.contract is { } contract && !contract.pass) message.Contract = new CallInfo { Seat = Wire.Seat(contract.playerPosition), Bid = contract.bidValue };
        if (view.trumpSuit != null)
        {
            message.Trump = view.trumpSuit;
            message.TrumpSetter = Wire.Seat(view.trumpSetter);
        }
        if (view.tricks.Count > 0)
        {
            message.Tricks = new List<TrickInfo>(view.tricks.Count);
            if (!finishedTricks.TryGetValue(seat, out var finished)) finishedTricks[seat] = finished = new List<TrickInfo>(13);
            for (int i = 0; i < view.tricks.Count; i++)
            {
                if (i < finished.Count)
                {
                    message.Tricks.Add(finished[i]);
                    continue;
                }
                var trick = view.tricks[i];
                var leader = trick.moves.Count > 0 ? trick.moves[0].playerPosition : trick.nextMovePlayer;
                var info = new TrickInfo { Leader = Wire.Seat(leader), Plays = new List<PlayInfo>(trick.moves.Count) };
                foreach (var move in trick.moves) info.Plays.Add(new PlayInfo { Seat = Wire.Seat(move.playerPosition), Card = Id(move.card) });
                if (trick.roundState == SpadeRound.RoundState.COMPLETED)
                {
                    info.Winner = Wire.Seat(trick.winner);
                    if (i == finished.Count) finished.Add(info);
                }
                message.Tricks.Add(info);
            }
        }
        if (turn(out var toAct, out var asked))
        {
            message.Turn = Wire.Seat(toAct);
            message.Decision = asked;
            if (asked == "call") message.MinimumCall = view.minimumCall;
            if (toAct == seat && asked == "card") message.Legal = view.legalCards().ConvertAll(Id);
        }
        return message;
    }

    /// <summary>The result once the match is over.</summary>
    public ServerMessage resultMessage() => new()
    {
        Type = MessageTypes.Result,
        Winner = match.winnerTeam,
        Team1 = match.team1MatchScore,
        Team2 = match.team2MatchScore,
        Hands = match.team1ScoreCard.Keys.Order().Select(k => new HandScore { Hand = k, Team1 = match.team1ScoreCard[k], Team2 = match.team2ScoreCard.GetValueOrDefault(k) }).ToList(),
    };

    private static bool Refuse(string refusal, string why, out string code, out string reason)
    {
        code = refusal;
        reason = why;
        return false;
    }
}
