using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Remote;

/// <summary>What a view did to the mirrored match.</summary>
public enum MirrorStep
{
    /// <summary>Nothing of the match changed (a timer, a seat's player).</summary>
    Same,
    /// <summary>Its new calls, trumps and cards went into the match, each with its notification.</summary>
    Advanced,
    /// <summary>It belongs to the next hand, which the table deals when it is ready for it.</summary>
    NextHand,
    /// <summary>It does not follow from the match as it stands: the table must be built again from it.</summary>
    Diverged,
}

/// <summary>
/// Keeps the table's match in step with the server's views of one seat. The player's seat is turned
/// to SOUTH (the others turned with it, so partners stay opposite and the order of play holds); the
/// engine's own calls, trumps and cards enter each event, so scores, tricks and notifications are
/// the table's as offline. The other hands are not known: they hold the rest of the deck in any
/// order, and a card another seat plays is first swapped into its hand (all of them are backs).
/// </summary>
public sealed class SeatMirror(GameContext context)
{
    private static readonly PlayerPositionHelper Order = new();

    /// <summary>The player's seat at the server's table.</summary>
    public PlayerPosition seat { get; private set; } = PlayerPosition.SOUTH;

    private int turns;

    /// <summary>Takes the player's seat, which comes to SOUTH on screen.</summary>
    public void sitAt(PlayerPosition serverSeat)
    {
        seat = serverSeat;
        turns = 0;
        for (var s = serverSeat; s != PlayerPosition.SOUTH; s = Order.getNextPlayerPosition(s)) turns++;
    }

    /// <summary>Where a seat of the server's table sits on screen.</summary>
    public PlayerPosition screen(PlayerPosition serverSeat)
    {
        var s = serverSeat;
        for (int i = 0; i < turns; i++) s = Order.getNextPlayerPosition(s);
        return s;
    }

    /// <summary>The server's seat shown at a place on screen.</summary>
    public PlayerPosition server(PlayerPosition screenSeat)
    {
        var s = screenSeat;
        for (int i = 0; i < (4 - turns) % 4; i++) s = Order.getNextPlayerPosition(s);
        return s;
    }

    // The screen's team 1 (SOUTH and NORTH) is the player's team.
    private bool teamsSwapped => seat is PlayerPosition.EAST or PlayerPosition.WEST;

    /// <summary>The whole match at the view, raising nothing: the first view of a table, and any view after a break.</summary>
    public WhistMatchState build(SeatSnapshot view)
    {
        sitAt(view.seat);
        var match = context.createMatch();
        var listener = match.listener;
        match.listener = null;
        match.gameTarget = view.target;
        match.endAbove = view.target - 1;
        match.bidderLeadsFirstTrick = view.bidderLeads;
        foreach (var (n, (ns, ew)) in view.handScores)
        {
            if (n >= view.handNumber) continue;
            int us = teamsSwapped ? ew : ns, them = teamsSwapped ? ns : ew;
            match.team1ScoreCard[n] = us;
            match.team2ScoreCard[n] = them;
            match.team1MatchScore += us;
            match.team2MatchScore += them;
        }
        match.gamePlayed = Math.Max(0, view.handNumber - 1);
        if (view.handNumber > 0)
        {
            deal(match, view);
            if (advance(match, view) == MirrorStep.Diverged)
                Log.Line("Remote view does not replay on its own deal; the table shows it as far as it goes");
        }
        match.listener = listener;
        return match;
    }

    /// <summary>Deals the view's hand: the player's cards at SOUTH, the rest of the deck to the others.</summary>
    public void deal(WhistMatchState match, SeatSnapshot view)
    {
        foreach (var s in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            match.aggregateScoreCard.TryAdd(s, 0);
            match.aggregateScoreCardWithLatestRound.TryAdd(s, 0);
        }
        var hand = new WhistGameState();
        hand.setPlayers(match.playerMap);
        hand.gameVariant = match.gameVariant;
        hand.gameTarget = match.gameTarget;
        hand.bidderLeads = match.bidderLeadsFirstTrick;
        hand.gameNumber = view.handNumber;
        match.gamePlayed = view.handNumber;
        var own = view.ownCards.Concat(view.ownPlayed()).Select(c => new Card(c.suit, c.number)).ToList();
        var mine = new HashSet<int>(own.Select(c => c.index));
        var deck = new CardDeck().fullDeck();
        var cards = new List<Card>(52);
        cards.AddRange(own);
        cards.AddRange(deck.Where(c => !mine.Contains(c.index)));
        if (own.Count != 13 || cards.Count != 52) throw new InvalidDataException($"a seat's view holds {own.Count} cards of its own");
        hand.rearrange(cards, match.aggregateScoreCard);
        var first = screen(view.firstCaller);
        hand.matchStarter = first;
        hand.bidding.startBidding(first);
        hand.gameStatus = WhistGameState.GameStatus.BIDDING;
        match.latestCallbreakGame = hand;
        match.listener?.Invoke(match, Status.CARD_DISTRIBUTED);
        match.notifyPlayers(Status.CARD_DISTRIBUTED);
    }

    /// <summary>
    /// Brings the match up to the view: a view of the next hand waits for the table's deal, one that
    /// adds calls, trumps or cards enters them in order. A card of the player's that comes this way was
    /// played for them (the table's own enter at once), so it is thrown as the auto-throw is.
    /// </summary>
    public MirrorStep advance(WhistMatchState match, SeatSnapshot view)
    {
        var hand = match.latestCallbreakGame;
        if (view.seat != seat || view.handNumber < (hand?.gameNumber ?? 0)) return MirrorStep.Diverged;
        if (hand == null || view.handNumber > hand.gameNumber)
        {
            bool over = hand == null || hand.gameStatus == WhistGameState.GameStatus.COMPLETED ||
                        hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.NO_BID;
            return over && view.handNumber == (hand?.gameNumber ?? 0) + 1 && match.matchState != WhistMatchState.MatchState.COMPLETED
                ? MirrorStep.NextHand : MirrorStep.Diverged;
        }
        bool changed = false;

        var calls = hand.bidding.getCalls();
        if (calls.Count > view.calls.Count) return MirrorStep.Diverged;
        for (int i = 0; i < calls.Count; i++)
        {
            var (s, value) = view.calls[i];
            if (calls[i].playerPosition != screen(s) || (calls[i].pass ? 0 : calls[i].bidValue) != value) return MirrorStep.Diverged;
        }
        for (int i = calls.Count; i < view.calls.Count; i++)
        {
            var (s, value) = view.calls[i];
            if (hand.bidding.biddingStatus != CallBreakBidding.BiddingStatus.IN_PROGRESS || hand.bidding.currentCallPosition != screen(s))
                return MirrorStep.Diverged;
            match.updateBid(new CallbreakBid(1000 + i, screen(s), value, value == 0));
            changed = true;
        }

        if (view.trumpSuit != null && hand.trumpCard == null)
        {
            if (hand.bidding.biddingStatus != CallBreakBidding.BiddingStatus.COMPLETED) return MirrorStep.Diverged;
            match.setTrumpCard(screen(view.trumpSetter), new Card(view.trumpSuit, "2"));
            changed = true;
        }
        else if (view.trumpSuit != null && hand.trumpCard!.suit != view.trumpSuit) return MirrorStep.Diverged;

        var played = hand.rounds.SelectMany(r => r.moves).ToList();
        var moves = view.tricks.SelectMany(t => t).ToList();
        if (played.Count > moves.Count) return MirrorStep.Diverged;
        for (int i = 0; i < played.Count; i++)
            if (played[i].playerPosition != screen(moves[i].seat) || played[i].card.index != moves[i].card.index) return MirrorStep.Diverged;
        for (int i = played.Count; i < moves.Count; i++)
        {
            var (s, card) = moves[i];
            var at = screen(s);
            if (hand.getCurrentRound() is not { roundState: SpadeRound.RoundState.STARTED } round || round.nextMovePlayer != at) return MirrorStep.Diverged;
            var held = hold(hand, at, card);
            if (held == null) return MirrorStep.Diverged;
            match.updateMove(new SpadeMove(at, held) { autoPlay = at == PlayerPosition.SOUTH });
            changed = true;
        }
        return changed ? MirrorStep.Advanced : MirrorStep.Same;
    }

    // The seat's own object for the card, swapped into its hand from another unknown hand when needed; null
    // when the card cannot be that seat's (already played, or the player's own).
    private static Card? hold(WhistGameState hand, PlayerPosition at, Card card)
    {
        var player = hand.playerMap[at];
        var found = player.remainingCards.Find(c => c.index == card.index);
        if (found != null) return found;
        if (at == PlayerPosition.SOUTH) return null;
        foreach (var other in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            if (other == at || other == PlayerPosition.SOUTH) continue;
            var holder = hand.playerMap[other];
            var theirs = holder.remainingCards.Find(c => c.index == card.index);
            if (theirs == null) continue;
            var given = player.remainingCards[^1];
            swap(hand, player, given, theirs);
            swap(hand, holder, theirs, given);
            return theirs;
        }
        return null;
    }

    private static void swap(WhistGameState hand, Players.Player player, Card from, Card to)
    {
        Replace(player.remainingCards, from, to);
        if (!ReferenceEquals(player.allCards, player.remainingCards)) Replace(player.allCards, from, to);
        if (hand.playerCardMap.TryGetValue(player.playerPosition, out var dealt) && !ReferenceEquals(dealt, player.allCards) && !ReferenceEquals(dealt, player.remainingCards))
            Replace(dealt, from, to);
    }

    private static void Replace(List<Card> cards, Card from, Card to)
    {
        int i = cards.FindIndex(c => c.index == from.index);
        if (i >= 0) cards[i] = to;
    }
}
