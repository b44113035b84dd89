using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;

namespace Tarneeb.Players;

/// <summary>
/// The computer's lead to an empty trick: a fixed sequence of rules, the first that names a card wins.
/// Reads only what the seat's view shows: its own cards and the public history of the hand.
/// </summary>
public class FirstMove
{
    public MoveHelper moveHelper = new();
    public PlayerPositionHelper playerPositionHelper = new();
    public CardDeck cardDeck = new();
    public BrayCardHelper callbreakCardHelper = new();
    public CardHelper cardHelper = new();
    public readonly string TAG = "FirstMove ";
    public bool shouldLog;

    private static readonly string[] PartnerRuffOrder = { "C", "S", "D", "H" };
    private static readonly string[] MasterCardOrder = { "C", "S", "D", "H" };

    public Card playToWin(WhistGameState hand, PlayerPosition pos) => playToWin(SeatView.of(hand, pos));

    public Card playToWin(SeatView view)
    {
        var legal = view.legalCards();
        string? trump = view.trumpSuit;
        var partner = playerPositionHelper.getOppositePlayerPosition(view.seat);
        var tally = view.tally();
        var ruffs = tally.ruffMasks;
        int ruffedByPartner = ruffs[(int)partner], ruffedByAnyone = ruffs[0] | ruffs[1] | ruffs[2] | ruffs[3];
        // On an empty trick the legal cards are the hand: one reading serves every rule.
        var bits = legalBits.fill(legal);
        var own = ReferenceEquals(view.ownCards, legal) ? bits : ownBits.fill(view.ownCards);
        var card = AceMove(legal, bits)
                   ?? PartnerRuff(legal, trump, ruffedByPartner, bits)
                   ?? WinningTrump(view, legal, trump, bits, tally)
                   ?? KQ(tally.ledCounts, legal, bits)
                   ?? WinningCard(view, trump, ruffedByAnyone, own, tally)
                   ?? playHighestSuitMidCard(view)
                   ?? playHighestSuitLowCard(view);
        if (card != null) return card;
        card = legal[0];
        Write("only trumps left, first card ", card);
        return card;
    }

    public Card decideStrategy(WhistGameState hand, PlayerPosition pos) => playToWin(hand, pos);

    public Card playMove(WhistGameState hand, PlayerPosition pos) => playToWin(hand, pos);

    /// <summary>The first ace in hand order, skipping an ace held with the queen but not the king.</summary>
    public Card? aceMove(List<Card> remainingCards) => AceMove(remainingCards, legalBits.fill(remainingCards));

    private Card? AceMove(List<Card> remainingCards, HandBits bits)
    {
        foreach (var card in remainingCards)
        {
            if (card.rank != 13) continue;
            if (Holds(remainingCards, bits, card, 11, "Q") && !Holds(remainingCards, bits, card, 12, "K"))
                continue;
            Write("ace move ", card);
            return card;
        }
        return null;
    }

    /// <summary>The highest card of a side suit the partner has ruffed in a completed trick.</summary>
    public Card? partnerCanTrumpCard(WhistGameState hand, PlayerPosition pos)
    {
        var view = SeatView.of(hand, pos);
        RuffedSuits(view, playerPositionHelper.getOppositePlayerPosition(pos), out int ruffedByPartner, out _);
        var legal = view.legalCards();
        return PartnerRuff(legal, view.trumpSuit, ruffedByPartner, legalBits.fill(legal));
    }

    private Card? PartnerRuff(List<Card> legal, string? trump, int ruffedByPartner, HandBits bits)
    {
        if (ruffedByPartner == 0) return null;
        int t = Card.SuitIndexOf(trump);
        foreach (var suit in PartnerRuffOrder)
        {
            int s = Card.SuitIndexOf(suit);
            if (s == t || (ruffedByPartner & (1 << s)) == 0) continue;
            if (bits.exact)
            {
                // Cards of one suit, each once: the first after sorting is the strongest.
                int held = bits.suit(s);
                if (held == 0) continue;
                var top = bits.card(s, HandBits.strongest(held));
                Write("partner can trump ", top);
                return top;
            }
            var ofSuit = scratch;
            ofSuit.Clear();
            foreach (var card in legal)
                if (card.suitIndex == s) ofSuit.Add(card);
            if (ofSuit.Count == 0) continue;
            callbreakCardHelper.sortByRank(ofSuit);
            Write("partner can trump ", ofSuit[0]);
            return ofSuit[0];
        }
        return null;
    }

    /// <summary>From the third trick on, the highest trump still out, when trumps are a fair share of the hand.</summary>
    public Card? playWinningCardTrump(WhistGameState hand, PlayerPosition pos)
    {
        var view = SeatView.of(hand, pos);
        var legal = view.legalCards();
        return WinningTrump(view, legal, view.trumpSuit, legalBits.fill(legal), view.tally());
    }

    private Card? WinningTrump(SeatView view, List<Card> legal, string? trump, HandBits bits, TrickTally tally)
    {
        var round = view.currentTrick;
        if (round == null || round.roundNumber < 3 || trump == null) return null;
        int t = Card.SuitIndexOf(trump);
        if (t >= 0 && bits.exact)
        {
            int held = bits.suit(t);
            if (held == 0 || System.Numerics.BitOperations.PopCount((uint)held) < legal.Count / 2 - 1) return null;
            int strongest = HandBits.strongestOut(tally.playedMasks[t]);
            if (strongest == 0 || !bits.has(t, strongest)) return null;
            var master = bits.card(t, strongest);
            Write("winning trump ", master);
            return master;
        }
        int trumps = 0;
        foreach (var card in legal)
            if (card.isOfSuit(trump)) trumps++;
        if (trumps == 0) return null;
        if (trumps < legal.Count / 2 - 1) return null;
        var top = moveHelper.highestRemainingCard(view, trump);
        if (top == null) return null;
        foreach (var card in legal)
        {
            if (card.suit != trump || card.number != top.number) continue;
            Write("winning trump ", card);
            return card;
        }
        return null;
    }

    /// <summary>Under a king or queen of an unled suit without its ace, lead the highest lower card.</summary>
    public Card? playKQStrategy(WhistGameState hand, List<Card> remainingCards)
    {
        var map = moveHelper.suitPlayedMap(hand);
        Span<int> led = stackalloc int[4];
        foreach (var suit in CardHelper.SUITS) led[Card.SuitIndexOf(suit)] = map[suit];
        return KQ(led, remainingCards, legalBits.fill(remainingCards));
    }

    // The kings in hand order, then the queens: the candidates under which a lower card is led.
    private Card? KQ(ReadOnlySpan<int> tricksLedBySuit, List<Card> remainingCards, HandBits bits)
    {
        return KQCandidate(tricksLedBySuit, remainingCards, 12, bits) ?? KQCandidate(tricksLedBySuit, remainingCards, 11, bits);
    }

    private Card? KQCandidate(ReadOnlySpan<int> tricksLedBySuit, List<Card> remainingCards, int number, HandBits bits)
    {
        foreach (var candidate in remainingCards)
        {
            if (candidate.rank != number) continue;
            int s = candidate.suitIndex;
            if (tricksLedBySuit[s] > 0) continue;
            if (bits.has(s, 13)) continue;
            if (bits.exact)
            {
                // Cards of the deck, each once: the suit's length and its strongest lower card from the bits.
                int held = bits.suit(s);
                if (System.Numerics.BitOperations.PopCount((uint)held) < 2) continue;
                int below = held & ((1 << (number - 1)) - 1);
                if (below == 0) continue;
                var next = bits.card(s, HandBits.strongest(below));
                Write("KQ strategy ", next);
                return next;
            }
            if (SuitLength(remainingCards, s) < 2) continue;
            var lower = scratch;
            lower.Clear();
            int strength = callbreakCardHelper.strength(candidate);
            foreach (var card in remainingCards)
                if (card.isOfSuit(candidate.suit) && callbreakCardHelper.strength(card) < strength) lower.Add(card);
            if (lower.Count == 0) continue;
            callbreakCardHelper.sortByRank(lower);
            Write("KQ strategy ", lower[0]);
            return lower[0];
        }
        return null;
    }

    /// <summary>The master card (not an ace) of an unruffed side suit, the suits tried in random order.</summary>
    public Card? playWinningCard(WhistGameState hand, PlayerPosition pos)
    {
        var view = SeatView.of(hand, pos);
        RuffedSuits(view, playerPositionHelper.getOppositePlayerPosition(pos), out _, out int ruffedByAnyone);
        return WinningCard(view, view.trumpSuit, ruffedByAnyone, ownBits.fill(view.ownCards), view.tally());
    }

    private Card? WinningCard(SeatView view, string? trump, int ruffedByAnyone, HandBits own, TrickTally tally)
    {
        // The suits in the order this lead tries them, shuffled as a list of their names would be.
        Span<int> suits = stackalloc int[] { 0, 1, 2, 3 };
        var random = view.random ?? GameRandom.Create();
        for (int k = suits.Length; k >= 2; k--)
        {
            int j = random.Range(0, k);
            (suits[j], suits[k - 1]) = (suits[k - 1], suits[j]);
        }
        var cards = view.ownCards;
        foreach (int order in suits)
        {
            var suit = MasterCardOrder[order];
            if (suit == trump) continue;
            if (own.exact)
            {
                int s = Card.SuitIndexOf(suit);
                int held = own.suit(s);
                if (held == 0) continue;
                int strongest = HandBits.strongest(held);
                if (strongest != HandBits.strongestOut(tally.playedMasks[s])) continue;
                if ((ruffedByAnyone & (1 << s)) != 0 || strongest == 13) continue;
                var master = own.card(s, strongest);
                Write("winning card ", master);
                return master;
            }
            Card? top = null;
            foreach (var card in cards)
                if (card.isOfSuit(suit) && (top == null || callbreakCardHelper.strength(card) > callbreakCardHelper.strength(top)))
                    top = card;
            if (top == null) continue;
            var highest = moveHelper.highestRemainingCard(view, suit);
            if (highest == null || highest.number != top.number) continue;
            if ((ruffedByAnyone & SuitBit(suit)) != 0 || top.number == "A") continue;
            Write("winning card ", top);
            return top;
        }
        return null;
    }

    /// <summary>With three or more side-suit cards, the middle one by rank (the higher middle when even).</summary>
    public Card? playHighestSuitMidCard(WhistGameState hand, PlayerPosition pos) => playHighestSuitMidCard(SeatView.of(hand, pos));

    private Card? playHighestSuitMidCard(SeatView view)
    {
        var sideCards = SideSuitCards(view);
        if (sideCards.Count < 3) return null;
        var card = callbreakCardHelper.rankedAt(sideCards, (sideCards.Count - 1) / 2);
        Write("mid card ", card);
        return card;
    }

    /// <summary>The lowest side-suit card.</summary>
    public Card? playHighestSuitLowCard(WhistGameState hand, PlayerPosition pos) => playHighestSuitLowCard(SeatView.of(hand, pos));

    private Card? playHighestSuitLowCard(SeatView view)
    {
        var sideCards = SideSuitCards(view);
        if (sideCards.Count == 0) return null;
        var card = callbreakCardHelper.rankedAt(sideCards, sideCards.Count - 1);
        Write("low card ", card);
        return card;
    }

    /// <summary>Fisher-Yates with a generator made for this call.</summary>
    public void inlineShuffle(List<string> list) => inlineShuffle(list, GameRandom.Create());

    private static void inlineShuffle(List<string> list, IRandom random)
    {
        for (int k = list.Count; k >= 2; k--)
        {
            int j = random.Range(0, k);
            (list[j], list[k - 1]) = (list[k - 1], list[j]);
        }
    }

    // The cards a lead rule sorts and picks from, refilled by each rule that needs a list (the seat
    // leads one card at a time), in hand order as a new list would have them.
    private readonly List<Card> scratch = new(13);

    // The legal cards and the seat's own cards of the lead being chosen, as bits.
    private readonly HandBits legalBits = new(), ownBits = new();

    // Whether the list holds the card of the given card's suit and this strength (number).
    private bool Holds(List<Card> cards, HandBits bits, Card card, int strength, string number) =>
        card.suitIndex >= 0 ? bits.has(card.suitIndex, strength) : cardHelper.contains(cards, card.suit, number);

    private List<Card> SideSuitCards(SeatView view)
    {
        string? trump = view.trumpSuit;
        var side = scratch;
        side.Clear();
        foreach (var card in view.ownCards)
            if (!card.isOfSuit(trump)) side.Add(card);
        return side;
    }

    private static int SuitLength(List<Card> cards, int suitIndex)
    {
        int n = 0;
        foreach (var card in cards)
            if (card.suitIndex == suitIndex) n++;
        return n;
    }

    private static int SuitBit(string suit)
    {
        int s = Card.SuitIndexOf(suit);
        return s < 0 ? 0 : 1 << s;
    }

    /// <summary>
    /// The ruff map as two sets of suits: those the partner trumped, and those anyone trumped, in a
    /// completed trick led in the suit (the same test as <see cref="BrayCardHelper.trumpDoneMap"/>).
    /// </summary>
    private static void RuffedSuits(SeatView view, PlayerPosition partner, out int byPartner, out int byAnyone)
    {
        byPartner = byAnyone = 0;
        string? trump = view.trumpSuit;
        if (trump == null) return;
        foreach (var round in view.tricks)
        {
            if (round.roundState != SpadeRound.RoundState.COMPLETED || round.roundSuit == null) continue;
            for (int i = 1; i < round.moves.Count; i++)
            {
                var move = round.moves[i];
                if (move.card.suit == round.roundSuit || move.card.suit != trump) continue;
                int bit = SuitBit(round.roundSuit);
                byAnyone |= bit;
                if (move.playerPosition == partner) byPartner |= bit;
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Write(string rule, Card card)
    {
        if (shouldLog) WriteLine(rule, card);
    }

    private void WriteLine(string rule, Card card) => Log.Line($"{TAG}{rule}{card.getCardId()}");
}
