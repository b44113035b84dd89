using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;

namespace Tarneeb.Players;

/// <summary>
/// The computer's card to a trick somebody else has led: follow suit by place and by who is winning,
/// else ruff, else discard. No randomness; reads only the seat's view.
/// </summary>
public class SubsequentMove
{
    public CardHelper cardHelper = new();
    public BrayCardHelper callbreakCardHelper = new();
    public PlayerPositionHelper playerPositionHelper = new();
    public MoveHelper moveHelper = new();
    public readonly string TAG = "SubsequentMove";
    public bool shouldLog;

    public Card decideStrategy(WhistGameState hand, PlayerPosition pos) => playToWin(hand, pos);

    public Card decideStrategy(SeatView view) => playToWin(view);

    public Card playMove(WhistGameState hand, PlayerPosition pos) => playToWin(hand, pos);

    public Card playToWin(WhistGameState hand, PlayerPosition pos) => playToWin(SeatView.of(hand, pos));

    public Card playToWin(SeatView view)
    {
        var legal = view.legalCards();
        var round = view.currentTrick!;
        string? led = round.roundSuit;
        var ownCards = view.ownCards;
        if (!(view.holdsSuitLed(legal) ?? HasSuit(ownCards, led)))
        {
            if (led != view.trumpSuit)
            {
                var ruff = trumpMove(legal, view);
                if (ruff != null)
                {
                    Write("trump move ", ruff);
                    return ruff;
                }
            }
            var discard = nonTrumpNonSuitMove(legal, view.trumpSuit);
            Write("non trump non suit move ", discard);
            return discard;
        }
        var card = suitedStrategy(legal, view, round.moveNumber + 1);
        Write("suited move ", card);
        return card;
    }

    /// <summary>The lowest trump that beats a ruff already in the trick, else the lowest trump; null when the partner is winning or there is no trump.</summary>
    public Card? trumpMove(List<Card> cards, WhistGameState hand, PlayerPosition pos) => trumpMove(cards, SeatView.of(hand, pos));

    private Card? trumpMove(List<Card> cards, SeatView view)
    {
        var round = view.currentTrick!;
        var winning = round.findWinningMove();
        if (winning.playerPosition == playerPositionHelper.getOppositePlayerPosition(view.seat)) return null;
        string? trump = view.trumpSuit;
        if (trump == null) return null;
        int t = Card.SuitIndexOf(trump);
        var bits = cardBits.fill(cards);
        if (t >= 0 && bits.exact)
        {
            // Trumps of the deck, each once: the weakest that beats a ruff in the trick, else the weakest,
            // is the last one the sorted lists below would give.
            int held = bits.suit(t);
            if (held == 0) return null;
            if (winning.card.suit == trump)
                for (int rest = held; rest != 0; rest &= rest - 1)
                {
                    var card = bits.card(t, System.Numerics.BitOperations.TrailingZeroCount(rest) + 1);
                    if (callbreakCardHelper.compare(card, winning.card, round.roundSuit)) return card;
                }
            return bits.card(t, System.Numerics.BitOperations.TrailingZeroCount(held) + 1);
        }
        var trumps = Fill(trumpScratch, cards, trump, true);
        if (trumps.Count == 0) return null;
        callbreakCardHelper.sortByRank(trumps);
        if (winning.card.suit == trump)
        {
            var over = overScratch;
            over.Clear();
            foreach (var card in trumps)
                if (callbreakCardHelper.compare(card, winning.card, round.roundSuit)) over.Add(card);
            if (over.Count > 0) trumps = over;
        }
        return trumps[^1];
    }

    /// <summary>
    /// The lowest side-suit card, or the lowest card when only trumps are held. In that case the list
    /// sorted is the seat's own hand (the legal cards of a void seat), so its order becomes rank order.
    /// </summary>
    public Card nonTrumpNonSuitMove(List<Card> cards, WhistGameState hand) => nonTrumpNonSuitMove(cards, hand.trumpCard?.suit);

    private Card nonTrumpNonSuitMove(List<Card> cards, string? trump)
    {
        var pool = Fill(trumpScratch, cards, trump, false);
        if (pool.Count > 0) return callbreakCardHelper.rankedAt(pool, pool.Count - 1);
        callbreakCardHelper.sortByRank(cards);
        return cards[^1];
    }

    /// <summary>The card when following suit; <paramref name="cards"/> are the seat's cards of the led suit, <paramref name="position"/> its place in the trick (2 to 4).</summary>
    public Card suitedStrategy(List<Card> cards, WhistGameState hand, int position, PlayerPosition pos) =>
        suitedStrategy(cards, SeatView.of(hand, pos), position);

    private Card suitedStrategy(List<Card> cards, SeatView view, int position)
    {
        if (cards.Count == 1)
        {
            Write("single card of the suit ", cards[0]);
            return cards[0];
        }
        var round = view.currentTrick!;
        string led = round.roundSuit!;
        var winning = round.findWinningMove();
        var winningCard = winning.card;
        var higher = overScratch;
        higher.Clear();
        int winningStrength = callbreakCardHelper.strength(winningCard);
        // Cards of one suit of the deck, each once (as following suit gives): read as bits, sorted by
        // writing them back strongest first, the weakest card over the winning one found from the bits.
        var bits = cardBits.fill(cards);
        int s = cards[0].suitIndex;
        int held = s >= 0 ? bits.suit(s) : 0;
        bool oneSuit = bits.exact && s >= 0 && System.Numerics.BitOperations.PopCount((uint)held) == cards.Count;
        if (!oneSuit)
            foreach (var card in cards)
                if (card.isOfSuit(winningCard.suit) && callbreakCardHelper.strength(card) > winningStrength) higher.Add(card);
        string? trump = view.trumpSuit;

        if (winningCard.suit == trump && led != trump)
        {
            Write("trick ruffed, last card in hand order ", cards[^1]);
            return cards[^1];
        }

        Card? weakestHigher;
        if (oneSuit)
        {
            int above = winningCard.suitIndex == s ? held & ~((1 << winningStrength) - 1) : 0;
            weakestHigher = above == 0 ? null : bits.card(s, System.Numerics.BitOperations.TrailingZeroCount(above) + 1);
            var sorted = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cards);
            int i = 0;
            for (int rest = held; rest != 0; rest &= ~(1 << (HandBits.strongest(rest) - 1)), i++)
            {
                // A hand mostly holds a suit in rank order already: only the cards out of place are written.
                var card = bits.card(s, HandBits.strongest(rest));
                if (!ReferenceEquals(sorted[i], card)) sorted[i] = card;
            }
        }
        else
        {
            callbreakCardHelper.sortByRank(cards);
            callbreakCardHelper.sortByRank(higher);
            weakestHigher = higher.Count > 0 ? higher[^1] : null;
        }
        var lowest = cards[^1];
        bool partnerWinning = winning.playerPosition == playerPositionHelper.getOppositePlayerPosition(view.seat);

        if (position == 4)
        {
            if (partnerWinning) return Chose("last, partner winning, lowest ", lowest);
            if (weakestHigher != null) return Chose("last, lowest winning card ", weakestHigher);
            return Chose("last, cannot win, lowest ", lowest);
        }

        var myHigh = cards[0];
        var second = cards[1];
        var top = moveHelper.highestRemainingCard(view, led)!;
        bool highBeats = callbreakCardHelper.compare(myHigh, winningCard, led);
        bool highIsTop = myHigh.isSameCard(top);
        bool winnerAboveTop = callbreakCardHelper.compare(winningCard, top, led);
        bool secondBeats = cards.Count >= 2 && callbreakCardHelper.compare(second, winningCard, led);

        if (!partnerWinning)
        {
            foreach (var card in cards)
                if (card.rank == 13) return Chose("opponent winning, ace ", card);
            if (highIsTop && highBeats) return Chose("opponent winning, master card ", myHigh);
            if (secondBeats) return Chose("opponent winning, second highest ", second);
            return Chose("opponent winning, lowest ", lowest);
        }

        if (winnerAboveTop) return Chose("partner winning with the master, lowest ", lowest);
        if (highIsTop && highBeats) return Chose("partner winning, master card ", myHigh);
        if (secondBeats) return Chose("partner winning, second highest ", second);
        return Chose("partner winning, lowest ", lowest);
    }

    public int getTeamNo(PlayerPosition pos) =>
        pos == PlayerPosition.NORTH || pos == PlayerPosition.SOUTH ? 1 : 2;

    public int getOtherTeamNo(int team) => team == 1 ? 2 : 1;

    // Lists refilled for each decision (a seat decides one card at a time): the cards a rule sorts
    // and picks from, in the order of the hand, as new lists would have them.
    private readonly List<Card> trumpScratch = new(13);
    private readonly List<Card> overScratch = new(13);
    private readonly HandBits cardBits = new();

    /// <summary>The cards of <paramref name="cards"/> that are (or, with <paramref name="ofSuit"/> false, are not) of the suit, into <paramref name="into"/>.</summary>
    private static List<Card> Fill(List<Card> into, List<Card> cards, string? suit, bool ofSuit)
    {
        into.Clear();
        foreach (var card in cards)
            if (card.isOfSuit(suit) == ofSuit) into.Add(card);
        return into;
    }

    private static bool HasSuit(List<Card> cards, string? suit)
    {
        foreach (var card in cards)
            if (card.isOfSuit(suit)) return true;
        return false;
    }

    private Card Chose(string branch, Card card)
    {
        Write(branch, card);
        return card;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Write(string rule, Card card)
    {
        if (shouldLog) WriteLine(rule, card);
    }

    private void WriteLine(string rule, Card card) => Log.Line($"{TAG} {rule}{card.getCardId()}");
}
