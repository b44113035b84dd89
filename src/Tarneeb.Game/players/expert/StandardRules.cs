using System.Runtime.CompilerServices;
using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// The standard computer players' calls, trumps and cards on bit sets, rule for rule (the lead rules,
/// the follow rules and the trick estimate of the players folder), so that a search can play them out
/// by the million. Checked card for card against those players. Hand order matters to a few rules;
/// it is read from, and in one case written to, <see cref="PlayState.order"/>.
/// </summary>
public static class StandardRules
{
    private static readonly int[] Orders = MakeOrders();

    private static int[] MakeOrders()
    {
        var orders = new List<int>(24);
        for (int a = 0; a < 4; a++)
        for (int b = 0; b < 4; b++)
        for (int c = 0; c < 4; c++)
        {
            int d = 6 - a - b - c;
            if (a == b || a == c || b == c || d is < 0 or > 3 || d == a || d == b || d == c) continue;
            orders.Add(a | b << 2 | c << 4 | d << 6);
        }
        return orders.ToArray();
    }

    /// <summary>A uniformly random order of the four suits, for the master-card lead.</summary>
    public static int RandomSuitOrder(ref FastRandom rng) => Orders[rng.Below(24)];

    /// <summary>The <paramref name="index"/>th (0 to 23) order of the four suits.</summary>
    public static int SuitOrder(int index) => Orders[index];

    /// <summary>
    /// The card the seat to play plays. <paramref name="suitOrder"/> is the order the master-card lead
    /// tries suits in, two bits a suit, the first in the low bits.
    /// </summary>
    public static int Card(ref PlayState s, int suitOrder) => s.count == 0 ? Lead(ref s, suitOrder) : Follow(ref s);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Lead(ref PlayState s, int suitOrder)
    {
        int p = s.turn;
        ulong h = s.hands[p];
        int t = s.trump;
        ulong trumps = SuitMask(t);

        // The first ace in hand order, skipping one held with the queen but not the king.
        ulong aces = h & AceMask & ~((h & QueenMask) << 2 & ~((h & KingMask) << 1));
        if (aces != 0) return FirstInOrder(in s, aces);

        // The highest card of a side suit the partner has ruffed.
        int partnerRuffs = (s.ruffs >> ((p ^ 2) * 4)) & 0xF & ~(1 << t);
        for (int u = 0; partnerRuffs != 0 && u < 4; u++)
        {
            if ((partnerRuffs & (1 << u)) == 0) continue;
            ulong ofSuit = h & SuitMask(u);
            if (ofSuit != 0) return Highest(ofSuit);
        }

        // From the third trick, the master trump when trumps are a fair share of the hand.
        if (s.tricks >= 2)
        {
            int t1 = Count(h & trumps), n = Count(h);
            if (t1 > 0 && t1 >= n / 2 - 1)
            {
                ulong out1 = trumps & ~s.played;
                if (out1 != 0 && (h & Bit(Highest(out1))) != 0) return Highest(out1);
            }
        }

        // Under a king, then a queen, of an unled suit without its ace: the highest lower card.
        ulong led = 0;
        for (int u = 0; u < 4; u++) led |= SuitMask(u) & (0 - (ulong)((s.ledSuits >> u) & 1));
        int k = KingQueenLead(in s, h, King, led);
        if (k >= 0) return k;
        k = KingQueenLead(in s, h, Queen, led);
        if (k >= 0) return k;

        // The master card (not an ace) of an unruffed side suit, suits in the given order. Our cards
        // and the others' still out are disjoint, so ours hold the master exactly when, as numbers
        // of the suit's 13 bits, ours are the greater; under the ace bit, ours hold no ace.
        int ruffedAny = (s.ruffs | s.ruffs >> 4 | s.ruffs >> 8 | s.ruffs >> 12) & 0xF;
        int masters = 0;
        ulong unseen = Deck & ~s.played & ~h;
        for (int u = 0; u < 4; u++)
        {
            ulong ours = (h >> (13 * u)) & SuitOfClubs, theirs = (unseen >> (13 * u)) & SuitOfClubs;
            if (ours > theirs && ours < 1UL << Ace) masters |= 1 << u;
        }
        masters &= ~ruffedAny & ~(1 << t);
        for (int i = 0; masters != 0 && i < 4; i++)
        {
            int u = (suitOrder >> (2 * i)) & 3;
            if ((masters & (1 << u)) != 0) return Highest(h & SuitMask(u));
        }

        ulong side = h & ~trumps;
        int sideCount = Count(side);
        if (sideCount >= 3) return SortedByRank(in s, side, (sideCount - 1) / 2);
        if (sideCount >= 1) return SortedByRank(in s, side, sideCount - 1);
        return FirstInOrder(in s, h);
    }

    /// <param name="led">the cards of the suits led so far this hand</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static int KingQueenLead(in PlayState s, ulong h, int rank, ulong led)
    {
        // Candidates in hand order: by card number when natural (a seat sorted strongest first holds one suit).
        if (!s.natural) return KingQueenLeadInOrder(in s, h, rank);
        // Every suit at once, each test leaving a bit at the honour's place: the honour held, no ace
        // above it, a card under it (adding the ones below the honour carries into its place exactly
        // then), the suit not led yet; the first such suit in card order.
        ulong below = RankRow * ((1UL << rank) - 1);
        ulong under = (h & below) + below;
        ulong honours = h & (RankRow << rank) & ~((h & AceMask) >> (Ace - rank)) & under & ~led;
        if (honours == 0) return -1;
        return Highest(h & below & SuitMask(SuitOf(Lowest(honours))));
    }

    private static int KingQueenLeadInOrder(in PlayState s, ulong h, int rank)
    {
        Span<int> candidates = stackalloc int[4];
        int n = 0;
        for (int u = 0; u < 4; u++)
            if ((h & Bit(Make(u, rank))) != 0) candidates[n++] = Make(u, rank);
        SortByOrder(in s, candidates[..n]);
        foreach (int c in candidates[..n])
        {
            int lead = UnderHonour(in s, h, c);
            if (lead >= 0) return lead;
        }
        return -1;
    }

    private const ulong RankRow = 1UL | 1UL << 13 | 1UL << 26 | 1UL << 39;

    /// <summary>The card led under king or queen <paramref name="c"/>, or -1 when its suit does not qualify.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int UnderHonour(in PlayState s, ulong h, int c)
    {
        int u = SuitOf(c);
        if ((s.ledSuits & (1 << u)) != 0) return -1;
        ulong ofSuit = h & SuitMask(u);
        if ((ofSuit & Bit(Make(u, Ace))) != 0) return -1;
        if (Count(ofSuit) < 2) return -1;
        ulong lower = ofSuit & (Bit(c) - 1);
        return lower != 0 ? Highest(lower) : -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public static int Follow(ref PlayState s)
    {
        int p = s.turn;
        ulong h = s.hands[p];
        int led = SuitOf(s.trick[0]);
        int t = s.trump;
        ulong trumps = SuitMask(t);
        ulong suited = h & SuitMask(led);
        bool partnerWinning = s.winSeat == (p ^ 2);

        if (suited == 0)
        {
            if (led != t && !partnerWinning)
            {
                // Ruff: the lowest trump over a ruff already in the trick, else the lowest trump.
                ulong myTrumps = h & trumps;
                if (myTrumps != 0)
                {
                    if (SuitOf(s.winCard) == t)
                    {
                        ulong over = myTrumps & ~(Bit(s.winCard + 1) - 1);
                        if (over != 0) return Lowest(over);
                    }
                    return Lowest(myTrumps);
                }
            }
            ulong pool = h & ~trumps;
            if (pool != 0) return SortedByRank(in s, pool, Count(pool) - 1);
            // Only trumps: the list sorted is the seat's own hand, which keeps rank order from now on.
            for (ulong rest = h; rest != 0; rest &= rest - 1)
            {
                int c = Lowest(rest);
                s.order[c] = (byte)(Ace - RankOf(c));
            }
            s.rankOrdered |= 1 << p;
            return Lowest(h);
        }

        if ((suited & (suited - 1)) == 0) return Lowest(suited);
        int win = s.winCard;
        if (SuitOf(win) == t && led != t) return LastInOrder(in s, suited);

        int lowest = Lowest(suited);
        if (s.count == 3)
        {
            if (partnerWinning) return lowest;
            ulong higher = suited & ~(Bit(win + 1) - 1);
            return higher != 0 ? Lowest(higher) : lowest;
        }

        int myHigh = Highest(suited);
        int second = Highest(suited & ~Bit(myHigh));
        int top = Highest(SuitMask(led) & ~s.played);
        bool highBeats = myHigh > win;
        bool highIsTop = myHigh == top;
        bool secondBeats = second > win;
        if (!partnerWinning)
        {
            if ((suited & Bit(Make(led, Ace))) != 0) return Make(led, Ace);
            if (highIsTop && highBeats) return myHigh;
            return secondBeats ? second : lowest;
        }
        if (win > top) return lowest;
        if (highIsTop && highBeats) return myHigh;
        return secondBeats ? second : lowest;
    }

    private const ulong AceMask = 1UL << Ace | 1UL << (13 + Ace) | 1UL << (26 + Ace) | 1UL << (39 + Ace);
    private const ulong KingMask = AceMask >> 1, QueenMask = AceMask >> 2;

    /// <summary>Whether <paramref name="s"/>'s order of the seat to play is its card numbers strongest first (else weakest first), when natural.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Descending(in PlayState s) => (s.rankOrdered & (1 << s.turn)) != 0;

    // These read the order of the seat to play: every set handed to them is of its hand.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FirstInOrder(in PlayState s, ulong set)
    {
        if (s.natural) return Descending(in s) ? Highest(set) : Lowest(set);
        int best = -1, key = int.MaxValue;
        for (; set != 0; set &= set - 1)
        {
            int c = Lowest(set);
            if (s.order[c] < key)
            {
                key = s.order[c];
                best = c;
            }
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int LastInOrder(in PlayState s, ulong set)
    {
        if (s.natural) return Descending(in s) ? Lowest(set) : Highest(set);
        int best = -1, key = -1;
        for (; set != 0; set &= set - 1)
        {
            int c = Lowest(set);
            if (s.order[c] > key)
            {
                key = s.order[c];
                best = c;
            }
        }
        return best;
    }

    /// <summary>Sorts cards of the seat to play, given in card number order, into its hand order.</summary>
    private static void SortByOrder(in PlayState s, Span<int> cards)
    {
        if (s.natural)
        {
            if (Descending(in s)) cards.Reverse();
            return;
        }
        SortByHandOrder(in s, cards);
    }

    private static void SortByHandOrder(in PlayState s, Span<int> cards)
    {
        for (int i = 1; i < cards.Length; i++)
        {
            int c = cards[i], j = i - 1;
            while (j >= 0 && s.order[cards[j]] > s.order[c])
            {
                cards[j + 1] = cards[j];
                j--;
            }
            cards[j + 1] = c;
        }
    }

    /// <summary>
    /// The card at <paramref name="index"/> after the rule players' sort of these cards by number,
    /// strongest first, taken in hand order. Cards of equal number from different suits come out in
    /// the order the list sort of the runtime leaves them, which for lists this short is: two swapped
    /// when out of order, three by three pairwise swaps, more by insertion.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static int SortedByRank(in PlayState s, ulong set, int index)
    {
        if (!s.natural) return SortedByRankInOrder(in s, set, index);
        int n = Count(set);
        if (n >= 4)
        {
            // A stable sort strongest first of cards in card number order: rank by rank, suits in order.
            if (index == n - 1)
            {
                // The last: the lowest rank held, of it the last suit.
                ulong ranks = (set | set >> 13 | set >> 26 | set >> 39) & SuitOfClubs;
                return Highest(set & (RankRow << Lowest(ranks)));
            }
            for (int r = Ace; r >= 0; r--)
            {
                ulong ofRank = set & (RankRow << r);
                int k = Count(ofRank);
                if (index < k) return Nth(ofRank, index);
                index -= k;
            }
        }
        // The short lists' swaps on the cards in hand order (card numbers, reversed when strongest first).
        bool reversed = Descending(in s);
        int a = Lowest(set);
        if (n == 1) return a;
        int b = Lowest(set & (set - 1));
        if (n == 2)
        {
            if (reversed) (a, b) = (b, a);
            if (RankOf(b) > RankOf(a)) (a, b) = (b, a);
            return index == 0 ? a : b;
        }
        int c = Highest(set);
        if (reversed) (a, c) = (c, a);
        if (RankOf(b) > RankOf(a)) (a, b) = (b, a);
        if (RankOf(c) > RankOf(a)) (a, c) = (c, a);
        if (RankOf(c) > RankOf(b)) (b, c) = (c, b);
        return index == 0 ? a : index == 1 ? b : c;
    }

    private static int SortedByRankInOrder(in PlayState s, ulong set, int index)
    {
        Span<int> cards = stackalloc int[13];
        int n = 0;
        for (; set != 0; set &= set - 1) cards[n++] = Lowest(set);
        var list = cards[..n];
        SortByOrder(in s, list);
        if (n == 2) SwapIfWeaker(list, 0, 1);
        else if (n == 3)
        {
            SwapIfWeaker(list, 0, 1);
            SwapIfWeaker(list, 0, 2);
            SwapIfWeaker(list, 1, 2);
        }
        else
        {
            for (int i = 0; i < n - 1; i++)
            {
                int c = list[i + 1], j = i;
                while (j >= 0 && RankOf(c) > RankOf(list[j]))
                {
                    list[j + 1] = list[j];
                    j--;
                }
                list[j + 1] = c;
            }
        }
        return list[index];
    }

    private static void SwapIfWeaker(Span<int> list, int i, int j)
    {
        if (RankOf(list[j]) > RankOf(list[i])) (list[i], list[j]) = (list[j], list[i]);
    }

    /// <summary>The trump suit named: the longest suit, ties to the earlier of clubs, hearts, spades, diamonds.</summary>
    public static int TrumpSuit(ulong dealt)
    {
        int kept = 0, keptCount = -1;
        foreach (int u in TrumpChoiceOrder)
        {
            int n = Count(dealt & SuitMask(u));
            if (n > keptCount)
            {
                kept = u;
                keptCount = n;
            }
        }
        return kept;
    }

    private static readonly int[] TrumpChoiceOrder = { 0, 3, 1, 2 };

    /// <summary>The call: the minimum bid when the estimate comes within one trick of it, else a pass (0).</summary>
    public static int Call(int estimate, int minimum) => estimate + 1 < minimum ? 0 : minimum;

    /// <summary>The partnership's tricks as the standard players estimate them, the cards summed in hand order.</summary>
    public static int Estimate(in PlayState s, ulong dealt)
    {
        Span<int> cards = stackalloc int[13];
        int n = 0;
        for (ulong set = dealt; set != 0; set &= set - 1) cards[n++] = Lowest(set);
        SortByHandOrder(in s, cards[..n]);
        return Estimate(dealt, cards[..n]);
    }

    /// <summary>The same estimate with the cards summed by card number (a rounding tie can differ from hand order).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Estimate(ulong dealt)
    {
        // The same sums in the same order, queen, king, ace of each suit in turn: only honours count,
        // and adding nothing for the others changes no sum.
        double honours = 0;
        int l0 = Count(dealt & SuitMask(0)), l1 = Count(dealt & SuitMask(1)), l2 = Count(dealt & SuitMask(2)), l3 = Count(dealt & SuitMask(3));
        honours = SuitHonours(honours, dealt, 0, l0);
        honours = SuitHonours(honours, dealt, 1, l1);
        honours = SuitHonours(honours, dealt, 2, l2);
        honours = SuitHonours(honours, dealt, 3, l3);
        return Estimate(dealt, honours, l0, l1, l2, l3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double SuitHonours(double sum, ulong dealt, int suit, int n)
    {
        ulong cards = dealt >> (13 * suit);
        int ace = (int)(cards >> Ace) & 1;
        if ((cards & (1UL << Queen)) != 0) sum += HonourTable[(0 * 14 + n) * 2 + ace];
        if ((cards & (1UL << King)) != 0) sum += HonourTable[(1 * 14 + n) * 2 + ace];
        if (ace != 0) sum += 1.0;
        return sum;
    }

    // Honour(rank, n, withAce) for the queen (0) and the king (1), by suit length n.
    private static readonly double[] HonourTable = MakeHonourTable();

    private static double[] MakeHonourTable()
    {
        var table = new double[2 * 14 * 2];
        for (int r = 0; r < 2; r++)
            for (int n = 0; n < 14; n++)
                for (int ace = 0; ace < 2; ace++) table[(r * 14 + n) * 2 + ace] = Honour(Queen + r, n, ace == 1);
        return table;
    }

    private static int Estimate(ulong dealt, ReadOnlySpan<int> cardsInOrder)
    {
        Span<int> lengths = stackalloc int[4];
        for (int u = 0; u < 4; u++) lengths[u] = Count(dealt & SuitMask(u));
        double honours = 0;
        foreach (int c in cardsInOrder)
        {
            if (RankOf(c) < Queen) continue;
            int u = SuitOf(c);
            honours += Honour(RankOf(c), lengths[u], (dealt & Bit(Make(u, Ace))) != 0);
        }
        return Estimate(dealt, honours, lengths[0], lengths[1], lengths[2], lengths[3]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Estimate(ulong dealt, double honours, int l0, int l1, int l2, int l3)
    {
        // The longest suit, ties to the earlier of clubs, hearts, spades, diamonds (as TrumpSuit).
        int trump = 0, t = l0;
        if (l3 > t) (trump, t) = (3, l3);
        if (l1 > t) (trump, t) = (1, l1);
        if (l2 > t) (trump, t) = (2, l2);
        int shortness = Math.Max(0, 3 - l0) + Math.Max(0, 3 - l1) + Math.Max(0, 3 - l2) + Math.Max(0, 3 - l3) - Math.Max(0, 3 - t);
        int ruffs = t < 2 ? 0 : Math.Min(shortness, t == 2 ? 1 : t == 3 ? 2 : 3);
        bool spadeAce = (dealt & Bit(Make(1, Ace))) != 0, spadeKing = (dealt & Bit(Make(1, King))) != 0;
        double difference = l1 - (spadeAce && spadeKing ? 4.0 : spadeAce ? 4.5 : 5.0);
        double length = (float)difference > 0 ? difference : 0;
        double own = length + (honours + ruffs);
        int partner = (int)(13 - own) / 3;
        return (int)Math.Round(own + partner, MidpointRounding.ToEven);
    }

    private static double Honour(int rank, int n, bool withAce)
    {
        switch (rank)
        {
            case Ace:
                return 1.0;
            case King:
                if (withAce) return n switch { 2 => 1.0, 3 => 0.8, 4 => 0.3, >= 5 => 0.1, _ => 0.0 };
                return n switch { 2 => 0.5, 3 => 0.6, 4 => 0.3, >= 5 => 0.1, _ => 0.0 };
            case Queen:
                if (withAce) return n switch { 2 or 3 => 0.4, 4 => 0.1, _ => 0.0 };
                return n switch { 2 => 0.4, 3 => 0.3, _ => 0.0 };
            default:
                return 0.0;
        }
    }
}
