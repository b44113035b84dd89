using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;
using Tarneeb.Platform;

namespace Tarneeb.Online;

/// <summary>
/// One seat's copy of the hand in play, rebuilt from the server's views with the engine's own hand
/// state: the seat's cards, the calls, the trump and the cards played, in order. Its
/// <see cref="view"/> is a <see cref="SeatView"/> like the one a computer seat reads at a local table,
/// so any registered strategy can decide from it. The other seats' cards are not known here.
/// </summary>
public sealed class RemoteHand
{
    private readonly Dictionary<PlayerPosition, Player> seats = new(4);
    private readonly WhistMatchState match = new();
    private readonly IRandom? random;
    private WhistGameState? hand;
    private int callsSeen;
    private int playsSeen;

    /// <param name="random">the stream the seat's strategy draws from (null: a new generator for each choice)</param>
    public RemoteHand(IRandom? random = null)
    {
        this.random = random;
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS) seats[seat] = new MirrorSeat { playerPosition = seat };
        match.playerMap = seats;
        match.gameVariant = GameVariant.TARNEEB;
    }

    /// <summary>The seat this copy is of; known from the first view.</summary>
    public PlayerPosition seat { get; private set; }

    /// <summary>The seat's view of the hand, for a strategy; null before the first view.</summary>
    public SeatView? view { get; private set; }

    /// <summary>The number of the hand copied.</summary>
    public int handNumber => hand?.gameNumber ?? 0;

    /// <summary>The engine's state of the copied hand (only this seat's cards in it).</summary>
    public WhistGameState? state => hand;

    /// <summary>Brings the copy up to a view of the server: a new hand starts it afresh, else what is new is entered in order.</summary>
    public void apply(ServerMessage message)
    {
        if (message.Type != MessageTypes.View || message.Hand is not int number) return;
        var you = Wire.ParseSeat(message.You);
        if (hand == null || hand.gameNumber != number || you != seat) begin(message, number, you);
        var current = hand!;
        var calls = message.Calls ?? [];
        for (; callsSeen < calls.Count && current.bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS; callsSeen++)
        {
            var call = calls[callsSeen];
            current.updateBid(new CallbreakBid(123, Wire.ParseSeat(call.Seat), call.Bid, call.Bid == 0));
        }
        if (message.Trump != null && current.trumpCard == null)
        {
            current.setTrumpCard(Wire.ParseSeat(message.TrumpSetter), new Card(message.Trump, "2"));
            current.startNewRound();
        }
        if (current.trumpCard != null && message.Tricks is { } tricks) enterPlays(current, tricks);
        match.team1MatchScore = message.Team1 ?? 0;
        match.team2MatchScore = message.Team2 ?? 0;
        match.team1ScoreCard.Clear();
        match.team2ScoreCard.Clear();
        foreach (var score in message.HandScores ?? [])
        {
            match.team1ScoreCard[score.Hand] = score.Team1;
            match.team2ScoreCard[score.Hand] = score.Team2;
        }
    }

    private void begin(ServerMessage message, int number, PlayerPosition you)
    {
        seat = you;
        var fresh = new WhistGameState { gameVariant = GameVariant.TARNEEB, gameNumber = number };
        fresh.setPlayers(seats);
        fresh.bidderLeads = message.FirstLead == Protocol.FirstLeadBidder;
        var starter = Wire.ParseSeat(message.CallStarter);
        fresh.matchStarter = starter;
        // The seat's cards: those in hand and those it has already played (a copy begun mid-hand).
        var own = new List<Card>(13);
        foreach (var id in message.Cards ?? []) own.Add(Wire.ParseCard(id));
        foreach (var trick in message.Tricks ?? [])
            foreach (var play in trick.Plays)
                if (play.Seat == message.You) own.Add(Wire.ParseCard(play.Card));
        foreach (var (position, player) in seats)
        {
            var cards = position == you ? own : new List<Card>();
            player.setCards(cards);
            fresh.playerCardMap[position] = cards;
        }
        fresh.bidding.startBidding(starter);
        fresh.gameStatus = WhistGameState.GameStatus.BIDDING;
        hand = fresh;
        match.latestCallbreakGame = fresh;
        callsSeen = playsSeen = 0;
        view = new SeatView(fresh, seats[you], match, random);
    }

    private void enterPlays(WhistGameState current, List<TrickInfo> tricks)
    {
        int index = 0;
        foreach (var trick in tricks)
        {
            foreach (var play in trick.Plays)
            {
                if (index++ < playsSeen) continue;
                var round = current.getCurrentRound();
                if (round == null || current.gameStatus == WhistGameState.GameStatus.COMPLETED) return;
                if (round.roundState == SpadeRound.RoundState.COMPLETED)
                {
                    current.startNewRound();
                    round = current.getCurrentRound()!;
                }
                var who = Wire.ParseSeat(play.Seat);
                var card = who == seat ? ownCard(play.Card) : Wire.ParseCard(play.Card);
                current.updateMove(new SpadeMove(who, card));
                playsSeen++;
            }
        }
        // The match opens the next trick as soon as one is taken: so does the copy.
        var last = current.getCurrentRound();
        if (last != null && last.roundState == SpadeRound.RoundState.COMPLETED && current.gameStatus != WhistGameState.GameStatus.COMPLETED)
            current.startNewRound();
    }

    // The seat's own card object, so that its lists keep one object per card.
    private Card ownCard(string id)
    {
        foreach (var card in seats[seat].remainingCards)
            if (card.getCardId() == id) return card;
        return Wire.ParseCard(id);
    }

    /// <summary>A seat of the copy: it only holds cards; the copy is never asked to act.</summary>
    private sealed class MirrorSeat : Player
    {
        public override void updateMatchNotification(WhistMatchState match, WhistMatchState.NotificationStatus notificationStatus)
        {
        }
    }
}
