using Tarneeb.Engine;

namespace Tarneeb.Cards;

/// <summary>
/// The rules of a trick: number strength, trick rank, card points, legal cards, the reason a card is
/// refused, the display order of a hand and a few list queries for the computer players.
/// Holds no game state; its helpers are kept out of the saved match, where it is written empty.
/// </summary>
public class BrayCardHelper
{
    // One table for every instance: it never changes, and a helper is made for every trick.
    private static readonly IReadOnlyDictionary<string, int> RankTable = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["A"] = 13, ["K"] = 12, ["Q"] = 11, ["J"] = 10, ["10"] = 9, ["9"] = 8, ["8"] = 7,
        ["7"] = 6, ["6"] = 5, ["5"] = 4, ["4"] = 3, ["3"] = 2, ["2"] = 1,
    };

    public readonly IReadOnlyDictionary<string, int> numberToRankMap;

    public readonly CardHelper cardHelper;

    // The variant whose card points this helper counts; private, so the saved match still writes it empty.
    private readonly GameVariant variant;

    public BrayCardHelper() : this(GameVariant.TARNEEB)
    {
    }

    public BrayCardHelper(GameVariant variant)
    {
        this.variant = variant;
        numberToRankMap = RankTable;
        cardHelper = new CardHelper();
    }

    /// <summary>Strength of a number: ace 13 down to two 1 (the table above, kept on the card: the computer players rank cards all the time).</summary>
    public int strength(Card card) => Strength(card);

    /// <summary>A heart is 1; the queen of spades 13 under HEARTS and 12 under BRAY; everything else 0.</summary>
    public int point(Card card)
    {
        // Asked for every card played: the suit's index and the strength say what the texts would.
        int suit = card.suitIndex;
        if (suit == HeartIndex) return 1;
        if (suit == SpadeIndex && card.rank == 11)
        {
            if (variant == GameVariant.HEARTS) return 13;
            if (variant == GameVariant.BRAY) return 12;
        }
        return 0;
    }

    private static readonly int HeartIndex = Card.SuitIndexOf("H"), SpadeIndex = Card.SuitIndexOf("S");

    /// <summary>Trick rank with spades as the trump suit.</summary>
    public int rank(Card card, string? roundSuit) => rank(card, roundSuit, "S");

    /// <summary>Strength + 100 for a trump, else + 50 for the suit led, else + 0. A missing trump suit matches no card.</summary>
    public int rank(Card card, string? roundSuit, string? trumpSuit)
    {
        int s = strength(card);
        if (trumpSuit != null && card.isOfSuit(trumpSuit)) return s + 100;
        if (roundSuit != null && card.isOfSuit(roundSuit)) return s + 50;
        return s;
    }

    public bool compare(Card card1, Card card2, string? suit) => rank(card1, suit) > rank(card2, suit);

    public bool compare(Card card1, Card card2, string? roundSuit, string? trumpSuit) =>
        rank(card1, roundSuit, trumpSuit) > rank(card2, roundSuit, trumpSuit);

    /// <summary>
    /// For each suit, the seats that trumped a completed trick led in it (so are void in it).
    /// A seat may appear more than once; callers test membership.
    /// </summary>
    public Dictionary<string, List<PlayerPosition>> trumpDoneMap(WhistGameState game)
    {
        var map = new Dictionary<string, List<PlayerPosition>>(4, StringComparer.Ordinal)
        {
            ["H"] = new List<PlayerPosition>(),
            ["C"] = new List<PlayerPosition>(),
            ["S"] = new List<PlayerPosition>(),
            ["D"] = new List<PlayerPosition>(),
        };
        string? trumpSuit = game.trumpCard?.suit;
        foreach (var round in game.rounds)
        {
            if (round.roundState != SpadeRound.RoundState.COMPLETED || round.roundSuit == null) continue;
            for (int i = 1; i < round.moves.Count; i++)
            {
                var move = round.moves[i];
                if (move.card.suit != round.roundSuit && move.card.suit == trumpSuit)
                    map[round.roundSuit].Add(move.playerPosition);
            }
        }
        return map;
    }

    /// <summary>The cards of the base card's suit that are stronger than it, in input order.</summary>
    public List<Card> filterHigherCard(List<Card> cards, Card baseCard)
    {
        int baseStrength = strength(baseCard), n = 0;
        foreach (var card in cards)
            if (card.isOfSuit(baseCard.suit) && strength(card) > baseStrength) n++;
        var result = new List<Card>(n);
        if (n == 0) return result;
        foreach (var card in cards)
            if (card.isOfSuit(baseCard.suit) && strength(card) > baseStrength) result.Add(card);
        return result;
    }

    /// <summary>The cards of the base card's suit that are weaker than it, in input order.</summary>
    public List<Card> filterLowerCard(List<Card> cards, Card baseCard)
    {
        int baseStrength = strength(baseCard), n = 0;
        foreach (var card in cards)
            if (card.isOfSuit(baseCard.suit) && strength(card) < baseStrength) n++;
        var result = new List<Card>(n);
        if (n == 0) return result;
        foreach (var card in cards)
            if (card.isOfSuit(baseCard.suit) && strength(card) < baseStrength) result.Add(card);
        return result;
    }

    public string suitToString(string? suit) => suit switch
    {
        "S" => "spade",
        "D" => "diamond",
        "H" => "heart",
        _ => "club",
    };

    public string suitToSpriteNumMap(string? suit) => suit switch
    {
        "S" => "<sprite=3>",
        "D" => "<sprite=2>",
        "H" => "<sprite=0>",
        "C" => "<sprite=1>",
        _ => "<sprite=0>",
    };

    /// <summary>
    /// The follow-suit rule: on an empty trick, or when void in the suit led, the whole hand (the hand
    /// list itself); otherwise a new list of the hand's cards of the suit led.
    /// </summary>
    public List<Card> validCards(WhistGameState game, PlayerPosition seat)
    {
        var hand = game.playerMap[seat].remainingCards;
        var round = game.getCurrentRound();
        if (round == null || round.moveNumber == 0 || round.moves.Count == 0) return hand;
        var suited = cardHelper.filterBySuit(hand, round.moves[0].card.suit);
        return suited.Count > 0 ? suited : hand;
    }

    /// <summary>
    /// The same cards as <see cref="validCards(WhistGameState, PlayerPosition)"/> for a seat holding
    /// <paramref name="hand"/>; the suited cards are put in <paramref name="scratch"/> (emptied first)
    /// instead of a new list, for a caller that is done with them before it asks again.
    /// </summary>
    internal static List<Card> validCards(WhistGameState game, List<Card> hand, List<Card> scratch)
    {
        var round = game.getCurrentRound();
        if (round == null || round.moveNumber == 0 || round.moves.Count == 0) return hand;
        int led = round.moves[0].card.suitIndex;
        string ledText = round.moves[0].card.suit;
        // Asked for every card a computer seat plays: written through spans, a slot that holds the
        // card already left as it is, then cut to the cards found.
        var cards = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hand);
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(scratch, Math.Max(scratch.Count, cards.Length));
        var into = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scratch);
        int n = 0;
        foreach (var card in cards)
            if (led >= 0 ? card.suitIndex == led : card.isOfSuit(ledText))
            {
                if (!ReferenceEquals(into[n], card)) into[n] = card;
                n++;
            }
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(scratch, n);
        return n > 0 ? scratch : hand;
    }

    /// <summary>Why the seat may not play this card now, or null. Asked only for cards validCards refuses.</summary>
    public WarningEntity? getInvalidReason(WhistGameState game, PlayerPosition seat, Card card)
    {
        var hand = game.playerMap[seat].remainingCards;
        var round = game.getCurrentRound();
        bool empty = round == null || round.moves.Count == 0;

        if (empty && game.gameVariant == GameVariant.BRAY) return null;
        if (empty && game.gameVariant == GameVariant.HEARTS)
        {
            if (round != null && round.roundNumber == 1)
                return new WarningEntity("Start with '2' of <sprite=1>", "Cards/icon");
            if (card.suit == "H")
                return new WarningEntity("<sprite=0>  NOT broken yet", "Cards/icon");
            return null;
        }
        if (!empty)
        {
            string leadSuit = round!.moves[0].card.suit;
            bool hasSuited = cardHelper.filterBySuit(hand, leadSuit).Count > 0;
            string leadIcon = "Cards/" + suitToString(leadSuit) + "icon";
            string spadeIcon = "Cards/" + "spade" + "icon";
            if (hasSuited && card.suit != leadSuit)
                return new WarningEntity("Player have to play  " + suitToSpriteNumMap(leadSuit), leadIcon);
            if (hasSuited)
                return new WarningEntity("Player have to play higher", leadIcon);
            if (card.suit != "S")
                return new WarningEntity("Player have to trump with", spadeIcon);
            return new WarningEntity("Player have to play HIGHER ", spadeIcon);
        }
        return null;
    }

    /// <summary>A new list in display order: spades, hearts, clubs, diamonds, each strongest first.</summary>
    public List<Card> rearrange(List<Card> cards)
    {
        var result = new List<Card>(cards.Count);
        rearrange(cards, result);
        return result;
    }

    /// <summary>The cards in display order into <paramref name="result"/>, which is emptied first (a pooled hand's own list).</summary>
    internal void rearrange(List<Card> cards, List<Card> result)
    {
        result.Clear();
        var bits = DealBits ??= new HandBits();
        if (bits.fill(cards).exact)
        {
            // Cards of the deck, each once: a suit's cards sorted are its bits, strongest first.
            foreach (int suit in DisplaySuitIndices)
                for (int held = bits.suit(suit); held != 0; held &= ~(1 << (HandBits.strongest(held) - 1)))
                    result.Add(bits.card(suit, HandBits.strongest(held)));
            return;
        }
        foreach (var card in cards)
            if (card.suitIndex < 0)
            {
                result.AddRange(rearrangeByGroups(cards));
                return;
            }
        // Each suit's cards in the order given, sorted, one suit after another: what the grouping
        // below gives for cards of the deck, without its map and four lists for every deal.
        var group = SuitScratch ??= new List<Card>(13);
        foreach (int suit in DisplaySuitIndices)
        {
            group.Clear();
            foreach (var card in cards)
                if (card.suitIndex == suit) group.Add(card);
            sortByRank(group);
            result.AddRange(group);
        }
        group.Clear();
    }

    [ThreadStatic]
    private static List<Card>? SuitScratch;

    [ThreadStatic]
    private static HandBits? DealBits;

    private static readonly int[] DisplaySuitIndices = [Card.SuitIndexOf("S"), Card.SuitIndexOf("H"), Card.SuitIndexOf("C"), Card.SuitIndexOf("D")];

    private List<Card> rearrangeByGroups(List<Card> cards)
    {
        var groups = cardHelper.groupBySuit(cards);
        var result = new List<Card>(cards.Count);
        foreach (var suit in DisplaySuitOrder)
        {
            var group = groups[suit];
            sortByRank(group);
            result.AddRange(group);
        }
        return result;
    }

    private static readonly string[] DisplaySuitOrder = ["S", "H", "C", "D"];

    /// <summary>Sorts in place, strongest number first; ties between suits are left in no set order.</summary>
    public void sortByRank(List<Card> cards)
    {
        // The computer players sort a short list for nearly every card they choose. Up to 16 cards,
        // List.Sort swaps two, runs a network of three swaps on three, and an insertion sort on more;
        // the same steps here on the strengths, without a delegate call per comparison, leave cards
        // of equal strength exactly where List.Sort leaves them (the decisions depend on it).
        int n = cards.Count;
        if (n > ShortList)
        {
            cards.Sort(StrongestFirst);
            return;
        }
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cards);
        if (n == 2)
        {
            SwapIfWeaker(keys, 0, 1);
            return;
        }
        if (n == 3)
        {
            SwapIfWeaker(keys, 0, 1);
            SwapIfWeaker(keys, 0, 2);
            SwapIfWeaker(keys, 1, 2);
            return;
        }
        for (int i = 0; i < n - 1; i++)
        {
            var card = keys[i + 1];
            int strength = Strength(card);
            int j = i;
            while (j >= 0 && Strength(keys[j]) < strength)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = card;
        }
    }

    // The length up to which List.Sort sorts without partitioning.
    private const int ShortList = 16;

    /// <summary>
    /// The card <see cref="sortByRank"/> would leave at <paramref name="position"/>, for a list the
    /// caller would sort only to pick that card: the list keeps its order. Up to 16 cards the sort is
    /// known (two cards swap, three run the network, more sort stably), so the card is found by
    /// counting strengths; a longer list is sorted.
    /// </summary>
    internal Card rankedAt(List<Card> cards, int position)
    {
        int n = cards.Count;
        if (n > ShortList || (uint)position >= (uint)n)
        {
            sortByRank(cards);
            return cards[position];
        }
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cards);
        if (n == 1) return keys[0];
        if (n == 2) return (Strength(keys[1]) > Strength(keys[0])) == (position == 0) ? keys[1] : keys[0];
        if (n == 3)
        {
            Card a = keys[0], b = keys[1], c = keys[2];
            if (Strength(b) > Strength(a)) (a, b) = (b, a);
            if (Strength(c) > Strength(a)) (a, c) = (c, a);
            if (Strength(c) > Strength(b)) (b, c) = (c, b);
            return position == 0 ? a : position == 1 ? b : c;
        }
        // A stable sort, strongest first: the cards stronger than the one wanted come before it, and
        // those of its strength keep their order.
        Span<int> strengths = stackalloc int[ShortList];
        Span<int> count = stackalloc int[14];
        for (int i = 0; i < n; i++)
        {
            int strength = Strength(keys[i]);
            strengths[i] = strength;
            count[strength]++;
        }
        int before = 0, wanted = 13;
        while (before + count[wanted] <= position)
            before += count[wanted--];
        int skip = position - before;
        for (int i = 0; ; i++)
            if (strengths[i] == wanted && skip-- == 0) return keys[i];
    }

    private static void SwapIfWeaker(Span<Card> keys, int i, int j)
    {
        if (Strength(keys[j]) > Strength(keys[i])) (keys[i], keys[j]) = (keys[j], keys[i]);
    }

    // The same comparison as by strength, made once: every sort of the computer players uses it.
    private static readonly Comparison<Card> StrongestFirst = static (a, b) => Strength(b).CompareTo(Strength(a));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Strength(Card card) => card.rank > 0 ? card.rank : RankTable[card.number];
}
