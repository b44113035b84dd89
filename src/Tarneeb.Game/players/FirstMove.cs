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

    // The suits in the order this lead tries them; one list per thread, refilled on every lead.
    [ThreadStatic]
    private static List<string>? SuitScratch;

    public Card playToWin(WhistGameState hand, PlayerPosition pos) => playToWin(SeatView.of(hand, pos));

    public Card playToWin(SeatView view)
    {
        var legal = view.legalCards();
        string? trump = view.trumpSuit;
        var partner = playerPositionHelper.getOppositePlayerPosition(view.seat);
        int ruffedByPartner = view.ruffedBy(partner), ruffedByAnyone = view.ruffedByAnyone();
        var card = aceMove(legal)
                   ?? PartnerRuff(legal, trump, ruffedByPartner)
                   ?? WinningTrump(view, legal, trump)
                   ?? playKQStrategy(view, legal)
                   ?? WinningCard(view, trump, ruffedByAnyone)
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
    public Card? aceMove(List<Card> remainingCards)
    {
        foreach (var card in remainingCards)
        {
            if (card.number != "A") continue;
            if (cardHelper.contains(remainingCards, card.suit, "Q") && !cardHelper.contains(remainingCards, card.suit, "K"))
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
        return PartnerRuff(view.legalCards(), view.trumpSuit, ruffedByPartner);
    }

    private Card? PartnerRuff(List<Card> legal, string? trump, int ruffedByPartner)
    {
        if (ruffedByPartner == 0) return null;
        foreach (var suit in PartnerRuffOrder)
        {
            if (suit == trump || (ruffedByPartner & SuitBit(suit)) == 0) continue;
            var ofSuit = scratch;
            ofSuit.Clear();
            int s = Card.SuitIndexOf(suit);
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
        return WinningTrump(view, view.legalCards(), view.trumpSuit);
    }

    private Card? WinningTrump(SeatView view, List<Card> legal, string? trump)
    {
        var round = view.currentTrick;
        if (round == null || round.roundNumber < 3 || trump == null) return null;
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
        return KQ(led, remainingCards);
    }

    private Card? playKQStrategy(SeatView view, List<Card> remainingCards) => KQ(view.tricksLedBySuit(), remainingCards);

    // The kings in hand order, then the queens: the candidates under which a lower card is led.
    private Card? KQ(ReadOnlySpan<int> tricksLedBySuit, List<Card> remainingCards)
    {
        foreach (var number in KQOrder)
        {
            var card = KQCandidate(tricksLedBySuit, remainingCards, number);
            if (card != null) return card;
        }
        return null;
    }

    private static readonly string[] KQOrder = { "K", "Q" };

    private Card? KQCandidate(ReadOnlySpan<int> tricksLedBySuit, List<Card> remainingCards, string number)
    {
        foreach (var candidate in remainingCards)
        {
            if (candidate.number != number) continue;
            if (tricksLedBySuit[candidate.suitIndex] > 0) continue;
            if (cardHelper.contains(remainingCards, candidate.suit, "A")) continue;
            if (SuitLength(remainingCards, candidate.suitIndex) < 2) continue;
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
        return WinningCard(view, view.trumpSuit, ruffedByAnyone);
    }

    private Card? WinningCard(SeatView view, string? trump, int ruffedByAnyone)
    {
        var suits = SuitScratch ??= new List<string>(4);
        suits.Clear();
        suits.AddRange(MasterCardOrder);
        inlineShuffle(suits, view.random ?? GameRandom.Create());
        var cards = view.ownCards;
        foreach (var suit in suits)
        {
            if (suit == trump) continue;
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
        callbreakCardHelper.sortByRank(sideCards);
        var card = sideCards[(sideCards.Count - 1) / 2];
        Write("mid card ", card);
        return card;
    }

    /// <summary>The lowest side-suit card.</summary>
    public Card? playHighestSuitLowCard(WhistGameState hand, PlayerPosition pos) => playHighestSuitLowCard(SeatView.of(hand, pos));

    private Card? playHighestSuitLowCard(SeatView view)
    {
        var sideCards = SideSuitCards(view);
        if (sideCards.Count == 0) return null;
        callbreakCardHelper.sortByRank(sideCards);
        var card = sideCards[^1];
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

    private void Write(string rule, Card card)
    {
        if (shouldLog) Log.Line($"{TAG}{rule}{card.getCardId()}");
    }
}
