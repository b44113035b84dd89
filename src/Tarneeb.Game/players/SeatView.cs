using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;

namespace Tarneeb.Players;

/// <summary>
/// What one seat may know of the hand, and all that a computer strategy reads: its own cards, every
/// call in order with its seat, the trump and the contract, every card played and by whom, and the
/// scores. Other seats' cards are not reachable from here.
/// </summary>
public sealed class SeatView
{
    private WhistGameState hand;
    private WhistMatchState? match;
    private readonly Player player;

    public readonly PlayerPosition seat;

    /// <summary>The seat's own stream for its random choices; null: a new generator from <see cref="GameRandom"/> each time.</summary>
    public readonly IRandom? random;

    public SeatView(WhistGameState hand, Player player, WhistMatchState? match = null, IRandom? random = null)
    {
        this.hand = hand;
        this.player = player;
        this.match = match;
        this.random = random;
        seat = player.playerPosition;
    }

    /// <summary>The view of the seat's player in this hand, with no match and no stream of its own.</summary>
    public static SeatView of(WhistGameState hand, PlayerPosition seat) => new(hand, hand.playerMap[seat]);

    /// <summary>The same seat, now looking at this hand of this match (a seat keeps one view).</summary>
    internal SeatView at(WhistGameState nowHand, WhistMatchState? nowMatch)
    {
        hand = nowHand;
        match = nowMatch;
        return this;
    }

    public GameVariant variant => hand.gameVariant;

    public int gameNumber => hand.gameNumber;

    /// <summary>The seat's cards still in hand: the seat's own list, so a rule that sorts it sorts the hand itself.</summary>
    public List<Card> ownCards => player.remainingCards;

    /// <summary>The 13 cards dealt to the seat this hand (the list the deal made; played cards stay in it).</summary>
    public List<Card> dealtCards => hand.playerCardMap.TryGetValue(seat, out var dealt) ? dealt : player.allCards;

    /// <summary>
    /// The cards the seat may play now: the whole hand list on an empty trick or when void, else its
    /// cards of the suit led, in a list of the view's that the next call refills (a strategy reads it
    /// for one decision).
    /// </summary>
    public List<Card> legalCards()
    {
        // The simulator's hands carry their seats by position: no map look-up per decision.
        var cards = (hand.seatsByPosition is { } seats ? seats[(int)seat]! : hand.playerMap[seat]).remainingCards;
        legalFrom = cards;
        return BrayCardHelper.validCards(hand, cards, suited);
    }

    private readonly List<Card> suited = new(13);

    // The hand list the last legal cards were taken from.
    private List<Card>? legalFrom;

    /// <summary>
    /// Whether the seat's own cards hold the suit led, as the legal cards just returned by
    /// <see cref="legalCards"/> show it (the suited list is the seat's cards of that suit, the whole
    /// hand on a trick led means none); null when they cannot say.
    /// </summary>
    internal bool? holdsSuitLed(List<Card> legal)
    {
        var round = hand.getCurrentRound();
        if (round == null || round.moveNumber == 0 || round.moves.Count == 0) return null;
        if (!ReferenceEquals(legalFrom, player.remainingCards) || !ReferenceEquals(round.roundSuit, round.moves[0].card.suit)) return null;
        if (ReferenceEquals(legal, suited)) return true;
        return ReferenceEquals(legal, legalFrom) ? false : null;
    }

    // ---- bidding

    /// <summary>Every call of the hand so far, in order, each with its seat.</summary>
    public IReadOnlyList<CallbreakBid> calls => hand.bidding.getCalls();

    public PlayerPosition callStarter => hand.bidding.callStarter;

    public CallBreakBidding.BiddingStatus biddingStatus => hand.bidding.biddingStatus;

    /// <summary>The lowest bid allowed now: one more than the highest so far, at least 7.</summary>
    public int minimumCall => hand.bidding.getMinAllowedBidAmount(seat);

    /// <summary>The highest bid so far; once the bidding is over, the contract.</summary>
    public CallbreakBid? contract => hand.bidding.winningCall;

    // ---- play

    /// <summary>The trump suit, null until named.</summary>
    public string? trumpSuit => hand.trumpCard?.suit;

    public PlayerPosition trumpSetter => hand.trumpSetter;

    /// <summary>The seat that leads the first trick.</summary>
    public PlayerPosition matchStarter => hand.matchStarter;

    /// <summary>The tricks in order, the current last; each holds its cards and who played them.</summary>
    public IReadOnlyList<SpadeRound> tricks => hand.rounds;

    public SpadeRound? currentTrick => hand.getCurrentRound();

    /// <summary>What the tricks show so far, for a rule that asks several questions of one decision; read it before asking another view.</summary>
    internal TrickTally tally() => TrickTally.of(hand);

    /// <summary>The strengths of a suit played so far this hand, the trick in progress included: bit (13 - strength) per card.</summary>
    public int playedStrengths(int suitIndex) => TrickTally.of(hand).playedMasks[suitIndex];

    /// <summary>How many tricks of this hand were led in a suit, the trick in progress included.</summary>
    public int tricksLedIn(int suitIndex) => TrickTally.of(hand).ledCounts[suitIndex];

    /// <summary><see cref="tricksLedIn"/> of the four suits at once, by suit index; read it before asking the next view.</summary>
    internal ReadOnlySpan<int> tricksLedBySuit() => TrickTally.of(hand).ledCounts;

    /// <summary>
    /// The suits <paramref name="who"/> has trumped in a completed trick led in them, one bit per suit
    /// (1 &lt;&lt; suit index); <see cref="PlayerPosition"/> values index it, so any seat may be asked.
    /// </summary>
    public int ruffedBy(PlayerPosition who) => TrickTally.of(hand).ruffMasks[(int)who];

    /// <summary>The suits anyone has trumped in a completed trick led in them, as <see cref="ruffedBy"/>.</summary>
    public int ruffedByAnyone()
    {
        var ruffs = TrickTally.of(hand).ruffMasks;
        return ruffs[0] | ruffs[1] | ruffs[2] | ruffs[3];
    }

    // ---- scores

    /// <summary>Tricks a team has taken this hand (1: SOUTH and NORTH, 2: EAST and WEST).</summary>
    public int tricksWon(int team) => hand.getAchieved(team);

    /// <summary>Tricks a seat has taken this hand.</summary>
    public int tricksWonBy(PlayerPosition who) => hand.tricksWinnerCount.GetValueOrDefault(who);

    /// <summary>A team's match total before this hand is scored; 0 when the view has no match.</summary>
    public int matchScore(int team) => match == null ? 0 : team == 1 ? match.team1MatchScore : match.team2MatchScore;

    /// <summary>Each scored hand's points of a team, by hand number.</summary>
    public IReadOnlyDictionary<int, int> handScores(int team) =>
        match == null ? EmptyScores : team == 1 ? match.team1ScoreCard : match.team2ScoreCard;

    private static readonly Dictionary<int, int> EmptyScores = new();
}
