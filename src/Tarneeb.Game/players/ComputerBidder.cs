using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;

namespace Tarneeb.Players;

/// <summary>
/// The computer's bid and trump choice: an estimate of the partnership's tricks from honours, ruffs,
/// long spades and a share of the partner's tricks. Pure and deterministic.
/// </summary>
public class ComputerBidder
{
    public readonly string TAG = "ComputerBidder";
    public CardHelper cardHelper = new();
    public BrayCardHelper brayCardHelper = new();

    // The order in which suits compete for trumps; ties go to the earlier suit.
    private static readonly string[] TrumpChoiceOrder = { "C", "H", "S", "D" };

    public string calculateTrumpSuit(WhistGameState gameState, PlayerPosition pos) => TrumpSuitOf(gameState.playerCardMap[pos]);

    /// <summary>The longest suit of the seat's dealt cards.</summary>
    public string calculateTrumpSuit(SeatView view) => TrumpSuitOf(view.dealtCards);

    private static string TrumpSuitOf(List<Card> dealt)
    {
        // The suit lengths that grouping by suit would give, counted in place.
        Span<int> lengths = stackalloc int[4];
        foreach (var card in dealt)
            if (card.suitIndex >= 0) lengths[card.suitIndex]++;
        return TrumpSuitOf(lengths);
    }

    private static string TrumpSuitOf(ReadOnlySpan<int> lengths)
    {
        string kept = TrumpChoiceOrder[0];
        int keptCount = -1;
        foreach (var suit in TrumpChoiceOrder)
        {
            int count = lengths[Card.SuitIndexOf(suit)];
            if (count > keptCount)
            {
                kept = suit;
                keptCount = count;
            }
        }
        return kept;
    }

    /// <summary>The minimum bid the bidding allows, or 0 (pass) when the estimate is short of it by more than one.</summary>
    public int calculateBid(WhistGameState game, List<Card> cards, PlayerPosition pos) =>
        BidFor(totalBid(game, cards, pos), game.bidding.getMinAllowedBidAmount(pos));

    /// <summary>The seat's call on its own cards in hand.</summary>
    public int calculateBid(SeatView view)
    {
        // While bidding the cards in hand are the dealt list itself: its suit lengths, counted once, choose the trump too.
        var own = view.ownCards;
        var dealt = view.dealtCards;
        return BidFor(Estimate(own, ReferenceEquals(own, dealt) ? null : TrumpSuitOf(dealt), view.seat), view.minimumCall);
    }

    private static int BidFor(int estimate, int minimum) => estimate + 1 < minimum ? 0 : minimum;

    public int totalBid(WhistGameState game, List<Card> cards, PlayerPosition pos) =>
        Estimate(cards, calculateTrumpSuit(game, pos), pos);

    // A null trump suit: the longest suit of these cards, as calculateTrumpSuit chooses it.
    private int Estimate(List<Card> cards, string? trumpSuit, PlayerPosition pos)
    {
        // Suit lengths and aces once for the hand, rather than once per card.
        Span<int> lengths = stackalloc int[4];
        Span<bool> aces = stackalloc bool[4];
        ulong held = 0;
        foreach (var card in cards)
        {
            int s = card.suitIndex;
            if (s < 0) continue;
            lengths[s]++;
            if (card.rank == 13) aces[s] = true;
            if (card.index >= 0) held |= 1UL << card.index;
        }
        trumpSuit ??= TrumpSuitOf(lengths);
        double honours = 0;
        foreach (var card in cards)
        {
            int s = card.suitIndex;
            // Below the queen a card of the deck adds nothing (adding 0.0 leaves the sum as it is).
            if (s >= 0 && card.rank < 11) continue;
            honours += s < 0 ? pointProbabilityNonsuitCard(card, cards) : HonourValue(card.rank, lengths[s], aces[s]);
        }
        int ruffs = RuffTricks(lengths, cards, trumpSuit);
        double length = LongSpades(lengths[Spades], (held & SpadeAce) != 0, (held & SpadeKing) != 0);
        double own = length + (honours + ruffs);
        int partner = (int)(13 - own) / 3;
        int total = (int)Math.Round(own + partner, MidpointRounding.ToEven);
        Log.Line($"{TAG} honours {honours} ruffs {ruffs} length {length} partner {partner} total {total} for {pos}");
        return total;
    }

    public double pointProbabilityNonsuitCard(Card card, List<Card> allCard) =>
        HonourValue(card.number, CountSuit(allCard, card.suit), cardHelper.contains(allCard, card.suit, "A"));

    private static double HonourValue(string number, int n, bool withAce) => HonourValue(number switch
    {
        "A" => 13,
        "K" => 12,
        "Q" => 11,
        _ => 0,
    }, n, withAce);

    /// <summary>The honour value of a card of this strength (ace 13) in a suit of <paramref name="n"/> cards, with or without its ace.</summary>
    private static double HonourValue(int strength, int n, bool withAce)
    {
        switch (strength)
        {
            case 13:
                return 1.0;
            case 12:
                if (withAce)
                    return n switch { 2 => 1.0, 3 => 0.8, 4 => 0.3, >= 5 => 0.1, _ => 0.0 };
                return n switch { 2 => 0.5, 3 => 0.6, 4 => 0.3, >= 5 => 0.1, _ => 0.0 };
            case 11:
                if (withAce)
                    return n switch { 2 or 3 => 0.4, 4 => 0.1, _ => 0.0 };
                return n switch { 2 => 0.4, 3 => 0.3, _ => 0.0 };
            default:
                return 0.0;
        }
    }


    public int pointTrump(List<Card> cards, string trumpSuit)
    {
        Span<int> lengths = stackalloc int[4];
        foreach (var card in cards)
            if (card.suitIndex >= 0) lengths[card.suitIndex]++;
        return RuffTricks(lengths, cards, trumpSuit);
    }

    // The suit lengths of the cards of the deck in hand given: a suit of the deck is counted from them.
    private int RuffTricks(ReadOnlySpan<int> lengths, List<Card> cards, string trumpSuit)
    {
        int t = Card.SuitIndexOf(trumpSuit);
        int trumps = t >= 0 ? lengths[t] : CountSuit(cards, trumpSuit);
        int shortness = 0;
        for (int s = 0; s < CardHelper.SUITS.Length; s++)
        {
            // The suit's letter is the trump text exactly when its index is the trump's.
            if (s == t) continue;
            shortness += posOrZero(3 - lengths[s]);
        }
        if (trumps < 2) return 0;
        if (trumps == 2) return min(shortness, 1);
        if (trumps == 3) return min(shortness, 2);
        return min(shortness, 3);
    }

    /// <summary>Long-spade tricks; always counts spades, whatever suit is chosen as trumps.</summary>
    public double extraTrumpSuitPoint(List<Card> cards) => LongSpades(CountSuit(cards, "S"), cards);

    private double LongSpades(int spades, List<Card> cards) =>
        LongSpades(spades, cardHelper.contains(cards, "S", "A"), cardHelper.contains(cards, "S", "K"));

    private static readonly int Spades = Card.SuitIndexOf("S");
    private static readonly ulong SpadeAce = 1UL << Card.IndexOf("S", "A"), SpadeKing = 1UL << Card.IndexOf("S", "K");

    private static double LongSpades(int spades, bool ace, bool king)
    {
        double difference = spades - (ace && king ? 4.0 : ace ? 4.5 : 5.0);
        return (float)difference > 0 ? difference : 0;
    }

    public int min(int x, int y) => y < x ? y : x;

    public int posOrZero(int x) => x < 0 ? 0 : x;

    private static int CountSuit(List<Card> cards, string suit)
    {
        int s = Card.SuitIndexOf(suit);
        int count = 0;
        if (s < 0)
        {
            foreach (var card in cards)
                if (card.suit == suit) count++;
            return count;
        }
        foreach (var card in cards)
            if (card.suitIndex == s) count++;
        return count;
    }
}
